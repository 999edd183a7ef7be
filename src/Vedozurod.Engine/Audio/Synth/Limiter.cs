namespace Vedozurod.Engine;

/// <summary>
/// The master's brick-wall limiter. It looks <see cref="Lookahead"/> samples ahead: the gain is the
/// lowest any sample in that window needs, held and let back up slowly, then averaged over the same
/// window, so it ramps down before a peak arrives and no output sample ever passes the ceiling.
/// Delays the sound by the lookahead (1.4 ms).
/// </summary>
public sealed class Limiter
{
    public const int Lookahead = 64;
    private readonly float _ceiling;
    private readonly float _release;
    private readonly float[] _delayed = new float[Lookahead * 2];
    private readonly float[] _need = new float[Lookahead];
    private readonly float[] _held = new float[Lookahead];
    // A sliding minimum over the window: indices into _need, in a ring.
    private readonly int[] _queue = new int[Lookahead];
    private int _queueHead, _queueCount;
    private long _n;
    private float _hold = 1f;
    private double _heldSum = Lookahead;

    public Limiter(float ceilingDb = -1.5f, float releaseSeconds = 0.12f)
    {
        _ceiling = MathF.Pow(10f, ceilingDb / 20f);
        _release = 1f - MathF.Exp(-1f / (releaseSeconds * AudioFormat.SampleRate));
        Array.Fill(_held, 1f);
        Array.Fill(_need, 1f);
    }

    public float Ceiling => _ceiling;
    /// <summary>The lowest gain so far, for the benchmarks (1 = never limited).</summary>
    public float DeepestGain { get; private set; } = 1f;

    /// <summary>Limits interleaved stereo in place.</summary>
    public void Process(Span<float> stereo)
    {
        int frames = stereo.Length / 2;
        for (int i = 0; i < frames; i++)
        {
            float l = stereo[2 * i], r = stereo[2 * i + 1];
            if (!float.IsFinite(l)) l = 0f;
            if (!float.IsFinite(r)) r = 0f;
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            float need = peak > _ceiling ? _ceiling / peak : 1f;

            int slot = (int)(_n % Lookahead);
            // Push into the sliding minimum (values at or above the new one can never be the minimum again).
            while (_queueCount > 0 && _need[_queue[(_queueHead + _queueCount - 1) % Lookahead]] >= need) _queueCount--;
            if (_queueCount > 0 && _queue[_queueHead] == slot) { _queueHead = (_queueHead + 1) % Lookahead; _queueCount--; }
            _need[slot] = need;
            _queue[(_queueHead + _queueCount) % Lookahead] = slot;
            _queueCount++;
            float windowMin = _need[_queue[_queueHead]];

            _hold = windowMin < _hold ? windowMin : _hold + (windowMin - _hold) * _release;
            _heldSum += _hold - _held[slot];
            _held[slot] = _hold;
            float gain = (float)(_heldSum / Lookahead);
            if (gain < DeepestGain) DeepestGain = gain;

            // Out goes the sample that entered Lookahead - 1 samples ago: every gain averaged here saw it.
            int d = slot * 2;
            _delayed[d] = l;
            _delayed[d + 1] = r;
            int o = (slot + 1) % Lookahead * 2;
            float outL = _delayed[o] * gain, outR = _delayed[o + 1] * gain;
            // Rounding in the running sum must not let a sample through.
            stereo[2 * i] = Math.Clamp(outL, -_ceiling, _ceiling);
            stereo[2 * i + 1] = Math.Clamp(outR, -_ceiling, _ceiling);
            _n++;
        }
    }
}
