namespace Vedozurod.Engine;

public readonly record struct PlayedSound(string ClipName, float Volume, bool Loop, double AtSeconds);

/// <summary>
/// Silent device that remembers what was played and tracks each voice's end by the time it was let
/// play (held time not counted). Used headless and when the machine has no sound device.
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly List<Voice> _voices = new();
    private double _clock;

    public bool IsAudible => false;
    public List<PlayedSound> Played { get; } = new();

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        Played.Add(new PlayedSound(clip.Name, volume, loop, _clock));
        var v = new Voice(clip.Name, loop ? double.PositiveInfinity : clip.LengthSeconds);
        _voices.Add(v);
        return v;
    }

    public void Update(float deltaSeconds)
    {
        _clock += deltaSeconds;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!v.Held) v.Left -= deltaSeconds;
            if (!v.IsPlaying) _voices.RemoveAt(i);
        }
    }

    public void SetPaused(bool paused)
    {
        foreach (var v in _voices) v.Held = paused;
    }

    /// <summary>True when a voice of the clip plays and is not held by a pause: what a listener would hear.</summary>
    public bool IsSounding(string clipName)
    {
        foreach (var v in _voices) if (v.ClipName == clipName && v.IsPlaying && !v.Held) return true;
        return false;
    }

    public int CountPlayed(string clipName)
    {
        int n = 0;
        foreach (var p in Played) if (p.ClipName == clipName) n++;
        return n;
    }

    private sealed class Voice(string clipName, double length) : IAudioVoice
    {
        public readonly string ClipName = clipName;
        public double Left = length;
        public bool Held;
        private bool _stopped;
        public bool IsPlaying => !_stopped && Left > 0;
        public float Volume { set { } }
        public void Stop() => _stopped = true;
    }
}
