namespace Vedozurod.Engine;

/// <summary>
/// Runs an <see cref="AnimatorController"/>: trigger and bool parameters, the current state with its
/// time, and a cross-fade from the previous state. It moves no bones itself: a pose component reads
/// <see cref="Current"/>, <see cref="Previous"/> and <see cref="Blend"/> and places the model.
/// Evaluated in LateUpdate, so triggers set during Update act in the same frame.
/// </summary>
public sealed class Animator : Component
{
    // Sized at the build: an empty set makes its table at the first trigger, on every reload of a built scene.
    private readonly HashSet<string> _setTriggers = new(8, StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(8, StringComparer.Ordinal);
    private AnimatorController? _controller;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            Current = value?.GetState(value.DefaultState);
            Previous = null;
            StateTime = 0f;
            Blend = 1f;
        }
    }

    /// <summary>Object whose components receive the clips' events; this object when not set.</summary>
    public GameObject? EventReceiver { get; set; }
    public float Speed { get; set; } = 1f;

    public AnimatorState? Current { get; private set; }
    public AnimatorState? Previous { get; private set; }
    public float StateTime { get; private set; }
    public float PreviousTime { get; private set; }
    /// <summary>0 at the start of a cross-fade, 1 when only the current state shows.</summary>
    public float Blend { get; private set; } = 1f;
    public float NormalizedTime => Current == null || Current.Length <= 0f ? 0f : StateTime / Current.Length;

    public void SetTrigger(string name)
    {
        if (!Known(name, isTrigger: true)) return;
        _setTriggers.Add(name);
    }

    public void ResetTrigger(string name) => _setTriggers.Remove(name);
    public bool IsTriggerSet(string name) => _setTriggers.Contains(name);

    public void SetBool(string name, bool value)
    {
        if (!Known(name, isTrigger: false)) return;
        _bools[name] = value;
    }

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    private bool Known(string name, bool isTrigger)
    {
        if (_controller == null) return false;
        if (isTrigger ? _controller.Triggers.Contains(name) : _controller.Bools.Contains(name)) return true;
        Log.Error($"Animator has no parameter: {name}");
        return false;
    }

    protected internal override void LateUpdate() => Advance(Time.DeltaTime);

    /// <summary>Moves the state machine on by <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        if (_controller == null || Current == null) return;
        dt *= Speed;
        float before = StateTime;
        StateTime += dt;
        PreviousTime += dt;
        if (Blend < 1f) Blend = MathF.Min(1f, Blend + (_fadeDuration <= 0f ? 1f : dt / _fadeDuration));
        FireEvents(Current, before, StateTime);
        if (Current.Loop && Current.Length > 0f && StateTime >= Current.Length)
            StateTime %= Current.Length;

        var t = Pick(_controller.AnyState, anyState: true) ?? Pick(Current.Transitions, anyState: false);
        if (t != null) Enter(t);
    }

    private float _fadeDuration;

    private AnimatorTransition? Pick(List<AnimatorTransition> list, bool anyState)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (anyState && t.To == Current!.Name && t.Trigger == null) continue;
            if (t.Trigger != null && !_setTriggers.Contains(t.Trigger)) continue;
            if (t.Bool != null && GetBool(t.Bool) != t.BoolValue) continue;
            if (t.ExitTime is float et && (Current!.Length <= 0f || StateTime / Current.Length < et)) continue;
            if (t.Trigger == null && t.Bool == null && t.ExitTime == null) continue;
            return t;
        }
        return null;
    }

    private void Enter(AnimatorTransition t)
    {
        var next = _controller!.GetState(t.To);
        if (next == null) { Log.Error($"Animator has no state: {t.To}"); return; }
        if (t.Trigger != null) _setTriggers.Remove(t.Trigger);
        Previous = Current;
        PreviousTime = StateTime;
        Current = next;
        StateTime = 0f;
        _fadeDuration = t.Duration;
        Blend = t.Duration <= 0f ? 1f : 0f;
        FireEvents(next, -1f, 0f);
    }

    private void FireEvents(AnimatorState s, float from, float to)
    {
        if (s.Events.Count == 0 || s.Length <= 0f) return;
        for (int i = 0; i < s.Events.Count; i++)
        {
            float at = s.Events[i].NormalizedTime * s.Length;
            bool crossed = from < at && to >= at;
            // A looping clip that wrapped this step passes its early events again.
            if (!crossed && s.Loop && to >= s.Length) crossed = at <= to - s.Length;
            if (crossed) Runtime.Scheduler.SendMessage(EventReceiver ?? GameObject, s.Events[i].Operation);
        }
    }
}
