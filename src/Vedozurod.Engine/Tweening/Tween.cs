using System.Numerics;

namespace Vedozurod.Engine;

internal enum TweenKind { Move, LocalMove, LocalMoveX, LocalMoveY, Scale, LocalRotate, Jump, ShakeRotation }

/// <summary>
/// One running tween. Pooled: the handle is valid until the tween completes or is killed; after that
/// the object may be reused by a later tween, so do not keep it past its end.
/// Times are absolute on the game clock; the start value is read when the tween starts (after its delay).
/// </summary>
public sealed class Tween
{
    internal TweenKind Kind;
    internal double CreatedAt;
    internal float Delay;
    internal float Duration;
    internal bool Started;
    internal Vector3 From, To;
    internal Quaternion FromRotation, ToRotation;
    internal float JumpPower;
    internal int NumJumps;
    internal float Randomness;
    internal int Vibrato;
    internal bool FadeOut;
    internal TweenShake Shake;
    private Action? _onComplete;

    public Transform Target { get; internal set; } = null!;
    public Ease Ease { get; private set; }
    /// <summary>True from creation until it completes or is killed.</summary>
    public bool IsActive { get; internal set; }

    internal double StartTime => CreatedAt + Delay;
    internal Action? Completion => _onComplete;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    /// <summary>Waits this long (from creation) before starting; the start value is read then.</summary>
    public Tween SetDelay(float seconds) { Delay = seconds > 0f ? seconds : 0f; return this; }

    /// <summary>Runs once when the tween reaches its end; not when it is killed without completing.</summary>
    public Tween OnComplete(Action callback) { _onComplete = callback; return this; }

    internal void Reset(Transform target, TweenKind kind, double now, float duration)
    {
        Target = target;
        Kind = kind;
        CreatedAt = now;
        Delay = 0f;
        Duration = duration > 0f && !float.IsNaN(duration) ? duration : 0f;
        Started = false;
        Ease = kind == TweenKind.ShakeRotation ? Ease.Linear : Ease.OutQuad;
        _onComplete = null;
        IsActive = true;
    }

    internal void Release()
    {
        Target = null!;
        _onComplete = null;
        IsActive = false;
    }

    /// <summary>Reads the start value from the target.</summary>
    internal void Begin(SharedRandom random)
    {
        Started = true;
        var t = Target;
        switch (Kind)
        {
            case TweenKind.Move: case TweenKind.Jump: From = t.Position; break;
            case TweenKind.LocalMove: case TweenKind.LocalMoveX: case TweenKind.LocalMoveY: From = t.LocalPosition; break;
            case TweenKind.Scale: From = t.LocalScale; break;
            case TweenKind.LocalRotate: FromRotation = t.LocalRotation; break;
            case TweenKind.ShakeRotation:
                FromRotation = t.LocalRotation;
                Shake.Begin(random, Duration, Vibrato, To, Randomness, FadeOut);
                break;
        }
    }

    /// <summary>Applies progress <paramref name="t"/> in [0, 1] (1 = the exact end value).</summary>
    internal void Apply(float t, SharedRandom random)
    {
        float e = t >= 1f ? 1f : Easing.Evaluate(Ease, t);
        var target = Target;
        switch (Kind)
        {
            case TweenKind.Move: target.Position = Vector3.Lerp(From, To, e); break;
            case TweenKind.LocalMove: target.LocalPosition = Vector3.Lerp(From, To, e); break;
            case TweenKind.LocalMoveX:
            {
                var p = target.LocalPosition;
                p.X = From.X + (To.X - From.X) * e;
                target.LocalPosition = p;
                break;
            }
            case TweenKind.LocalMoveY:
            {
                var p = target.LocalPosition;
                p.Y = From.Y + (To.Y - From.Y) * e;
                target.LocalPosition = p;
                break;
            }
            case TweenKind.Scale: target.LocalScale = Vector3.Lerp(From, To, e); break;
            case TweenKind.LocalRotate:
                // Slerp extrapolates along the same arc when back or elastic curves leave [0, 1].
                target.LocalRotation = t >= 1f ? ToRotation : Quaternion.Slerp(FromRotation, ToRotation, e);
                break;
            case TweenKind.Jump:
            {
                var p = Vector3.Lerp(From, To, e);
                if (t < 1f)
                {
                    float phase = e * NumJumps;
                    float f = phase - MathF.Floor(phase);
                    p.Y += JumpPower * 4f * f * (1f - f);
                }
                target.Position = p;
                break;
            }
            case TweenKind.ShakeRotation:
            {
                var offset = t >= 1f ? Vector3.Zero : Shake.Offset(random, e);
                target.LocalRotation = FromRotation * MathUtil.FromEulerDegrees(offset);
                break;
            }
        }
    }
}
