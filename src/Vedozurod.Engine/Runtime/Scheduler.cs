/*
 * Invoke turns a method name into a cached delegate and queues it with a due time on the game
 * clock. Once per unpaused frame, after the updates, the frame loop calls RunDue, which drops
 * stale entries, moves due ones into a second list, sorts that and runs it. SendMessage shares the
 * name lookup but calls at once, bypassing the queue. The lookup cache is static and serves every
 * runtime in the process, while the queues belong to one runtime.
 */
using System.Reflection;

namespace Vedozurod.Engine;

/// <summary>
/// Delayed calls of a component's parameterless operation by name. Names are resolved once per
/// type into a cached delegate; pending calls live in a reused list, so a call allocates nothing.
/// Calls that fall due run in due-time order; a call queued while they run waits for the next frame.
/// </summary>
public sealed class Scheduler
{
    private struct Pending
    {
        public Component Target;
        public Action<Component> Call;
        public double Due;
        /// <summary>
        /// Breaks ties: calls with equal due times run in the order they were queued.
        /// </summary>
        public long Seq;
        /// <summary>
        /// Scene generation at queueing, or -1 when the target survives loads. An entry stamped 3
        /// is dropped once the generation is 4; -1 skips that test.
        /// </summary>
        public int Generation;
    }

    private sealed class DueOrder : IComparer<Pending>
    {
        public int Compare(Pending a, Pending b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq);
    }

    /// <summary>
    /// A null value records a failed lookup, so a wrong name costs one reflection search, not one
    /// per call.
    /// </summary>
    private static readonly Dictionary<(Type, string), Action<Component>?> Resolved = new();
    private static readonly object ResolveGate = new();
    private readonly List<Pending> _pending = new(64);
    private readonly List<Pending> _due = new(16);
    private readonly DueOrder _order = new();
    private readonly GameRuntime _runtime;
    private long _seq;

    internal Scheduler(GameRuntime runtime) => _runtime = runtime;

    public int PendingCount => _pending.Count;

    /// <summary>
    /// A negative delay counts as zero. An unknown name is logged and nothing is queued.
    /// </summary>
    internal void Invoke(Component target, string methodName, float delay)
    {
        var call = Resolve(target.GetType(), methodName);
        if (call == null)
        {
            _runtime.Log.Error($"Delayed call not found: {target.GetType().Name}.{methodName}");
            return;
        }
        _pending.Add(new Pending
        {
            Target = target, Call = call, Due = _runtime.Time.PreciseTime + MathF.Max(0f, delay), Seq = _seq++,
            Generation = target.GameObject.SurvivesSceneLoad ? -1 : _runtime.Scenes.Generation,
        });
    }

    /// <summary>
    /// Compacts the pending list in place: at time 2.0, entries due at 1.0, 5.0 and 2.0 leave only
    /// the 5.0 one, moved to index 0.
    /// </summary>
    internal void RunDue()
    {
        double now = _runtime.Time.PreciseTime;
        int gen = _runtime.Scenes.Generation;
        int w = 0;
        for (int r = 0; r < _pending.Count; r++)
        {
            var p = _pending[r];
            bool dropped = p.Target.GameObject.IsDestroyed || (p.Generation >= 0 && p.Generation != gen);
            if (dropped) continue;
            if (p.Due <= now + 1e-6f) { _due.Add(p); continue; }
            _pending[w++] = p;
        }
        // Trimming comes before any call runs, because a call may append to this list through
        // Invoke.
        _pending.RemoveRange(w, _pending.Count - w);
        if (_due.Count == 0) return;
        if (_due.Count > 1) SortDue();
        for (int i = 0; i < _due.Count; i++)
        {
            var p = _due[i];
            try { p.Call(p.Target); }
            catch (Exception e) { _runtime.Log.Error($"Delayed call failed: {p.Target.GetType().Name}: {e.GetType().Name}: {e.Message}"); }
        }
        _due.Clear();
    }

    // Insertion sort: a few calls at most, and the list's own sort allocates a comparison delegate per call.
    private void SortDue()
    {
        for (int i = 1; i < _due.Count; i++)
        {
            var x = _due[i];
            int j = i - 1;
            while (j >= 0 && _order.Compare(_due[j], x) > 0) { _due[j + 1] = _due[j]; j--; }
            _due[j + 1] = x;
        }
    }

    private static Action<Component>? Resolve(Type type, string name)
    {
        lock (ResolveGate)
        {
            if (Resolved.TryGetValue((type, name), out var cached)) return cached;
            MethodInfo? m = null;
            // Walks up the base types one at a time, since a lookup on the derived type alone
            // would miss private methods of its bases. The most derived declaration wins.
            for (var t = type; t != null && m == null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            Action<Component>? call = null;
            // A method that returns a value is treated as not found.
            if (m != null && m.ReturnType == typeof(void))
            {
                var make = typeof(Scheduler).GetMethod(nameof(MakeCall), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(m.DeclaringType!);
                call = (Action<Component>)make.Invoke(null, new object[] { m })!;
            }
            Resolved[(type, name)] = call;
            return call;
        }
    }

    private static Action<Component> MakeCall<T>(MethodInfo m) where T : class
    {
        // The delegate has no bound instance, so one cached copy serves all components of the
        // type.
        var d = m.CreateDelegate<Action<T>>();
        return c => d((T)(object)c);
    }

    /// <summary>Calls a named operation on every component of an object that has one (animation events).</summary>
    public void SendMessage(GameObject target, string methodName)
    {
        // A component that throws is logged and the rest still receive the message.
        var comps = target.ComponentsInternal;
        bool any = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var call = Resolve(comps[i].GetType(), methodName);
            if (call == null) continue;
            any = true;
            try { call(comps[i]); }
            catch (Exception e) { _runtime.Log.Error($"{comps[i].GetType().Name}.{methodName} failed: {e.Message}"); }
        }
        if (!any) _runtime.Log.Error($"No receiver for message: {target.Name}.{methodName}");
    }
}
