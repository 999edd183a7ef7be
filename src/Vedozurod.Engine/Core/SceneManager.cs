namespace Vedozurod.Engine;

/// <summary>
/// Loads scenes by index or name. A load requested during a frame replaces the current scene at
/// the end of that frame; the new scene is built afresh and then activated (Awake, OnEnable).
/// </summary>
public sealed class SceneManager
{
    private readonly GameRuntime _runtime;
    private readonly List<SceneDefinition> _definitions = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly Scene _persistent = new("Kalici", -1, persistent: true);
    private SceneDefinition? _requested;
    private Scene? _building;
    // Most recently used last.
    private readonly List<BuiltScene> _built = new();
    private int _keptBuilt = 1;

    internal SceneManager(GameRuntime runtime)
    {
        _runtime = runtime;
        Current = new Scene("Bos", -1, persistent: false);
    }

    public Scene Current { get; private set; }
    public Scene Persistent => _persistent;
    /// <summary>Counts loads; delayed calls and routines of an unloaded scene compare it.</summary>
    public int Generation { get; private set; }
    public IReadOnlyList<SceneDefinition> Definitions => _definitions;
    /// <summary>Loads that took a scene's objects back as built instead of building them.</summary>
    public int ReusedLoads { get; private set; }

    /// <summary>
    /// Whether scenes that allow it keep their built state for the next load (on by default). A
    /// runtime that loads a scene only once (a replay checked on the server) turns it off and saves
    /// the copy's time and memory.
    /// </summary>
    public bool ReusesBuiltScenes { get; set; } = true;

    /// <summary>
    /// How many built states (of different scenes, or of one scene under different keys) are kept; 1 by default,
    /// the state of the latest build. A runtime that replays recordings of several start levels keeps one for each,
    /// so going back to a level takes its objects back instead of building them again. Beyond this the state
    /// used longest ago is let go.
    /// </summary>
    public int KeptBuiltScenes
    {
        get => _keptBuilt;
        set
        {
            _keptBuilt = Math.Max(1, value);
            while (_built.Count > _keptBuilt) _built.RemoveAt(0);
        }
    }

    public void Define(SceneDefinition definition) => _definitions.Add(definition);

    // A scene built ahead: its objects, apart from every scene, until its state is captured.
    private sealed class Ahead(SceneDefinition definition, long key, Scene scene, IEnumerator<bool> steps)
    {
        public readonly SceneDefinition Definition = definition;
        public readonly long Key = key;
        public readonly Scene Scene = scene;
        public readonly IEnumerator<bool> Steps = steps;
        public BuiltScene.Capturing? Capture;
        // Frames still to pass before the first step: the frames right after a load have their own work.
        public int Wait = AheadAfterFrames;
    }

    private const int AheadAfterFrames = 10;

    private Ahead? _ahead;
    /// <summary>Objects scanned or copied per frame while a scene built ahead is captured.</summary>
    private const int CaptureBudget = 3000;

    /// <summary>True while a scene is being built ahead.</summary>
    public bool BuildingAhead => _ahead != null;

    /// <summary>
    /// Builds a scene ahead, one step at the end of each frame that loads nothing, and keeps its state as a
    /// load keeps a built scene: loading it later with the same key takes its objects back, as a restart does,
    /// instead of building in that frame. Nothing of it wakes or is seen before it loads. False when the scene
    /// cannot be built ahead (no steps or key, reuse off) or its state for that key is already kept.
    /// </summary>
    public bool BuildAhead(int buildIndex)
    {
        var d = Find(buildIndex);
        if (d?.BuildSteps == null || d.ReuseKey == null || !ReusesBuiltScenes || _ahead != null) return false;
        var undo = d.SettleAhead?.Invoke();
        long key;
        try { key = d.ReuseKey(); }
        finally { undo?.Invoke(); }
        foreach (var b in _built)
            if (b.Definition == d && b.Key == key) return false;
        _ahead = new Ahead(d, key, new Scene(d.Name, d.BuildIndex, persistent: false), d.BuildSteps(_runtime).GetEnumerator());
        return true;
    }

    /// <summary>One step of the scene built ahead: a step of its build, else a part of its capture.</summary>
    private void StepAhead(bool toTheEnd = false)
    {
        var a = _ahead!;
        if (a.Capture == null)
        {
            bool more;
            do
            {
                if (!RunAheadStep(a, out more)) { _ahead = null; return; }
            } while (more && toTheEnd);
            if (more) return;
            a.Capture = new BuiltScene.Capturing(a.Definition, a.Key, a.Scene, Services());
            if (!toTheEnd) return;
        }
        if (!a.Capture.Step(toTheEnd ? int.MaxValue : CaptureBudget)) return;
        _ahead = null;
        // As an unloaded scene's objects are, so that the load takes them back like any kept state.
        foreach (var r in a.Scene.Roots) DestroyNow(r);
        while (_built.Count > _keptBuilt - 1) _built.RemoveAt(0);
        _built.Add(a.Capture.Result!);
        _runtime.Log.Info($"Scene built ahead: {a.Definition.Name} ({a.Definition.BuildIndex})");
        if (toTheEnd) return; // finished by its load, which has listeners of its own
        try { BuiltAhead?.Invoke(a.Definition.BuildIndex); }
        catch (Exception e) { _runtime.Log.Error($"Scene built ahead listener failed: {e.GetType().Name}: {e.Message}"); }
    }

    // Builds with the scene as the current one, as a load does; false when the step left anything outside its objects.
    private bool RunAheadStep(Ahead a, out bool more)
    {
        var undo = a.Definition.SettleAhead?.Invoke();
        int tweens = _runtime.Tweens.ActiveCount, calls = _runtime.Scheduler.PendingCount, routines = _runtime.Coroutines.RunningCount;
        int kept = _persistent.Roots.Count;
        long draws = _runtime.Random.Draws;
        var current = Current;
        bool clean = true;
        more = false;
        Current = a.Scene;
        _building = a.Scene;
        _runtime.Lifecycle.Deferred = true;
        try { more = a.Steps.MoveNext(); }
        catch (Exception e)
        {
            clean = false;
            _runtime.Log.Error($"Scene could not be built ahead ({a.Definition.Name}): {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            _runtime.Lifecycle.Deferred = false;
            _building = null;
            Current = current;
            undo?.Invoke();
        }
        clean &= tweens == _runtime.Tweens.ActiveCount && calls == _runtime.Scheduler.PendingCount
                 && routines == _runtime.Coroutines.RunningCount && kept == _persistent.Roots.Count && draws == _runtime.Random.Draws;
        if (!clean) a.Steps.Dispose();
        return clean;
    }

    /// <summary>
    /// Raised with the build index once the old scene is gone and just before the new one is built:
    /// the point where a host starts a recording, since nothing of the new scene has run yet. The scene's
    /// <see cref="SceneDefinition.ReuseKey"/> is read after it, so a listener may change what the build reads.
    /// </summary>
    public event Action<int>? Loading;

    /// <summary>
    /// Raised with the build index when a scene built ahead is complete and kept, at the end of a frame that
    /// loads nothing: a host that collects garbage at moments nothing is played may take this one, when the
    /// whole scene is new and still young.
    /// </summary>
    public event Action<int>? BuiltAhead;

    public void LoadScene(int buildIndex)
    {
        var d = Find(buildIndex);
        if (d == null) { _runtime.Log.Error($"Scene not found: {buildIndex}"); return; }
        _requested = d;
    }

    public void LoadScene(string name)
    {
        SceneDefinition? d = null;
        foreach (var x in _definitions) if (x.Name == name) { d = x; break; }
        if (d == null) { _runtime.Log.Error($"Scene not found: \"{name}\""); return; }
        _requested = d;
    }

    /// <summary>Loads at once; hosts call this before the first frame.</summary>
    public bool LoadImmediately(int buildIndex)
    {
        var d = Find(buildIndex);
        if (d == null) { _runtime.Log.Error($"Scene not found: {buildIndex}"); return false; }
        using var running = _runtime.Enter();
        DoLoad(d);
        return true;
    }

    internal void ProcessEndOfFrame()
    {
        FlushDestroyed();
        if (_requested == null)
        {
            if (_ahead != null && _ahead.Wait-- <= 0) StepAhead();
            return;
        }
        var d = _requested;
        _requested = null;
        DoLoad(d);
    }

    /// <summary>
    /// What still points into an unloaded scene lets go of it, as it would of destroyed objects:
    /// removals it asked for, its tweens, the UI's focus. Objects taken back as built must not be
    /// removed again or moved by an old tween.
    /// </summary>
    private void ForgetUnloaded(Scene old)
    {
        int w = 0;
        for (int r = 0; r < _destroyQueue.Count; r++)
            if (!_destroyQueue[r].IsDestroyed) _destroyQueue[w++] = _destroyQueue[r];
        _destroyQueue.RemoveRange(w, _destroyQueue.Count - w);
        _runtime.Tweens.DropScene(old);
        _runtime.Ui.ForgetScene(old);
    }

    private void Build(SceneDefinition d, Scene scene, long? key)
    {
        if (key != null)
        {
            // A state of the same scene and key could not be taken back; room for the one this build leaves.
            _built.RemoveAll(b => b.Definition == d && b.Key == key);
            while (_built.Count > _keptBuilt - 1) _built.RemoveAt(0);
        }
        int tweens = _runtime.Tweens.ActiveCount, calls = _runtime.Scheduler.PendingCount, routines = _runtime.Coroutines.RunningCount;
        int kept = _persistent.Roots.Count;
        long draws = _runtime.Random.Draws;
        bool clean = true;
        _building = scene;
        _runtime.Lifecycle.Deferred = true;
        try { d.Build(_runtime); }
        catch (Exception e)
        {
            clean = false;
            _runtime.Log.Error($"Scene could not be built ({d.Name}): {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            _runtime.Lifecycle.Deferred = false;
            _building = null;
        }
        // Only a build that left nothing outside its objects (timers, tweens, random draws, survivors) can be taken back.
        clean &= tweens == _runtime.Tweens.ActiveCount && calls == _runtime.Scheduler.PendingCount
                 && routines == _runtime.Coroutines.RunningCount && kept == _persistent.Roots.Count && draws == _runtime.Random.Draws;
        // The key as the build left it: the build reads what the key says it reads.
        if (d.ReuseKey != null && clean && ReusesBuiltScenes)
            _built.Add(BuiltScene.Capture(d, d.ReuseKey(), scene, Services()));
    }

    private object[] Services()
    {
        var rt = _runtime;
        return new object[]
        {
            rt, rt.Log, rt.Time, rt.Random, rt.Prefs, rt.Input, rt.Lifecycle, this, rt.Scheduler, rt.Coroutines, rt.MainThread,
            rt.Physics, rt.Tweens, rt.Ui, rt.Render, rt.Audio, rt.Shell, rt.Device, rt.Clock, _persistent,
        }.Concat(rt.SlotValues()).ToArray();
    }

    private SceneDefinition? Find(int index)
    {
        foreach (var x in _definitions) if (x.BuildIndex == index) return x;
        return null;
    }

    private void DoLoad(SceneDefinition d)
    {
        var old = Current;
        if (_ahead != null && _ahead.Definition != d) _ahead = null;
        for (int i = old.Roots.Count - 1; i >= 0; i--) DestroyNow(old.Roots[i]);
        old.Roots.Clear();
        ForgetUnloaded(old);
        try { Loading?.Invoke(d.BuildIndex); }
        catch (Exception e) { _runtime.Log.Error($"Scene load listener failed: {e.GetType().Name}: {e.Message}"); }
        // After the listeners: one may settle what the build reads (the key), and the key must say so.
        long? key = d.ReuseKey?.Invoke();
        // A build ahead of this scene is finished now, unless the key has changed meanwhile.
        if (_ahead != null && _ahead.Definition == d)
        {
            if (_ahead.Key == key) StepAhead(toTheEnd: true);
            else _ahead = null;
        }
        BuiltScene? built = null;
        if (ReusesBuiltScenes && key != null)
            foreach (var b in _built)
                if (b.Definition == d && b.Key == key) { built = b; break; }
        bool reuse = built != null && built.CanRestore(old);
        Generation++;
        // A pause or a slow-down belongs to the scene that set it.
        _runtime.Time.TimeScale = 1f;
        var scene = new Scene(d.Name, d.BuildIndex, persistent: false);
        Current = scene;
        if (reuse)
        {
            built!.Restore(scene);
            ReusedLoads++;
            if (_built[^1] != built)
            {
                _built.Remove(built);
                _built.Add(built);
            }
        }
        else Build(d, scene, key);
        // Snapshot: an Awake may create or move roots.
        var roots = scene.Roots.ToArray();
        foreach (var r in roots) _runtime.Lifecycle.ActivateTree(r);
        // Objects marked to survive while the scene was built still need their first activation.
        var kept = _persistent.Roots.ToArray();
        foreach (var r in kept) _runtime.Lifecycle.ActivateTree(r);
        _runtime.Log.Info($"Scene loaded: {d.Name} ({d.BuildIndex})");
    }

    internal void Register(GameObject go, Transform? parent)
    {
        var scene = parent?.GameObject.Scene ?? _building ?? Current;
        go.Scene = scene;
        if (parent == null) scene.Roots.Add(go);
    }

    internal void Reparented(GameObject go, Transform? parent)
    {
        var scene = go.Scene;
        if (scene == null) return;
        if (parent == null) { if (!scene.Roots.Contains(go)) scene.Roots.Add(go); }
        else
        {
            scene.Roots.Remove(go);
            SetSceneRecursive(go, parent.GameObject.Scene ?? scene);
        }
    }

    internal void MakePersistent(GameObject go)
    {
        var root = go;
        while (root.Transform.Parent != null) root = root.Transform.Parent.GameObject;
        if (root.Scene == _persistent) return;
        root.Scene?.Roots.Remove(root);
        _persistent.Roots.Add(root);
        SetSceneRecursive(root, _persistent);
    }

    private static void SetSceneRecursive(GameObject go, Scene scene)
    {
        go.Scene = scene;
        for (int i = 0; i < go.Transform.ChildCount; i++) SetSceneRecursive(go.Transform.GetChild(i).GameObject, scene);
    }

    internal void RequestDestroy(GameObject go)
    {
        if (go.IsDestroyed || _destroyQueue.Contains(go)) return;
        _destroyQueue.Add(go);
    }

    private void FlushDestroyed()
    {
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var go = _destroyQueue[i];
            if (go.IsDestroyed) continue;
            go.Transform.SetParent(null, worldPositionStays: true);
            go.Scene?.Roots.Remove(go);
            DestroyNow(go);
        }
        _destroyQueue.Clear();
    }

    // Runs only at loads, over thousands of objects: compiled fully at once rather than warmed up over the first restarts.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void DestroyNow(GameObject go)
    {
        for (int i = go.Transform.ChildCount - 1; i >= 0; i--) DestroyNow(go.Transform.GetChild(i).GameObject);
        var comps = go.ComponentsInternal;
        for (int i = 0; i < comps.Count; i++) _runtime.Lifecycle.Destroyed(comps[i]);
        go.IsDestroyed = true;
        _runtime.Physics.Forget(go);
    }

    /// <summary>First object with this name, depth-first over the current then the persistent scene.</summary>
    public GameObject? Find(string name)
    {
        foreach (var r in Current.Roots) { var f = FindIn(r, name); if (f != null) return f; }
        foreach (var r in _persistent.Roots) { var f = FindIn(r, name); if (f != null) return f; }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name)
    {
        if (go.Name == name) return go;
        for (int i = 0; i < go.Transform.ChildCount; i++)
        {
            var f = FindIn(go.Transform.GetChild(i).GameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Visits every object of both scenes (active or not), parents before children.</summary>
    public void ForEachObject(Action<GameObject> visit)
    {
        foreach (var r in Current.Roots) Visit(r, visit);
        foreach (var r in _persistent.Roots) Visit(r, visit);
    }

    private static void Visit(GameObject go, Action<GameObject> visit)
    {
        visit(go);
        for (int i = 0; i < go.Transform.ChildCount; i++) Visit(go.Transform.GetChild(i).GameObject, visit);
    }
}
