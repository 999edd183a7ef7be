namespace Vedozurod.Engine;

/// <summary>
/// A sound: mono samples in -1..1 at a sample rate, or a stream that is made as it plays (music).
/// The game makes its clips in code.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 22050)
    {
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>
    /// A clip of <paramref name="frames"/> samples made the first time they are wanted, by whoever plays
    /// it (the mixer on the audio thread) or a warm-up: building a scene or playing on a silent device makes none.
    /// </summary>
    public AudioClip(string name, Func<float[]> make, int sampleRate, int frames)
    {
        Name = name;
        _lazy = new Lazy<float[]>(make);
        SampleRate = sampleRate;
        _frames = frames;
    }

    public AudioClip(string name, IAudioStream stream)
    {
        Name = name;
        _samples = Array.Empty<float>();
        SampleRate = AudioFormat.SampleRate;
        Stream = stream;
    }

    private readonly float[]? _samples;
    private readonly Lazy<float[]>? _lazy;
    private readonly int _frames;

    public string Name { get; }
    public float[] Samples => _samples ?? _lazy!.Value;
    public int SampleRate { get; }
    /// <summary>Set for music: the mixer pulls it block by block; it plays until stopped.</summary>
    public IAudioStream? Stream { get; }
    /// <summary>A loud sound: streams (the music) dip under it for a moment.</summary>
    public bool DucksMusic { get; init; }
    /// <summary>True once the samples exist (always, for a clip given its samples).</summary>
    public bool IsMade => _lazy == null || _lazy.IsValueCreated;
    public float LengthSeconds => Stream != null ? float.PositiveInfinity : (_lazy != null ? _frames : _samples!.Length) / (float)SampleRate;
}
