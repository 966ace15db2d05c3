namespace DerbyNight.Engine.Randomness;

/// <summary>
/// The one shared uniform random source. Float draws include both ends of their range; integer draws
/// exclude the upper end. Seeded only by tests and the --seed option, never by game code.
/// </summary>
public sealed class RandomSource
{
    // 2^24 steps give every representable single-precision fraction in [0, 1] an equal chance.
    private const int FloatSteps = 1 << 24;

    private Random random;

    public RandomSource()
    {
        random = new Random();
    }

    public RandomSource(int seed)
    {
        random = new Random(seed);
    }

    /// <summary>Restarts the sequence from the given seed.</summary>
    public void Seed(int seed) => random = new Random(seed);

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => random.Next(0, FloatSteps + 1) / (float)FloatSteps;

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        float t = Value;
        return t >= 1f ? max : min + ((max - min) * t);
    }

    /// <summary>An integer in [min, max); returns min when max is not greater than min.</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);
}
