namespace Vedozurod.Engine;

/// <summary>
/// A place for one value per runtime: a singleton, a service the game adds, a host's hook. Declared
/// as a static field of the type that owns the value; the value itself lives in the runtime, so two
/// runtimes in one process (a live run beside a replay, a server's replay workers) never share it.
/// </summary>
public sealed class RuntimeSlot<T> where T : class
{
    private readonly int _index = RuntimeSlots.Allocate();

    /// <summary>The value in the current runtime (<see cref="GameRuntime.Current"/>); null outside any.</summary>
    public T? Value
    {
        get => GameRuntime.Current is { } rt ? (T?)rt.SlotValue(_index) : null;
        set => GameRuntime.RequireCurrent().SetSlotValue(_index, value);
    }

    public T? Of(GameRuntime runtime) => (T?)runtime.SlotValue(_index);

    public void Set(GameRuntime runtime, T? value) => runtime.SetSlotValue(_index, value);

    /// <summary>The runtime's value, made by <paramref name="make"/> the first time it is asked for.</summary>
    public T GetOrAdd(GameRuntime runtime, Func<GameRuntime, T> make)
    {
        if (runtime.SlotValue(_index) is T known) return known;
        var made = make(runtime);
        runtime.SetSlotValue(_index, made);
        return made;
    }
}

internal static class RuntimeSlots
{
    private static int _count;

    /// <summary>Process-wide numbering only; the values are the runtimes'.</summary>
    public static int Allocate() => Interlocked.Increment(ref _count) - 1;

    public static int Count => Volatile.Read(ref _count);
}
