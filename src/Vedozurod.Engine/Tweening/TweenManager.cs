namespace Vedozurod.Engine;

/// <summary>
/// Runs every live tween once per frame, after delayed calls and before LateUpdate.
/// Tweens run in creation order, so of two tweens on one property the later one wins, and a delayed
/// tween that starts as an earlier one ends reads that one's end value.
/// A tween created while tweens run (in a completion callback) is first updated in the next frame;
/// its clock still starts at creation, so a chain loses no time.
/// Tweens keep running while their object is inactive; a destroyed target's tweens are dropped silently.
/// Tween objects and the list are reused: nothing is allocated per frame.
/// </summary>
public sealed class TweenManager
{
    // Frame durations are floats; a step that lands a hair short of the end still counts as the end.
    private const float EndTolerance = 1e-4f;
    private readonly GameRuntime _runtime;
    private readonly List<Tween> _tweens = new(64);
    private readonly Stack<Tween> _pool = new(64);
    private int _iterating; // nesting depth: callbacks may kill while a loop runs
    private bool _holes;

    internal TweenManager(GameRuntime runtime) => _runtime = runtime;

    /// <summary>Tweens created and neither completed nor killed.</summary>
    public int ActiveCount { get; private set; }

    /// <summary>Finished tweens kept for reuse (a soak watches that it stays flat).</summary>
    public int PooledCount => _pool.Count;

    internal Tween Create(Transform target, TweenKind kind, float duration)
    {
        var t = _pool.Count > 0 ? _pool.Pop() : new Tween();
        t.Reset(target, kind, _runtime.Time.PreciseTime, duration);
        _tweens.Add(t);
        ActiveCount++;
        return t;
    }

    internal void Update()
    {
        _iterating++;
        double now = _runtime.Time.PreciseTime;
        var random = _runtime.Random;
        int n = _tweens.Count; // callbacks may append; those wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive) continue;
            if (t.Target.GameObject.IsDestroyed) { Deactivate(t); continue; }
            double start = t.StartTime;
            if (now + EndTolerance < start) continue;
            if (!t.Started) t.Begin(random);
            double end = start + t.Duration;
            if (now + EndTolerance >= end) Complete(t);
            else t.Apply((float)(Math.Max(0d, now - start) / t.Duration), random);
        }
        _iterating--;
        Compact();
    }

    /// <summary>
    /// Stops every tween on <paramref name="target"/>. Without <paramref name="complete"/> the target stays
    /// where it is and no completion callback runs; with it, each jumps to its end and completes.
    /// Returns how many tweens were stopped.
    /// </summary>
    public int Kill(Transform target, bool complete = false)
    {
        int count = 0;
        _iterating++;
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.Target != target) continue;
            count++;
            if (complete)
            {
                if (!t.Started) t.Begin(_runtime.Random);
                Complete(t);
            }
            else Deactivate(t);
        }
        _iterating--;
        Compact();
        return count;
    }

    /// <summary>Drops the tweens on objects of an unloaded scene, as if those objects were destroyed.</summary>
    internal void DropScene(Scene scene)
    {
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && t.Target.GameObject.Scene == scene) Deactivate(t);
        }
        Compact();
    }

    /// <summary>Stops one tween without completing it; false if it had already ended.</summary>
    public bool Kill(Tween tween)
    {
        if (!tween.IsActive) return false;
        Deactivate(tween);
        Compact();
        return true;
    }

    private void Complete(Tween t)
    {
        t.Apply(1f, _runtime.Random);
        var callback = t.Completion;
        Deactivate(t);
        if (callback == null) return;
        try { callback(); }
        catch (Exception e)
        {
            // A faulty callback must not stop the other tweens of the frame.
            _runtime.Log.Error($"Tween completion failed ({t.Target?.GameObject.Name}): {e.GetType().Name}: {e.Message}");
        }
    }

    private void Deactivate(Tween t)
    {
        t.IsActive = false;
        ActiveCount--;
        _holes = true;
    }

    private void Compact()
    {
        if (!_holes || _iterating > 0) return;
        _holes = false;
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (t.IsActive) { _tweens[w++] = t; continue; }
            t.Release();
            _pool.Push(t);
        }
        _tweens.RemoveRange(w, _tweens.Count - w);
    }
}
