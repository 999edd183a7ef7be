namespace Vedozurod.Engine;

/// <summary>
/// The software mixer every audible output plays through: clips (resampled to 44.1 kHz, mono in the
/// middle) and streams (the music), each with a volume that glides instead of stepping, music that
/// dips under loud effects, and the master limiter. An output pulls <see cref="Render"/> block by block
/// (the desktop's sound card on its own thread, a test writing a file). The game's calls and the
/// render share one lock only to hand over what changed: the render takes it for a moment at the
/// start of a block and mixes outside it, so a frame never waits for a block to be made. Rendering
/// allocates nothing (a clip made on first use is made here, on the render's thread).
/// </summary>
public sealed class MixingAudioDevice(bool audible = false) : IAudioDevice
{
    /// <summary>The most frames one inner pass mixes; longer blocks are done in passes.</summary>
    public const int MaxPass = 512;
    private const float DuckDepth = 0.5f; // about -6 dB
    private const float DuckAttack = 0.015f, DuckRelease = 0.35f, DuckHold = 0.18f;

    private readonly object _gate = new();
    // Voices the game started since the last block (under the lock) and the voices the render mixes
    // (changed only by the render, under the lock; read by the game under it).
    private readonly List<Voice> _incoming = new(16);
    private readonly List<Voice> _voices = new(64);
    private readonly float[] _streamBuffer = new float[MaxPass * 2];
    private readonly Limiter _limiter = new();
    private float _duck = 1f;
    private float _dcInL, _dcInR, _dcOutL, _dcOutR;
    private long _duckUntil, _rendered;
    private int _duckWanted;

    public bool IsAudible { get; } = audible;
    public Limiter Limiter => _limiter;
    /// <summary>Frames rendered so far.</summary>
    public long RenderedFrames => Interlocked.Read(ref _rendered);

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        var voice = new Voice(this, clip, volume, loop);
        lock (_gate)
        {
            _incoming.Add(voice);
            if (clip.DucksMusic) _duckWanted = Math.Max(_duckWanted, (int)(MathF.Min(DuckHold, clip.LengthSeconds) * AudioFormat.SampleRate));
        }
        return voice;
    }

    public void Update(float deltaSeconds) { }

    public void SetPaused(bool paused)
    {
        lock (_gate)
        {
            foreach (var v in _voices) v.Held = paused;
            foreach (var v in _incoming) v.Held = paused;
        }
    }

    /// <summary>Fills <paramref name="stereo"/> (interleaved) with the next frames of everything playing.</summary>
    public void Render(Span<float> stereo)
    {
        TakeChanges();
        for (int start = 0; start < stereo.Length; start += MaxPass * 2)
            Pass(stereo.Slice(start, Math.Min(MaxPass * 2, stereo.Length - start)));
        BlockDc(stereo);
        _limiter.Process(stereo);
    }

    // The one moment the render holds the lock: new voices join, ended ones leave, and each voice's
    // volume, hold and stop as the game last set them are copied for the block.
    private void TakeChanges()
    {
        lock (_gate)
        {
            for (int i = _voices.Count - 1; i >= 0; i--)
                if (_voices[i].Ended) _voices.RemoveAt(i);
            _voices.AddRange(_incoming);
            _incoming.Clear();
            foreach (var v in _voices) v.TakeControls();
            if (_duckWanted > 0) _duckUntil = Math.Max(_duckUntil, _rendered + _duckWanted);
            _duckWanted = 0;
        }
    }

    // A gentle high-pass at about 5 Hz: whatever offset a sound has never reaches the speaker.
    private void BlockDc(Span<float> stereo)
    {
        const float r = 0.9993f;
        for (int i = 0; i < stereo.Length; i += 2)
        {
            float l = stereo[i], rr = stereo[i + 1];
            _dcOutL = l - _dcInL + r * _dcOutL;
            _dcOutR = rr - _dcInR + r * _dcOutR;
            _dcInL = l;
            _dcInR = rr;
            stereo[i] = _dcOutL;
            stereo[i + 1] = _dcOutR;
        }
    }

    private void Pass(Span<float> output)
    {
        output.Clear();
        int frames = output.Length / 2;
        float seconds = frames / (float)AudioFormat.SampleRate;
        float duckFrom = _duck;
        float target = _rendered < _duckUntil ? DuckDepth : 1f;
        _duck += (target - _duck) * (1f - MathF.Exp(-seconds / (target < _duck ? DuckAttack : DuckRelease)));
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Ended || v.HeldNow) continue;
            if (v.Clip.Stream != null) MixStream(v, output, duckFrom, _duck);
            else MixClip(v, output);
        }
        Interlocked.Add(ref _rendered, frames);
    }

    private void MixStream(Voice v, Span<float> output, float duckFrom, float duckTo)
    {
        var buffer = _streamBuffer.AsSpan(0, output.Length);
        buffer.Clear();
        v.Clip.Stream!.Render(buffer);
        int frames = output.Length / 2;
        float from = v.Current * duckFrom, to = v.TargetNow * duckTo;
        float step = (to - from) / frames;
        float g = from;
        for (int i = 0; i < frames; i++)
        {
            g += step;
            output[2 * i] += buffer[2 * i] * g;
            output[2 * i + 1] += buffer[2 * i + 1] * g;
        }
        v.Finish(frames);
    }

    private static void MixClip(Voice v, Span<float> output)
    {
        var samples = v.Clip.Samples;
        int frames = output.Length / 2;
        float step = (v.TargetNow - v.Current) / frames, g = v.Current;
        double pos = v.Position, rate = v.Clip.SampleRate / (double)AudioFormat.SampleRate;
        int n = samples.Length;
        int i = 0;
        for (; i < frames; i++)
        {
            if (pos >= n - 1)
            {
                if (!v.Loop || n < 2) { v.Ended = true; break; }
                pos -= n - 1;
            }
            int k = (int)pos;
            float f = (float)(pos - k);
            float s = samples[k] + (samples[k + 1] - samples[k]) * f;
            g += step;
            output[2 * i] += s * g;
            output[2 * i + 1] += s * g;
            pos += rate;
        }
        v.Position = pos;
        v.Finish(i);
    }

    private sealed class Voice(MixingAudioDevice device, AudioClip clip, float volume, bool loop) : IAudioVoice
    {
        public readonly AudioClip Clip = clip;
        public readonly bool Loop = loop;
        public double Position;
        // Starts at its volume: a clip's own attack shapes its start. Changes glide over one pass.
        // Target, Held and Stopping are the game's (under the lock); the *Now copies and Current the render's.
        public float Current = volume, Target = volume, TargetNow = volume;
        public bool Held, Stopping, HeldNow, StoppingNow;
        private volatile bool _ended;

        public bool Ended { get => _ended; set => _ended = value; }
        public bool IsPlaying => !_ended;

        public float Volume
        {
            set { lock (device._gate) Target = MathUtil.Clamp01(value); }
        }

        public void Stop()
        {
            lock (device._gate)
            {
                if (_ended) return;
                // A held or never-rendered voice just goes; a sounding one fades over one pass, so it does not click.
                if (Held) { _ended = true; return; }
                Stopping = true;
                Target = 0f;
            }
        }

        public void TakeControls()
        {
            TargetNow = Target;
            HeldNow = Held;
            StoppingNow = Stopping;
        }

        public void Finish(int frames)
        {
            _ = frames;
            Current = TargetNow;
            if (StoppingNow) _ended = true;
        }
    }
}
