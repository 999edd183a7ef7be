namespace Vedozurod.Engine;

/// <summary>A state of an animator: a clip of a given length, looping or not, with timed events.</summary>
public sealed class AnimatorState(string name, float length, bool loop)
{
    public string Name { get; } = name;
    public float Length { get; } = length;
    public bool Loop { get; } = loop;
    public List<AnimatorTransition> Transitions { get; } = new();
    /// <summary>Operations called by name on the animator's event receiver when the clip passes a time.</summary>
    public List<AnimationEvent> Events { get; } = new();
}

/// <summary>
/// A way out of a state: taken when its trigger is set (which consumes it), when a bool has the
/// required value, or when the clip has reached its exit time (normalised); conditions combine.
/// </summary>
public sealed class AnimatorTransition
{
    public required string To { get; init; }
    public string? Trigger { get; init; }
    public string? Bool { get; init; }
    public bool BoolValue { get; init; } = true;
    public float? ExitTime { get; init; }
    /// <summary>Cross-fade time in seconds.</summary>
    public float Duration { get; init; } = 0.1f;
}

public readonly record struct AnimationEvent(float NormalizedTime, string Operation);

/// <summary>The state machine an <see cref="Animator"/> runs; shared by every animator that uses it.</summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);

    public AnimatorController(string defaultState) => DefaultState = defaultState;

    public string DefaultState { get; }
    /// <summary>Transitions that can leave any state (the target state never re-enters itself through them).</summary>
    public List<AnimatorTransition> AnyState { get; } = new();
    public HashSet<string> Triggers { get; } = new(StringComparer.Ordinal);
    public HashSet<string> Bools { get; } = new(StringComparer.Ordinal);

    public AnimatorState AddState(string name, float length, bool loop)
    {
        var s = new AnimatorState(name, length, loop);
        _states[name] = s;
        return s;
    }

    public AnimatorState? GetState(string name) => _states.TryGetValue(name, out var s) ? s : null;
    public IEnumerable<AnimatorState> States => _states.Values;
}
