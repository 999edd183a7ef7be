using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// The game's music as a stream: the theme asked for, played segment by segment in the arranger's
/// order on the synthesiser, with the layers the run raises, a cross-fade to another theme on the
/// next beat, a quick cut, and the stand's level. The game's calls only note what is wanted, under a
/// lock the audio thread takes for a moment at the start of each block: a frame never waits while a
/// block is made. A theme whose score is not read yet is read in the background (see
/// <see cref="ThemeLibrary.TryScore"/>) while what plays goes on; its voices and the delay and room
/// are made on the audio thread. Nothing allocates once each theme has played once.
/// </summary>
public sealed class MusicPlayer : IAudioStream
{
    private const int MaxPass = 256;
    private const int DrumVoices = 24;

    private readonly object _gate = new();
    private Deck _front = new(), _back = new();
    // Made by the first block, on the audio thread: its lines hold two seconds of echo.
    private SendEffects? _effects;
    private readonly float[] _send = new float[MaxPass * 2];
    private readonly float[] _mono = new float[MaxPass];
    private readonly ThemeVoices?[] _voices = new ThemeVoices?[ThemeLibrary.Count];
    private readonly Arranger?[] _arrangers = new Arranger?[ThemeLibrary.Count];
    // What the game wants (under the lock), and the render's copy of it for the block.
    private readonly float[] _layersWanted = { 1f, 0f, 0f };
    private readonly float[] _layers = { 1f, 0f, 0f };
    private readonly int _seed;
    private float _level = 1f, _levelTarget = 1f, _levelWanted = 1f;
    private MusicTheme? _request;
    private bool _requestPending, _cutPending;
    private float _cutSeconds;
    // Taken by the render, waiting for its score; a cut asked for in the same block.
    private MusicTheme? _taken;
    private bool _cutTaken;
    private float _cutTakenSeconds;
    private MusicTheme? _pending;
    private long _switchAt = -1, _frame, _clock;

    public MusicPlayer(int seed = 1) => _seed = seed;

    /// <summary>For tests and tools: each segment as it starts (theme, segment name, frame), on the audio thread.</summary>
    public Action<MusicTheme, string, long>? SegmentStarted { get; set; }

    /// <summary>The theme last asked for; null after a cut or before any.</summary>
    public MusicTheme? Wanted { get { lock (_gate) return _request; } }

    /// <summary>Plays <paramref name="theme"/>: at once if nothing plays, else cross-faded in on the next beat.</summary>
    public void Play(MusicTheme theme)
    {
        lock (_gate)
        {
            if (_request == theme && !_cutPending) return;
            _request = theme;
            _requestPending = true;
            _cutPending = false;
        }
    }

    /// <summary>Fades everything out in <paramref name="seconds"/>: the crash, the end of a run.</summary>
    public void Cut(float seconds = 0.06f)
    {
        lock (_gate)
        {
            _request = null;
            _requestPending = false;
            _cutPending = true;
            _cutSeconds = seconds;
        }
    }

    /// <summary>The run's layers, 0..1: the speed layer and the power-up layer.</summary>
    public void SetLayers(float speed, float power)
    {
        lock (_gate)
        {
            _layersWanted[ThemeScore.SpeedLayer] = Math.Clamp(speed, 0f, 1f);
            _layersWanted[ThemeScore.PowerLayer] = Math.Clamp(power, 0f, 1f);
        }
    }

    /// <summary>The whole music's level 0..1 (the stand's attract and idle volumes); glides.</summary>
    public float Level
    {
        get { lock (_gate) return _levelWanted; }
        set { lock (_gate) _levelWanted = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Called by one thread at a time (the mixer's render).</summary>
    public void Render(Span<float> stereo)
    {
        _effects ??= new SendEffects();
        lock (_gate)
        {
            // The game's wishes for this block; the block itself is made outside the lock.
            if (_cutPending)
            {
                _cutPending = false;
                _cutTaken = true;
                _cutTakenSeconds = _cutSeconds;
                _taken = null;
            }
            if (_requestPending)
            {
                _requestPending = false;
                _taken = _request;
            }
            _layersWanted.CopyTo(_layers, 0);
            _levelTarget = _levelWanted;
        }
        for (int start = 0; start < stereo.Length; start += MaxPass * 2)
            Pass(stereo.Slice(start, Math.Min(MaxPass * 2, stereo.Length - start)));
    }

    private void Pass(Span<float> output)
    {
        var effects = _effects!;
        TakeRequests();
        int frames = output.Length / 2;
        var send = _send.AsSpan(0, output.Length);
        send.Clear();
        int done = 0;
        while (done < frames)
        {
            int run = frames - done;
            if (_switchAt >= 0)
            {
                long until = _switchAt - _frame;
                if (until <= 0) { Switch(); continue; }
                run = (int)Math.Min(run, until);
            }
            var o = output.Slice(done * 2, run * 2);
            var s = send.Slice(done * 2, run * 2);
            RenderDeck(_front, o, s);
            RenderDeck(_back, o, s);
            _frame += run;
            done += run;
        }
        effects.Process(send, output);
        float from = _level;
        _level += Math.Clamp(_levelTarget - _level, -frames / (0.8f * AudioFormat.SampleRate), frames / (0.8f * AudioFormat.SampleRate));
        if (from != 1f || _level != 1f)
        {
            float step = (_level - from) / frames;
            for (int i = 0; i < frames; i++)
            {
                float g = from + step * i;
                output[2 * i] *= g;
                output[2 * i + 1] *= g;
            }
        }
    }

    private void TakeRequests()
    {
        if (_cutTaken)
        {
            _cutTaken = false;
            _pending = null;
            _switchAt = -1;
            FadeOut(_front, _cutTakenSeconds * AudioFormat.SampleRate);
            FadeOut(_back, _cutTakenSeconds * AudioFormat.SampleRate);
        }
        if (_taken is not { } theme) return;
        // A score still being read: what plays goes on, and the theme comes in once it is there.
        if (!ThemeLibrary.TryScore(theme, out _)) return;
        _taken = null;
        if (_front.Score != null && _front.Theme == theme && _front.Target > 0f) { _pending = null; _switchAt = -1; return; }
        if (_back.Score != null && _back.Theme == theme)
        {
            // Asked back while it fades: it comes back where it is.
            (_front, _back) = (_back, _front);
            float fade = (float)(_front.Score!.BeatFrames * 2);
            FadeIn(_front, fade);
            FadeOut(_back, fade);
            _pending = null;
            _switchAt = -1;
            Configure(_front.Score);
            return;
        }
        if (_front.Score == null || _front.Target <= 0f)
        {
            // Nothing to follow the beat of: start now (a cut deck of another theme may still be fading out).
            if (_front.Score != null && _front.Theme != theme) (_front, _back) = (_back, _front);
            Stop(_front);
            if (!Start(_front, theme)) return;
            _front.Gain = 0f;
            FadeIn(_front, 0.02f * AudioFormat.SampleRate);
            return;
        }
        _pending = theme;
        double beat = _front.Score.BeatFrames;
        double into = _front.SegFrame % beat;
        _switchAt = _frame + (into < 1 ? 0 : (long)Math.Ceiling(beat - into));
    }

    private void Switch()
    {
        var theme = _pending!.Value;
        _pending = null;
        _switchAt = -1;
        float fade = (float)(_front.Score!.BeatFrames * 2);
        Stop(_back);
        if (!Start(_back, theme)) return;
        _back.Gain = 0f;
        FadeIn(_back, fade);
        FadeOut(_front, fade);
        (_front, _back) = (_back, _front);
    }

    private bool Start(Deck deck, MusicTheme theme)
    {
        // A broken score plays nothing; the theme tests name the line.
        if (!ThemeLibrary.TryScore(theme, out var score) || score == null) return false;
        int t = (int)theme;
        var voices = _voices[t] ??= new ThemeVoices(score);
        voices.Silence();
        var arranger = _arrangers[t] ??= new Arranger(score, _seed * 31 + t);
        arranger.Restart();
        deck.Theme = theme;
        deck.Score = score;
        deck.Voices = voices;
        deck.Arranger = arranger;
        deck.Segment = null;
        deck.SegFrame = 0;
        Configure(score);
        return true;
    }

    private void Configure(ThemeScore score)
    {
        var effects = _effects!;
        effects.SetDelaySeconds((float)(score.DelayBeats * score.BeatFrames / AudioFormat.SampleRate));
        effects.DelayLevel = score.Echo;
        effects.ReverbLevel = score.Reverb;
    }

    private static void Stop(Deck deck)
    {
        deck.Score = null;
        deck.Segment = null;
        deck.Gain = deck.Target = 0f;
    }

    private static void FadeIn(Deck deck, float frames)
    {
        deck.Target = 1f;
        deck.Step = (1f - deck.Gain) / MathF.Max(1f, frames);
    }

    private static void FadeOut(Deck deck, float frames)
    {
        if (deck.Score == null) return;
        deck.Target = 0f;
        deck.Step = -deck.Gain / MathF.Max(1f, frames);
    }

    private void RenderDeck(Deck deck, Span<float> output, Span<float> send)
    {
        if (deck.Score == null) return;
        int frames = output.Length / 2, pos = 0;
        while (pos < frames)
        {
            if (deck.Segment == null || deck.SegFrame >= deck.Segment.Frames)
            {
                var segment = deck.Score.Segments[deck.Arranger!.Next()];
                deck.Segment = segment;
                deck.Cursor = 0;
                deck.SegFrame = 0;
                SegmentStarted?.Invoke(deck.Theme, segment.Name, _frame + pos);
            }
            var seg = deck.Segment;
            var events = seg.Events;
            while (deck.Cursor < events.Length && events[deck.Cursor].Frame <= deck.SegFrame) Fire(deck, events[deck.Cursor++]);
            int next = deck.Cursor < events.Length ? events[deck.Cursor].Frame : seg.Frames;
            int run = Math.Min(frames - pos, Math.Max(1, Math.Min(next, seg.Frames) - deck.SegFrame));
            Voices(deck, output.Slice(pos * 2, run * 2), send.Slice(pos * 2, run * 2));
            deck.SegFrame += run;
            pos += run;
            if (deck.Target <= 0f && deck.Gain <= 0f) { Stop(deck); return; }
        }
    }

    private void Fire(Deck deck, in NoteEvent e)
    {
        var track = deck.Score!.Tracks[e.Track];
        float layer = _layers[track.Layer];
        if (layer < 0.02f) return;
        float velocity = e.Velocity * layer;
        var voices = deck.Voices!;
        long now = ++_clock;
        if (track.Patch == null)
        {
            int slot = 0;
            for (int i = 0; i < voices.Drums.Length; i++)
            {
                if (!voices.Drums[i].Active) { slot = i; break; }
                if (voices.DrumStarted[i] < voices.DrumStarted[slot]) slot = i;
            }
            voices.Drums[slot].Start((DrumKind)e.Note, velocity, (uint)(now * 2654435761L));
            voices.DrumTrack[slot] = e.Track;
            voices.DrumStarted[slot] = now;
            return;
        }
        var pool = voices.Synth[e.Track];
        int pick = -1, oldest = 0;
        for (int i = 0; i < pool.Length; i++)
        {
            if (pool[i].Active && pool[i].Note == e.Note) { pick = i; break; }
            if (!pool[i].Active && pick < 0) pick = i;
            if (pool[i].Started < pool[oldest].Started) oldest = i;
        }
        pool[pick >= 0 ? pick : oldest].Start(track.Patch, e.Note, velocity, e.Length, now);
    }

    private void Voices(Deck deck, Span<float> output, Span<float> send)
    {
        int frames = output.Length / 2;
        var score = deck.Score!;
        var voices = deck.Voices!;
        float g0 = deck.Gain;
        deck.Gain = Math.Clamp(deck.Gain + deck.Step * frames, 0f, 1f);
        if (deck.Target > 0f ? deck.Gain >= deck.Target : deck.Gain <= 0f) { deck.Gain = deck.Target; deck.Step = 0f; }
        float gs = (deck.Gain - g0) / frames * score.Gain;
        g0 *= score.Gain;
        var mono = _mono.AsSpan(0, frames);
        for (int t = 0; t < score.Tracks.Count; t++)
        {
            var track = score.Tracks[t];
            if (track.Patch == null) continue;
            var pool = voices.Synth[t];
            bool any = false;
            for (int v = 0; v < pool.Length; v++)
            {
                if (!pool[v].Active) continue;
                if (!any) { mono.Clear(); any = true; }
                pool[v].Render(track.Patch, mono);
            }
            if (any) Mix(mono, output, send, track, g0, gs);
        }
        for (int d = 0; d < voices.Drums.Length; d++)
        {
            if (!voices.Drums[d].Active) continue;
            mono.Clear();
            voices.Drums[d].Render(mono);
            Mix(mono, output, send, score.Tracks[voices.DrumTrack[d]], g0, gs);
        }
    }

    private static void Mix(Span<float> mono, Span<float> output, Span<float> send, ScoreTrack track, float g0, float gs)
        => SendEffects.AddPanned(mono, output, send, track.PanLeft, track.PanRight, track.Send, g0, gs);

    private sealed class Deck
    {
        public MusicTheme Theme;
        public ThemeScore? Score;
        public ThemeVoices? Voices;
        public Arranger? Arranger;
        public ScoreSegment? Segment;
        public int Cursor, SegFrame;
        public float Gain, Target, Step;
    }

    /// <summary>A theme's voices, made the first time it plays and kept for the next.</summary>
    private sealed class ThemeVoices
    {
        public readonly SynthVoice[][] Synth;
        public readonly DrumVoice[] Drums = new DrumVoice[DrumVoices];
        public readonly int[] DrumTrack = new int[DrumVoices];
        public readonly long[] DrumStarted = new long[DrumVoices];

        public ThemeVoices(ThemeScore score)
        {
            Synth = new SynthVoice[score.Tracks.Count][];
            for (int t = 0; t < Synth.Length; t++)
                Synth[t] = new SynthVoice[score.Tracks[t].Patch?.Polyphony ?? 0];
        }

        public void Silence()
        {
            foreach (var pool in Synth) Array.Clear(pool);
            Array.Clear(Drums);
        }
    }
}
