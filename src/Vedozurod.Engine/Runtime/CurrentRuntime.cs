namespace Vedozurod.Engine;

public sealed partial class GameRuntime
{
    // The runtime whose frame, load or lifecycle call is running on this thread.
    [ThreadStatic] private static GameRuntime? _running;
    // Outside those calls: the runtime this flow of work last stepped or made current (a host, a test).
    // It follows awaits, so a test that steps a host and awaits the server still reads that host's state.
    private static readonly AsyncLocal<GameRuntime?> Ambient = new();

    private object?[] _slots = new object?[Math.Max(RuntimeSlots.Count, 32)];

    /// <summary>
    /// The runtime the code on this thread plays in: the one running a frame, a scene load or a
    /// lifecycle call here, else the one this flow of work last made current. Null when there is none.
    /// </summary>
    public static GameRuntime? Current => _running ?? Ambient.Value;

    internal static GameRuntime RequireCurrent() =>
        Current ?? throw new InvalidOperationException("no game runtime is current here: step a host or call MakeCurrent first");

    /// <summary>Makes this runtime the current one for the calling flow of work, outside its own frames too.</summary>
    public void MakeCurrent()
    {
        if (Ambient.Value != this) Ambient.Value = this;
    }

    /// <summary>Runs this runtime's code on this thread until the scope ends, then gives the thread back.</summary>
    public RunningScope Enter()
    {
        var previous = _running;
        _running = this;
        return new RunningScope(previous);
    }

    public readonly struct RunningScope : IDisposable
    {
        private readonly GameRuntime? _previous;
        internal RunningScope(GameRuntime? previous) => _previous = previous;
        public void Dispose() => _running = _previous;
    }

    internal object? SlotValue(int index) => index < _slots.Length ? _slots[index] : null;

    internal void SetSlotValue(int index, object? value)
    {
        if (index >= _slots.Length) Array.Resize(ref _slots, Math.Max(index + 1, _slots.Length * 2));
        _slots[index] = value;
    }

    /// <summary>What the runtime's slots hold: services a scene points at and never owns.</summary>
    internal IEnumerable<object> SlotValues()
    {
        foreach (var v in _slots) if (v != null) yield return v;
    }
}
