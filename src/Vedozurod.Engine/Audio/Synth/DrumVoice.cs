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
        }
    }

    private float Sample(float t)
    {
        switch (Kind)
        {
            case DrumKind.Kick:
            {
                float hz = 46f + 115f * MathF.Exp(-t / 0.032f);
                _phase += hz * Dt;
                float body = MathF.Sin(MathF.Tau * _phase) * MathF.Exp(-t / 0.16f);
                float click = _filter.Process(NoiseSource.Next(ref _noise), FilterMode.LowPass) * MathF.Exp(-t / 0.0025f);
                return 0.95f * body + 0.35f * click;
            }
            case DrumKind.Snare:
            {
                _phase += 188f * Dt;
                _phase2 += 331f * Dt;
                float tone = (0.6f * MathF.Sin(MathF.Tau * _phase) + 0.3f * MathF.Sin(MathF.Tau * _phase2)) * MathF.Exp(-t / 0.05f);
                float noise = _filter.Process(NoiseSource.Next(ref _noise), FilterMode.HighPass) * MathF.Exp(-t / 0.09f);
                return 0.5f * tone + 0.55f * noise;
            }
            case DrumKind.ClosedHat:
            case DrumKind.OpenHat:
            {
                float n = NoiseSource.Next(ref _noise);
                float s = _filter.Process(n, FilterMode.HighPass) * 0.6f + _filter2.Process(n, FilterMode.BandPass) * 0.5f;
                float decay = Kind == DrumKind.ClosedHat ? 0.022f : 0.15f;
                return s * MathF.Exp(-t / decay) * MathF.Min(1f, t * 2000f);
            }
            case DrumKind.Clap:
            {
                float n = _filter.Process(NoiseSource.Next(ref _noise), FilterMode.BandPass);
                // Three hands close together, then the room.
                float env = Burst(t) + Burst(t - 0.011f) + Burst(t - 0.022f) + (t > 0.022f ? 0.55f * MathF.Exp(-(t - 0.022f) / 0.11f) : 0f);
                return n * env * 1.4f;
            }
            case DrumKind.Darbuka:
            {
                float hz = 98f + 70f * MathF.Exp(-t / 0.018f);
                _phase += hz * Dt;
                _phase2 += hz * 1.59f * Dt;
                float body = (MathF.Sin(MathF.Tau * _phase) + 0.25f * MathF.Sin(MathF.Tau * _phase2)) * MathF.Exp(-t / 0.14f);
                return 0.8f * body + 0.1f * NoiseSource.Next(ref _noise) * MathF.Exp(-t / 0.004f);
            }
            case DrumKind.DarbukaRim:
            {
                _phase += 640f * Dt;
                _phase2 += 1370f * Dt;
                float ring = (MathF.Sin(MathF.Tau * _phase) + 0.4f * MathF.Sin(MathF.Tau * _phase2)) * MathF.Exp(-t / 0.03f);
                float slap = _filter.Process(NoiseSource.Next(ref _noise), FilterMode.BandPass) * MathF.Exp(-t / 0.015f);
                return 0.4f * ring + 0.9f * slap;
            }
            case DrumKind.Tambourine:
            {
                float n = NoiseSource.Next(ref _noise);
                float s = _filter.Process(n, FilterMode.BandPass) + 0.7f * _filter2.Process(n, FilterMode.BandPass);
                // The jingles shiver as they settle.
                float shimmer = 0.75f + 0.25f * MathF.Sin(MathF.Tau * 38f * t);
                return s * MathF.Exp(-t / 0.08f) * shimmer * MathF.Min(1f, t * 1500f) * 0.9f;
            }
            default:
            {
                float hz = 55f + 45f * MathF.Exp(-t / 0.045f);
                _phase += hz * Dt;
                float body = MathF.Sin(MathF.Tau * _phase) * MathF.Exp(-t / 0.32f);
                float stick = _filter.Process(NoiseSource.Next(ref _noise), FilterMode.LowPass) * MathF.Exp(-t / 0.012f);
                return 0.95f * body + 0.45f * stick;
            }
        }
    }

    private static float Burst(float t) => t >= 0f ? MathF.Exp(-t / 0.0045f) : 0f;
}
