using System.Numerics;

namespace Vedozurod.Engine;

/// <summary>
/// Trigger contacts. Each step tests every moving collider against every other collider,
/// compares the overlapping pairs with the previous step's and reports the new ones as trigger
/// enters. Movers are few (the runner, a bus), so this beats sorting everything each step.
/// Sets and lists are reused between steps.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly GameRuntime _runtime;
    private readonly List<Collider> _colliders = new(1024);
    private readonly List<int> _movers = new(8);
    private WorldShape[] _shapes = new WorldShape[1024];
    private HashSet<long> _previous = new();
    private HashSet<long> _current = new();
    private readonly List<(Collider a, Collider b)> _entered = new(16);

    internal PhysicsWorld(GameRuntime runtime) => _runtime = runtime;

    public int ColliderCount => _colliders.Count;

    internal void Add(Collider c)
    {
        if (c.WorldIndex >= 0) return;
        c.Moving = c.AttachedRigidbody != null;
        SlotList.Add(_colliders, c);
    }

    internal void Remove(Collider c) => SlotList.Remove(_colliders, c);

    internal void Forget(GameObject go)
    {
        // By index: an enumerator over the read-only list would be allocated for every object of an unloaded scene.
        var comps = go.ComponentsInternal;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Collider col) Remove(col);
    }

    internal void Step()
    {
        int n = _colliders.Count;
        if (_shapes.Length < n) _shapes = new WorldShape[Math.Max(n, _shapes.Length * 2)];
        _movers.Clear();
        for (int i = 0; i < n; i++)
        {
            var c = _colliders[i];
            _shapes[i] = c.ComputeShape();
            if (c.Moving) _movers.Add(i);
        }

        (_previous, _current) = (_current, _previous);
        _current.Clear();
        _entered.Clear();
        for (int m = 0; m < _movers.Count; m++)
        {
            int i = _movers[m];
            var a = _colliders[i];
            ref readonly var si = ref _shapes[i];
            for (int j = 0; j < n; j++)
            {
                if (j == i) continue;
                var b = _colliders[j];
                if (b.Moving && j < i) continue; // that pair was tested from the other mover
                if (!a.IsTrigger && !b.IsTrigger) continue;
                if (!WorldShape.Overlap(si, _shapes[j])) continue;
                long key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
                _current.Add(key);
                if (!_previous.Contains(key)) _entered.Add((a, b));
            }
        }
        for (int k = 0; k < _entered.Count; k++)
        {
            var (a, b) = _entered[k];
            Notify(a, b);
            Notify(b, a);
        }
    }

    private void Notify(Collider self, Collider other)
    {
        if (!self.IsActiveAndEnabled || !other.IsActiveAndEnabled) return;
        var comps = self.GameObject.ComponentsInternal;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try { c.OnTriggerEnter(other); }
            catch (Exception e) { _runtime.Log.Error($"{c.GetType().Name}.OnTriggerEnter: {e.GetType().Name}: {e.Message}"); }
        }
    }

    /// <summary>Colliders on the layers of <paramref name="layerMask"/> that touch the sphere.</summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results)
    {
        results.Clear();
        var probe = WorldShape.Sphere(center, radius);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if ((layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            if (WorldShape.Overlap(probe, c.ComputeShape())) results.Add(c);
        }
        return results.Count;
    }
}
