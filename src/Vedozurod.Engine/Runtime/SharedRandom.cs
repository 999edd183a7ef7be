namespace Vedozurod.Engine;

/// <summary>The one random generator the game draws from; tests seed it for repeatable runs.</summary>
public sealed class SharedRandom
{
    private Random _random;

    public SharedRandom(int? seed = null) => _random = seed is int s ? new Random(s) : new Random();

    public void Seed(int seed) { _random = new Random(seed); Draws = 0; }

    /// <summary>Numbers drawn since the last seed; a scene build that draws cannot be taken back as built.</summary>
    public long Draws { get; private set; }

    /// <summary>Integer in [min, max).</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        Draws++;
        return maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);
    }

    /// <summary>Float in [min, max].</summary>
    public float Range(float min, float max) { Draws++; return min + (float)_random.NextDouble() * (max - min); }

    public float Value { get { Draws++; return (float)_random.NextDouble(); } }
}
