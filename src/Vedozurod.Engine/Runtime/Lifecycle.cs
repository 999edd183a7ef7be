namespace Vedozurod.Engine;

/// <summary>
/// Keeps the lists of live behaviours per callback kind and runs the lifecycle transitions.
/// Lists are changed in place; an iteration sees the entries that existed when it began,
/// and removals during an iteration leave holes that are compacted afterwards.
/// </summary>
public sealed class Lifecycle
{
    private const int UpdateList = 0, LateList = 1, FixedList = 2, StartList = 3;
    private readonly List<Component?>[] _lists = { new(1024), new(256), new(256), new(256) };
    private readonly bool[] _iterating = new bool[4];
    private readonly bool[] _holes = new bool[4];
    private readonly Dictionary<Type, (bool update, bool late, bool fix)> _overrides = new();
    private readonly GameRuntime _runtime;

    internal Lifecycle(GameRuntime runtime) => _runtime = runtime;

    /// <summary>While a scene is being built, lifecycle calls wait until the build has finished.</summary>
    internal bool Deferred { get; set; }

    internal void ComponentAdded(Component c)
    {
        if (Deferred || !c.GameObject.ActiveInHierarchy) return;
        Activate(c);
    }

    internal void ObjectActivated(Component c)
    {
        if (Deferred) return;
        Activate(c);
    }

    internal void ObjectDeactivated(Component c)
    {
        if (Deferred) return;
        Deactivate(c);
    }

    internal void EnabledChanged(Component c)
    {
        if (Deferred || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled) Activate(c); else Deactivate(c);
    }

    /// <summary>Runs Awake and OnEnable for everything active, in hierarchy order, after a scene build.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal void ActivateTree(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.ComponentsInternal;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!go.ActiveInHierarchy) return; // an Awake may switch its own object off
            Activate(comps[i]);
        }
        for (int i = 0; i < go.Transform.ChildCount; i++)
            ActivateTree(go.Transform.GetChild(i).GameObject);
    }

    private void Activate(Component c)
    {
        if (c.GameObject.IsDestroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Safe(c, static x => x.Awake(), "Awake");
        }
        if (!c.Enabled || !c.GameObject.ActiveInHierarchy || c.IsLive) return;
        c.IsLive = true;
        var (u, l, f) = OverridesOf(c.GetType());
        if (u) Add(UpdateList, c);
        if (l) Add(LateList, c);
        if (f) Add(FixedList, c);
        if (!c.Started) Add(StartList, c);
        Safe(c, static x => x.OnEnable(), "OnEnable");
    }

    private void Deactivate(Component c)
    {
        if (!c.IsLive) return;
        c.IsLive = false;
        for (int k = 0; k < 4; k++) Remove(k, c);
        Safe(c, static x => x.OnDisable(), "OnDisable");
    }

    internal void Destroyed(Component c)
    {
        Deactivate(c);
        if (c.Awoken) Safe(c, static x => x.OnDestroy(), "OnDestroy");
    }

    /// <summary>Start for every component that became live since the last call.</summary>
    internal void RunPendingStarts()
    {
        var list = _lists[StartList];
        while (list.Count > 0)
        {
            Begin(StartList);
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                var c = list[i];
                if (c == null) continue;
                list[i] = null; c.Slots[StartList] = -1; _holes[StartList] = true;
                if (c.Started) continue;
                c.Started = true;
                Safe(c, static x => x.Start(), "Start");
            }
            End(StartList);
        }
    }

    internal void RunUpdates() => Run(UpdateList, static c => c.Update(), "Update");
    internal void RunLateUpdates() => Run(LateList, static c => c.LateUpdate(), "LateUpdate");
    internal void RunPausedUpdates() => Run(UpdateList, static c => { if (c.UpdatesWhilePaused) c.Update(); }, "Update");
    internal void RunPausedLateUpdates() => Run(LateList, static c => { if (c.UpdatesWhilePaused) c.LateUpdate(); }, "LateUpdate");
    internal void RunFixedUpdates() => Run(FixedList, static c => c.FixedUpdate(), "FixedUpdate");

    private void Run(int k, Action<Component> call, string what)
    {
        var list = _lists[k];
        Begin(k);
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c == null || !c.Started) continue;
            Safe(c, call, what);
        }
        End(k);
    }

    private void Safe(Component c, Action<Component> call, string what)
    {
        // A component woken or switched from outside a frame (a builder, a test) still plays in its own runtime.
        using var running = _runtime.Enter();
        try { call(c); }
        catch (Exception e)
        {
            // A fault in one behaviour must not stop the frame for everyone else.
            _runtime.Log.Error($"{c.GetType().Name}.{what} ({c.GameObject.Name}): {e.GetType().Name}: {e.Message}");
        }
    }

    private void Begin(int k) => _iterating[k] = true;

    private void End(int k)
    {
        _iterating[k] = false;
        if (!_holes[k]) return;
        _holes[k] = false;
        var list = _lists[k];
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c == null) continue;
            c.Slots[k] = w;
            list[w++] = c;
        }
        list.RemoveRange(w, list.Count - w);
    }

    private void Add(int k, Component c)
    {
        if (c.Slots[k] >= 0) return;
        c.Slots[k] = _lists[k].Count;
        _lists[k].Add(c);
    }

    private void Remove(int k, Component c)
    {
        int s = c.Slots[k];
        if (s < 0) return;
        c.Slots[k] = -1;
        var list = _lists[k];
        if (_iterating[k]) { list[s] = null; _holes[k] = true; return; }
        // Keep order: registration order is the call order.
        list.RemoveAt(s);
        for (int i = s; i < list.Count; i++) list[i]!.Slots[k] = i;
    }

    private (bool, bool, bool) OverridesOf(Type t)
    {
        if (_overrides.TryGetValue(t, out var o)) return o;
        static bool Declared(Type t, string name)
        {
            var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
            return m != null && m.DeclaringType != typeof(Component);
        }
        o = (Declared(t, "Update"), Declared(t, "LateUpdate"), Declared(t, "FixedUpdate"));
        _overrides[t] = o;
        return o;
    }
}
