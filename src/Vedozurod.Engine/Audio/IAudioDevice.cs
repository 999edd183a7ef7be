namespace Vedozurod.Engine;

/// <summary>One playing sound on a device.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }
    float Volume { set; }
    void Stop();
}

/// <summary>Where sounds go: the desktop's sound card, or a recorder that plays silently.</summary>
public interface IAudioDevice
{
    /// <summary>False when sound is silent (no device); playing still works and records.</summary>
    bool IsAudible { get; }
    IAudioVoice Play(AudioClip clip, float volume, bool loop);
    /// <summary>Called once a frame so a device can keep streams fed and notice ended sounds.</summary>
    void Update(float deltaSeconds);
    /// <summary>
    /// True holds every sound now playing where it is (music and effects alike; they still count as playing);
    /// false lets them go on. Sounds started while held play normally. The frame loop calls it as the world pauses and resumes.
    /// </summary>
    void SetPaused(bool paused);
}
