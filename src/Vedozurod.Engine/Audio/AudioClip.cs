namespace Vedozurod.Engine;

/// <summary>A sound: mono samples in -1..1 at a sample rate. The game makes its clips in code.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate = 22050)
{
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float LengthSeconds => Samples.Length / (float)SampleRate;
}
