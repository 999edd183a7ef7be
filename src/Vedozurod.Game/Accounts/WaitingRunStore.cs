using System.Globalization;
using System.Text.Json;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// The runs waiting for the server, oldest first, kept in a stored preference so that they survive
/// application starts, and per player the highest values the server has accepted from this device.
/// </summary>
public sealed class WaitingRunStore
{
    /// <summary>Stored preference that keeps the runs not yet on the server across application starts.</summary>
    public const string PrefsKey = "BekleyenKosular";

    private readonly Preferences _prefs;
    private readonly DevLog _log;
    private readonly List<WaitingRun> _runs = new();
    private readonly Dictionary<string, (int Total, int Best)> _accepted = new();

    internal WaitingRunStore(Preferences prefs, DevLog log)
    {
        _prefs = prefs;
        _log = log;
    }

    /// <summary>Whether an earlier start left runs in the store.</summary>
    internal static bool AnyStored(Preferences prefs) => prefs.GetString(PrefsKey).Length > 0;

    public int Count => _runs.Count;

    public int CountFor(string player)
    {
        int n = 0;
        foreach (var run in _runs) if (run.Player == player) n++;
        return n;
    }

    /// <summary>The oldest waiting run of <paramref name="player"/>, if any.</summary>
    internal WaitingRun? FirstOf(string player)
    {
        foreach (var run in _runs)
        {
            if (run.Player == player) return run;
        }
        return null;
    }

    /// <summary>The highest total and best this device has had the server accept or is writing for the player.</summary>
    public (int Total, int Best) Known(string player)
    {
        var known = _accepted.TryGetValue(player, out var v) ? v : (0, 0);
        foreach (var run in _runs)
        {
            if (run.Player == player && run.HasTarget) known = (Math.Max(known.Item1, run.TargetTotal), Math.Max(known.Item2, run.TargetBest));
        }
        return known;
    }

    /// <summary>Writes the waiting runs into the stored preferences (also after the store was cleared at logout).</summary>
    public void Save()
    {
        _prefs.SetString(PrefsKey, _runs.Count == 0 ? "" : JsonSerializer.Serialize(_runs));
    }

    internal void Load()
    {
        var stored = _prefs.GetString(PrefsKey);
        if (stored.Length == 0) return;
        try
        {
            var runs = JsonSerializer.Deserialize<List<WaitingRun>>(stored);
            if (runs == null) return;
            foreach (var run in runs)
            {
                if (run == null || run.Player.Length == 0 || run.Score < 0) continue;
                // Stored by an older game: a run whose values were not fixed yet was never written, so it can be added.
                if (run.RunNumber.Length == 0 && !run.HasTarget) run.RunNumber = WaitingRun.NewRunNumber();
                _runs.Add(run);
            }
            _log.Info($"Yazılmamış koşular yüklendi: {_runs.Count.ToString(CultureInfo.InvariantCulture)}");
        }
        catch (JsonException e)
        {
            _log.Error("Yazılmamış koşular okunamadı: " + e.Message);
        }
    }

    internal void Add(WaitingRun run)
    {
        _runs.Add(run);
        Save();
    }

    /// <summary>The server holds <paramref name="run"/>: it leaves the store and its values count as accepted.</summary>
    internal void Accepted(WaitingRun run)
    {
        _runs.Remove(run);
        Save();
        var known = _accepted.TryGetValue(run.Player, out var v) ? v : (0, 0);
        _accepted[run.Player] = (Math.Max(known.Item1, run.TargetTotal), Math.Max(known.Item2, run.TargetBest));
    }

    internal void RemoveAllOf(string player)
    {
        _runs.RemoveAll(r => r.Player == player);
        Save();
    }
}
