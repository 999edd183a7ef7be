namespace Vedozurod.Engine;

/// <summary>What the mixer plays: 44,100 frames a second, two channels, floats in -1..1.</summary>
public static class AudioFormat
{
    public const int SampleRate = 44100;
    public const int Channels = 2;
}

/// <summary>
/// Sound made as it plays (music): each call fills the next frames, interleaved left and right, at
/// <see cref="AudioFormat.SampleRate"/>. Called by the mixer, on the audio thread on a desktop, so an
/// implementation guards what the game changes between calls. It must not allocate.
/// </summary>
public interface IAudioStream
{
    void Render(Span<float> stereo);
}
