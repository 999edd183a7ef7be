namespace Vedozurod.Engine;

public readonly record struct PlayedSound(string ClipName, float Volume, bool Loop, double AtSeconds);

/// <summary>
/// Silent device that remembers what was played and tracks each voice's end by the game clock.
/// Used headless and when the machine has no sound device.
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
        var v = new Voice(this, loop ? double.PositiveInfinity : _clock + clip.LengthSeconds);
        _voices.Add(v);
        return v;
    }

    public void Update(float deltaSeconds)
    {
        _clock += deltaSeconds;
        _voices.RemoveAll(v => !v.IsPlaying);
    }

    public int CountPlayed(string clipName)
    {
        int n = 0;
        foreach (var p in Played) if (p.ClipName == clipName) n++;
        return n;
    }

    private sealed class Voice(RecordingAudioDevice device, double endsAt) : IAudioVoice
    {
        private bool _stopped;
        public bool IsPlaying => !_stopped && device._clock < endsAt;
        public float Volume { set { } }
        public void Stop() => _stopped = true;
    }
}
