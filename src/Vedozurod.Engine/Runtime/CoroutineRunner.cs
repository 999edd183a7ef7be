using System.Collections;

namespace Vedozurod.Engine;

/// <summary>Routines of components, resumed by the frame loop at their yield points.</summary>
public sealed class CoroutineRunner
{
    private readonly List<Coroutine> _frame = new();
    private readonly List<Coroutine> _endOfFrame = new();
    private readonly List<Coroutine> _scratch = new();
    private readonly Stack<Coroutine> _pool = new();

    /// <summary>Finished routine handles kept for reuse.</summary>
    public int PooledCount => _pool.Count;
    /// <summary>Routines waiting to be resumed.</summary>
    public int RunningCount => _frame.Count + _endOfFrame.Count;
    private readonly GameRuntime _runtime;

    internal CoroutineRunner(GameRuntime runtime) => _runtime = runtime;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = _pool.Count > 0 ? _pool.Pop() : new Coroutine();
        co.Owner = owner;
        co.Routine = routine;
        co.IsDone = false;
        co.Generation = _runtime.Scenes.Generation;
        Advance(co);
        return co;
    }

    private void Advance(Coroutine co)
    {
        var owner = co.Owner.GameObject;
        // A scene loaded again keeps its objects: its old routines end all the same.
        if (!owner.ActiveInHierarchy || owner.IsDestroyed || (co.Generation != _runtime.Scenes.Generation && !owner.SurvivesSceneLoad)) { Finish(co); return; }
        bool more;
        try { more = co.Routine.MoveNext(); }
        catch (Exception e)
        {
            _runtime.Log.Error($"Routine failed: {co.Owner.GetType().Name}: {e.GetType().Name}: {e.Message}");
            more = false;
        }
        if (!more) { Finish(co); return; }
        co.AtEndOfFrame = co.Routine.Current is WaitForEndOfFrame;
        co.YieldFrame = _runtime.Time.FrameCount;
        co.WakeAt = co.Routine.Current is WaitForSeconds w ? _runtime.Time.PreciseTime + w.Seconds : 0d;
        (co.AtEndOfFrame ? _endOfFrame : _frame).Add(co);
    }

    private void Finish(Coroutine co)
    {
        co.IsDone = true;
        co.Owner = null!;
        co.Routine = null!;
        _pool.Push(co);
    }

    internal void ResumeFrame() => Resume(_frame, endOfFrame: false);
    internal void ResumeEndOfFrame() => Resume(_endOfFrame, endOfFrame: true);

    private void Resume(List<Coroutine> list, bool endOfFrame)
    {
        if (list.Count == 0) return;
        _scratch.Clear();
        _scratch.AddRange(list);
        list.Clear();
        double now = _runtime.Time.PreciseTime;
        foreach (var co in _scratch)
        {
            // A plain yield resumes on the next frame, not later in the frame it yielded in.
            if (!endOfFrame && (co.WakeAt > now + 1e-6f || co.YieldFrame == _runtime.Time.FrameCount)) { list.Add(co); continue; }
            Advance(co);
        }
        _scratch.Clear();
    }
}
