using System.Numerics;

namespace Vedozurod.Engine;

/// <summary>Starts tweens on a transform. Each returns the pooled tween for SetEase, SetDelay and OnComplete.</summary>
public static class TweenExtensions
{
    public static Tween MoveTo(this Transform t, Vector3 worldPosition, float duration)
        => Vector(t, TweenKind.Move, worldPosition, duration);

    public static Tween LocalMoveTo(this Transform t, Vector3 localPosition, float duration)
        => Vector(t, TweenKind.LocalMove, localPosition, duration);

    /// <summary>Moves only the local X; other tweens may move Y and Z meanwhile.</summary>
    public static Tween LocalMoveXTo(this Transform t, float x, float duration)
        => Vector(t, TweenKind.LocalMoveX, new Vector3(x, 0f, 0f), duration);

    /// <summary>Moves only the local Y; other tweens may move X and Z meanwhile.</summary>
    public static Tween LocalMoveYTo(this Transform t, float y, float duration)
        => Vector(t, TweenKind.LocalMoveY, new Vector3(0f, y, 0f), duration);

    /// <summary>Tweens the local scale.</summary>
    public static Tween ScaleTo(this Transform t, Vector3 scale, float duration)
        => Vector(t, TweenKind.Scale, scale, duration);

    public static Tween ScaleTo(this Transform t, float uniformScale, float duration)
        => Vector(t, TweenKind.Scale, new Vector3(uniformScale), duration);

    /// <summary>Turns the local rotation to the one given in Euler degrees, along the shortest arc.</summary>
    public static Tween LocalRotateTo(this Transform t, Vector3 eulerDegrees, float duration)
    {
        var tween = t.GameObject.Runtime.Tweens.Create(t, TweenKind.LocalRotate, duration);
        tween.ToRotation = MathUtil.FromEulerDegrees(eulerDegrees);
        return tween;
    }

    /// <summary>
    /// Moves the world position to <paramref name="worldEnd"/> along the eased straight path, with
    /// <paramref name="numJumps"/> parabolic arcs added on Y, each <paramref name="jumpPower"/> high at its middle.
    /// </summary>
    public static Tween JumpTo(this Transform t, Vector3 worldEnd, float jumpPower, int numJumps, float duration)
    {
        var tween = Vector(t, TweenKind.Jump, worldEnd, duration);
        tween.JumpPower = jumpPower;
        tween.NumJumps = Math.Max(1, numJumps);
        return tween;
    }

    /// <summary>
    /// Shakes the local rotation by up to <paramref name="strengthDegrees"/> per axis, about
    /// <paramref name="vibrato"/> times a second, each swing turned by up to <paramref name="randomness"/>
    /// degrees from the opposite of the last; ends exactly at the start rotation. Draws from the runtime's
    /// shared random generator. Eases linearly unless told otherwise.
    /// </summary>
    public static Tween ShakeRotation(this Transform t, float duration, Vector3 strengthDegrees, int vibrato = 10,
                                      float randomness = 90f, bool fadeOut = true)
    {
        var tween = Vector(t, TweenKind.ShakeRotation, strengthDegrees, duration);
        tween.Vibrato = vibrato;
        tween.Randomness = randomness;
        tween.FadeOut = fadeOut;
        return tween;
    }

    private static Tween Vector(Transform t, TweenKind kind, Vector3 to, float duration)
    {
        var tween = t.GameObject.Runtime.Tweens.Create(t, kind, duration);
        tween.To = to;
        return tween;
    }
}
