using System.Runtime.CompilerServices;

namespace Vedozurod.Engine;

/// <summary>Attack, decay and release in seconds, sustain as a level 0..1.</summary>
public readonly record struct EnvelopeShape(float Attack, float Decay, float Sustain, float Release)
{
    public static readonly EnvelopeShape Pluck = new(0.002f, 0.25f, 0f, 0.1f);
}

/// <summary>
/// An attack-decay-sustain-release envelope: a straight attack, then exponential falls, which is how
/// struck and released sounds die away. Stepped once per sample (or once per control block).
/// </summary>
public struct Envelope
{
    private const float Floor = 1e-4f;
    public float Level;
    private byte _stage; // 0 idle, 1 attack, 2 decay/sustain, 3 release
    private float _attackStep, _decayCoef, _sustain, _releaseCoef;

    public readonly bool IsIdle => _stage == 0;
    public readonly bool IsReleasing => _stage == 3;

    /// <summary>Starts from the current level (a retrigger does not click); <paramref name="rate"/> is steps a second.</summary>
    public void Start(in EnvelopeShape shape, float rate)
    {
        _attackStep = shape.Attack > 0f ? 1f / (shape.Attack * rate) : 1f;
        _decayCoef = Coefficient(shape.Decay, rate);
        _releaseCoef = Coefficient(shape.Release, rate);
        _sustain = Math.Clamp(shape.Sustain, 0f, 1f);
        _stage = 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Release()
    {
        if (_stage != 0) _stage = 3;
    }

    // Falls to 1 % of the way in the given time.
    private static float Coefficient(float seconds, float rate) => seconds > 0f ? MathF.Exp(-4.6f / (seconds * rate)) : 0f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        switch (_stage)
        {
            case 1:
                Level += _attackStep;
                if (Level >= 1f) { Level = 1f; _stage = 2; }
                break;
            case 2:
                Level = _sustain + (Level - _sustain) * _decayCoef;
                if (_sustain <= 0f && Level < Floor) { Level = 0f; _stage = 0; }
                break;
            case 3:
                Level *= _releaseCoef;
                if (Level < Floor) { Level = 0f; _stage = 0; }
                break;
        }
        return Level;
    }
}
