namespace Vedozurod.Engine;

/// <summary>
/// A list of handlers the game can add to, clear and replace. Invoking runs the handlers that were
/// listening when it began, so a handler may change the list safely.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new(2);
    // Taken at each change rather than at the next call: the handlers a build adds are then part of
    // the built scene, and the first click after a reload allocates nothing.
    private Action[] _snapshot = Array.Empty<Action>();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) { _listeners.Add(listener); _snapshot = _listeners.ToArray(); }
    public void RemoveListener(Action listener) { if (_listeners.Remove(listener)) _snapshot = _listeners.ToArray(); }
    public void RemoveAllListeners() { _listeners.Clear(); _snapshot = Array.Empty<Action>(); }

    public void Invoke()
    {
        var run = _snapshot;
        for (int i = 0; i < run.Length; i++) run[i]();
    }
}

/// <summary>A handler list whose handlers receive a value (a text field's text).</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new(2);
    // Taken at each change rather than at the next call: the handlers a build adds are then part of
    // the built scene, and the first click after a reload allocates nothing.
    private Action<T>[] _snapshot = Array.Empty<Action<T>>();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) { _listeners.Add(listener); _snapshot = _listeners.ToArray(); }
    public void RemoveListener(Action<T> listener) { if (_listeners.Remove(listener)) _snapshot = _listeners.ToArray(); }
    public void RemoveAllListeners() { _listeners.Clear(); _snapshot = Array.Empty<Action<T>>(); }

    public void Invoke(T value)
    {
        var run = _snapshot;
        for (int i = 0; i < run.Length; i++) run[i](value);
    }
}
