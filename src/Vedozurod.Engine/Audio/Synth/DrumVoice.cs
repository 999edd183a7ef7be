using System.Runtime.CompilerServices;

namespace Vedozurod.Engine;

/// <summary>
/// The drum voices: a drum kit's kick, snare, hats and clap, and the festival's own percussion: the
/// darbuka's deep "düm" and sharp "tek", the zil's jingles and the big davul.
/// </summary>
public enum DrumKind : byte { Kick, Snare, ClosedHat, OpenHat, Clap, Darbuka, DarbukaRim, Tambourine, Davul }

/// <summary>One struck drum, synthesised from sines with falling pitch and filtered noise.</summary>
public struct DrumVoice
{
    private const float Dt = 1f / AudioFormat.SampleRate;

    public bool Active;
    public DrumKind Kind;
    private float _velocity, _t, _phase, _phase2, _length;
    // Falling envelopes, each multiplied down a step a sample (exp(-t/τ) without an exp per sample).
    private float _e1, _e2, _e3, _k1, _k2, _k3;
    private uint _noise;
    private StateVariableFilter _filter, _filter2;

    /// <summary>Seconds each kind rings before the voice is freed.</summary>
    public static float LengthOf(DrumKind kind) => kind switch
    {
        DrumKind.Kick => 0.5f,
        DrumKind.Snare => 0.35f,
        DrumKind.ClosedHat => 0.12f,
        DrumKind.OpenHat => 0.6f,
        DrumKind.Clap => 0.45f,
        DrumKind.Darbuka => 0.55f,
        DrumKind.DarbukaRim => 0.22f,
        DrumKind.Tambourine => 0.35f,
        _ => 1.0f,
    };

    public void Start(DrumKind kind, float velocity, uint seed)
    {
        Active = true;
        Kind = kind;
        _velocity = velocity;
        _t = 0f;
        _phase = _phase2 = 0f;
        _length = LengthOf(kind);
        _noise = seed | 1u;
        _filter.Reset();
        _filter2.Reset();
        var (t1, t2, t3) = kind switch
        {
            DrumKind.Kick => (0.032f, 0.16f, 0.0025f),
            DrumKind.Snare => (0.05f, 0.09f, 1f),
            DrumKind.ClosedHat => (0.022f, 1f, 1f),
            DrumKind.OpenHat => (0.15f, 1f, 1f),
            DrumKind.Clap => (0.0045f, 0.11f, 1f),
            DrumKind.Darbuka => (0.018f, 0.14f, 0.004f),
            DrumKind.DarbukaRim => (0.03f, 0.015f, 1f),
            DrumKind.Tambourine => (0.08f, 1f, 1f),
            _ => (0.045f, 0.32f, 0.012f),
        };
        _e1 = _e2 = _e3 = 1f;
        _k1 = MathF.Exp(-Dt / t1);
        _k2 = MathF.Exp(-Dt / t2);
        _k3 = MathF.Exp(-Dt / t3);
        switch (kind)
        {
            case DrumKind.Snare: _filter.Set(1800f, 0.1f); break;
            case DrumKind.ClosedHat: case DrumKind.OpenHat: _filter.Set(7500f, 0.2f); _filter2.Set(10500f, 0.3f); break;
            case DrumKind.Clap: _filter.Set(1250f, 0.45f); break;
            case DrumKind.DarbukaRim: _filter.Set(3400f, 0.55f); break;
            case DrumKind.Tambourine: _filter.Set(7200f, 0.6f); _filter2.Set(9800f, 0.5f); break;
            case DrumKind.Davul: _filter.Set(1600f, 0.1f); break;
            case DrumKind.Kick: _filter.Set(3000f, 0f); break;
        }
    }

    /// <summary>Adds this voice to <paramref name="mono"/>.</summary>
    public void Render(Span<float> mono)
    {
        float v = _velocity;
        for (int i = 0; i < mono.Length; i++)
        {
            float t = _t;
            _t += Dt;
            if (t >= _length) { Active = false; return; }
            // The last 50 ms fade out, so a voice never ends on a step.
            float left = _length - t;
            mono[i] += Sample(t) * (left < 0.05f ? v * left * 20f : v);
            _e1 *= _k1;
            _e2 *= _k2;
            _e3 *= _k3;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Sample(float t)
    {
        switch (Kind)
        {
            case DrumKind.Kick:
            {
                float hz = 46f + 115f * _e1;
                _phase += hz * Dt;
                float body = Sine.Turns(_phase) * _e2;
                float click = _filter.Process(NoiseSource.Next(ref _noise), FilterMode.LowPass) * _e3;
                return 0.95f * body + 0.35f * click;
            }
            case DrumKind.Snare:
            {
                _phase += 188f * Dt;
                _phase2 += 331f * Dt;
                float tone = (0.6f * Sine.Turns(_phase) + 0.3f * Sine.Turns(_phase2)) * _e1;
                float noise = _filter.Process(NoiseSource.Next(ref _noise), FilterMode.HighPass) * _e2;
                return 0.5f * tone + 0.55f * noise;
            }
            case DrumKind.ClosedHat:
            case DrumKind.OpenHat:
            {
                float n = NoiseSource.Next(ref _noise);
                float s = _filter.Process(n, FilterMode.HighPass) * 0.6f + _filter2.Process(n, FilterMode.BandPass) * 0.5f;
                return s * _e1 * MathF.Min(1f, t * 2000f);
            }
            case DrumKind.Clap:
            {
                float n = _filter.Process(NoiseSource.Next(ref _noise), FilterMode.BandPass);
                // Three hands close together, then the room. Each hand's burst is the first's (_e1 falls
                // with the burst's time) scaled up by how far it started later.
                float hands = t >= 0.022f ? 1f + Hand2 + Hand3 : t >= 0.011f ? 1f + Hand2 : 1f;
                float env = _e1 * hands + (t > 0.022f ? 0.55f * 1.22f * _e2 : 0f);
                return n * env * 1.4f;
            }
            case DrumKind.Darbuka:
            {
                float hz = 98f + 70f * _e1;
                _phase += hz * Dt;
                _phase2 += hz * 1.59f * Dt;
                float body = (Sine.Turns(_phase) + 0.25f * Sine.Turns(_phase2)) * _e2;
                return 0.8f * body + 0.1f * NoiseSource.Next(ref _noise) * _e3;
            }
            case DrumKind.DarbukaRim:
            {
                _phase += 640f * Dt;
                _phase2 += 1370f * Dt;
                float ring = (Sine.Turns(_phase) + 0.4f * Sine.Turns(_phase2)) * _e1;
                float slap = _filter.Process(NoiseSource.Next(ref _noise), FilterMode.BandPass) * _e2;
                return 0.4f * ring + 0.9f * slap;
            }
            case DrumKind.Tambourine:
            {
                float n = NoiseSource.Next(ref _noise);
                float s = _filter.Process(n, FilterMode.BandPass) + 0.7f * _filter2.Process(n, FilterMode.BandPass);
                // The jingles shiver as they settle.
                float shimmer = 0.75f + 0.25f * Sine.Turns(38f * t);
                return s * _e1 * shimmer * MathF.Min(1f, t * 1500f) * 0.9f;
            }
            default:
            {
                float hz = 55f + 45f * _e1;
                _phase += hz * Dt;
                float body = Sine.Turns(_phase) * _e2;
                float stick = _filter.Process(NoiseSource.Next(ref _noise), FilterMode.LowPass) * _e3;
                return 0.95f * body + 0.45f * stick;
            }
        }
    }

    // exp(0.011 / 0.0045) and exp(0.022 / 0.0045): a burst that starts later, against the first at the same time.
    private const float Hand2 = 11.5241f, Hand3 = 132.8059f;
}
