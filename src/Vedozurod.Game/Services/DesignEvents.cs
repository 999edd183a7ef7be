using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// The game's own analytics client: design events by identifier, kept in memory and written to
/// the development log. Nothing leaves the device.
/// </summary>
public sealed class DesignEvents
{
    private static readonly RuntimeSlot<DesignEvents> PerRuntime = new();
    private readonly DevLog _log;
    private const int MaxKept = 1000;
    private readonly List<string> _sent = [];

    private DesignEvents(DevLog log) => _log = log;

    public static DesignEvents For(GameRuntime runtime) => PerRuntime.GetOrAdd(runtime, static r => new DesignEvents(r.Log));

    public int Initializations { get; private set; }
    public IReadOnlyList<string> Sent => _sent;

    public void Initialize()
    {
        Initializations++;
        _log.Info("Analitik başlatıldı");
    }

    public void SendDesignEvent(string eventId)
    {
        if (string.IsNullOrWhiteSpace(eventId)) return;
        // The stand-in keeps the latest only: a stand sends one at every menu load, all day.
        if (_sent.Count == MaxKept) _sent.RemoveAt(0);
        _sent.Add(eventId);
        _log.Info("Analitik olayı: " + eventId);
    }
}
