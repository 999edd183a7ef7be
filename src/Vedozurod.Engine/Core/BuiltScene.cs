using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vedozurod.Engine;

/// <summary>
/// A scene as its build left it, before anything in it woke: every object, transform and component,
/// and the lists, arrays and plain data objects they own, each with a shadow copy. Loading the same
/// scene again puts the shadows back into the same objects instead of building anew, so the world is
/// what a fresh build makes (object order, fields, switches, places) and next to nothing is allocated.
/// What a scene only points at (runtime services, other scenes' objects, strings, delegates, clips)
/// is not owned and is never put back.
/// </summary>
internal sealed class BuiltScene
{
    private readonly object[] _live;
    private readonly object[] _shadow;
    private readonly Action<object, object>?[] _copy; // null for arrays
    private readonly GameObject[] _objects;
    private readonly int[] _versions;
    private readonly GameObject[] _roots;
    private readonly SceneEnvironment _environment;
    private readonly SceneEnvironment _environmentShadow;

    private BuiltScene(SceneDefinition definition, long key, object[] live, object[] shadow, Action<object, object>?[] copy,
                       GameObject[] objects, GameObject[] roots, SceneEnvironment environment)
    {
        Definition = definition;
        Key = key;
        _live = live;
        _shadow = shadow;
        _copy = copy;
        _objects = objects;
        _versions = new int[_objects.Length];
        _roots = roots;
        _environment = environment;
        _environmentShadow = (SceneEnvironment)FieldCopier.Clone(environment);
    }

    public SceneDefinition Definition { get; }
    public long Key { get; }
    public int ObjectCount => _objects.Length;

    /// <summary>Takes the state of a scene just built; <paramref name="services"/> are only pointed at.</summary>
    public static BuiltScene Capture(SceneDefinition definition, long key, Scene scene, IEnumerable<object> services)
    {
        var capture = new Capturing(definition, key, scene, services);
        while (!capture.Step(int.MaxValue)) { }
        return capture.Result!;
    }

    /// <summary>
    /// A capture taken a little at a time (a scene built ahead, over several frames): each step scans or
    /// copies up to its budget of objects. The scene must not change meanwhile.
    /// </summary>
    internal sealed class Capturing
    {
        private readonly SceneDefinition _definition;
        private readonly long _key;
        private readonly Scene _scene;
        private readonly HashSet<object> _seen = new(ReferenceEqualityComparer.Instance);
        private readonly HashSet<object> _stops;
        private readonly List<object> _owned = new();
        private readonly List<GameObject> _objects = new();
        private readonly HashSet<Assembly> _assemblies = new() { typeof(GameObject).Assembly };
        private int _rootsCollected, _ownedObjects, _scanned, _copied;
        private object[] _live = Array.Empty<object>(), _shadow = Array.Empty<object>();
        private Action<object, object>?[] _copy = Array.Empty<Action<object, object>?>();

        public Capturing(SceneDefinition definition, long key, Scene scene, IEnumerable<object> services)
        {
            _definition = definition;
            _key = key;
            _scene = scene;
            _stops = new HashSet<object>(services, ReferenceEqualityComparer.Instance);
        }

        public BuiltScene? Result { get; private set; }

        /// <summary>True once the capture is complete (<see cref="Result"/>).</summary>
        public bool Step(int budget)
        {
            if (Result != null) return true;
            // The objects root by root, up to the budget.
            for (; _rootsCollected < _scene.Roots.Count; _rootsCollected++)
            {
                if (budget <= 0) return false;
                int from = _objects.Count;
                Collect(_scene.Roots[_rootsCollected], _objects);
                for (int o = from; o < _objects.Count; o++)
                {
                    var comps = _objects[o].ComponentsInternal;
                    for (int i = 0; i < comps.Count; i++) _assemblies.Add(comps[i].GetType().Assembly);
                }
                budget -= _objects.Count - from;
            }
            for (; _ownedObjects < _objects.Count; _ownedObjects++)
            {
                if (budget-- <= 0) return false;
                var go = _objects[_ownedObjects];
                Own(go, _seen, _owned);
                Own(go.Transform, _seen, _owned);
                var comps = go.ComponentsInternal;
                for (int i = 0; i < comps.Count; i++) Own(comps[i], _seen, _owned);
            }
            // Breadth first over what the scene's objects own.
            for (; _scanned < _owned.Count; _scanned++)
            {
                if (budget-- <= 0) return false;
                Scan(_owned[_scanned], _seen, _stops, _assemblies, _owned, depth: 0);
            }
            if (_live.Length != _owned.Count)
            {
                _live = _owned.ToArray();
                _shadow = new object[_live.Length];
                _copy = new Action<object, object>?[_live.Length];
            }
            for (; _copied < _live.Length; _copied++)
            {
                if (budget-- <= 0) return false;
                var o = _live[_copied];
                if (o is Array a) _shadow[_copied] = a.Clone();
                else
                {
                    _shadow[_copied] = FieldCopier.Clone(o);
                    _copy[_copied] = FieldCopier.For(o.GetType());
                    // Onto itself, so each copier is compiled now rather than in the first restart's frame.
                    _copy[_copied]!(_shadow[_copied], _shadow[_copied]);
                }
            }
            Result = new BuiltScene(_definition, _key, _live, _shadow, _copy, _objects.ToArray(), _scene.Roots.ToArray(), _scene.Environment);
            return true;
        }
    }

    /// <summary>
    /// True when every object can take its built state again: none went over to the scene that
    /// survives loads or to another scene. Objects removed during the run come back.
    /// </summary>
    public bool CanRestore(Scene current)
    {
        foreach (var go in _objects)
            if (!go.IsDestroyed && go.Scene != current) return false;
        return true;
    }

    /// <summary>
    /// Puts every object back as built, into <paramref name="scene"/>. The objects must have been
    /// removed as an unloaded scene's are (components disabled and destroyed), so the lifecycle
    /// starts again from the beginning for each.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs once a load: no warming up in the first restarts
    public void Restore(Scene scene)
    {
        for (int i = 0; i < _objects.Length; i++) _versions[i] = _objects[i].Transform.Version;
        for (int i = 0; i < _live.Length; i++)
        {
            var copy = _copy[i];
            if (copy == null) Array.Copy((Array)_shadow[i], (Array)_live[i], ((Array)_live[i]).Length);
            else copy(_shadow[i], _live[i]);
        }
        for (int i = 0; i < _objects.Length; i++)
        {
            var go = _objects[i];
            go.Scene = scene;
            go.Transform.Reborn(_versions[i]);
            var comps = go.ComponentsInternal;
            for (int c = 0; c < comps.Count; c++) comps[c].Reborn();
        }
        scene.Roots.AddRange(_roots);
        FieldCopier.For(typeof(SceneEnvironment))(_environmentShadow, _environment);
        // Closures made by the build hold this object: it stays the scene's.
        scene.Environment = _environment;
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        for (int i = 0; i < go.Transform.ChildCount; i++) Collect(go.Transform.GetChild(i).GameObject, into);
    }

    private static void Own(object o, HashSet<object> seen, List<object> owned)
    {
        if (seen.Add(o)) owned.Add(o);
    }

    private static void Scan(object o, HashSet<object> seen, HashSet<object> stops, HashSet<Assembly> assemblies, List<object> owned, int depth)
    {
        if (o is Array array)
        {
            if (!MayHoldReferences(array.GetType().GetElementType()!)) return;
            foreach (var item in array) Reference(item, seen, stops, assemblies, owned, depth);
            return;
        }
        foreach (var f in PointingFields(o.GetType())) Reference(f.GetValue(o), seen, stops, assemblies, owned, depth);
    }

    private static void Reference(object? v, HashSet<object> seen, HashSet<object> stops, HashSet<Assembly> assemblies, List<object> owned, int depth)
    {
        if (v == null) return;
        var t = v.GetType();
        if (t.IsValueType)
        {
            // A struct held in a field: what it points at counts as the holder's.
            if (!t.IsPrimitive && !t.IsEnum && depth < 4) Scan(v, seen, stops, assemblies, owned, depth + 1);
            return;
        }
        if (!Owned(v, t, stops, assemblies) || !seen.Add(v)) return;
        owned.Add(v);
    }

    private static readonly Dictionary<Type, bool> Holds = new();
    private static readonly Dictionary<Type, FieldInfo[]> Pointing = new();

    /// <summary>The fields of a type that can lead to another object (strings cannot be changed in place).</summary>
    private static FieldInfo[] PointingFields(Type t)
    {
        lock (Pointing)
        {
            if (Pointing.TryGetValue(t, out var known)) return known;
            var list = new List<FieldInfo>();
            foreach (var f in FieldCopier.FieldsOf(t))
                if (f.FieldType != typeof(string) && MayHoldReferences(f.FieldType)) list.Add(f);
            return Pointing[t] = list.ToArray();
        }
    }

    private static bool MayHoldReferences(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer) return false;
        if (!t.IsValueType) return true;
        lock (Holds)
        {
            if (Holds.TryGetValue(t, out var known)) return known;
            Holds[t] = false; // a struct cannot hold itself
            bool any = false;
            foreach (var f in FieldCopier.FieldsOf(t)) any |= MayHoldReferences(f.FieldType);
            Holds[t] = any;
            return any;
        }
    }

    private static bool Owned(object v, Type t, HashSet<object> stops, HashSet<Assembly> assemblies)
    {
        if (v is string or Delegate or MemberInfo or GameObject or Transform or Component or Scene
            or Tween or Coroutine or AudioClip || stops.Contains(v)) return false;
        if (v is Array) return true;
        if (t.IsGenericType && t.Namespace == "System.Collections.Generic") return true;
        return assemblies.Contains(t.Assembly) && !t.IsDefined(typeof(NotOwnedBySceneAttribute), inherit: true);
    }
}
