namespace Engine.Core;

/// <summary>
/// The one source of randomness of the game: seeded once per run (the host picks the seed and a
/// recording keeps it) and put back to <see cref="DefaultSeed"/> by every process reset, so a run
/// with the same seed and the same inputs draws the same numbers. Main thread only.
/// </summary>
public static class EngineRandom
{
    /// <summary>The seed after a process reset; tests and headless runs that pick none get it.</summary>
    public const int DefaultSeed = 2512;

    private static Random _random = new(DefaultSeed);

    static EngineRandom() => ProcessState.OnReset(() => Seed(DefaultSeed));

    /// <summary>The seed of the current run.</summary>
    public static int CurrentSeed { get; private set; } = DefaultSeed;

    /// <summary>Starts the sequence of <paramref name="seed"/> over.</summary>
    public static void Seed(int seed)
    {
        CurrentSeed = seed;
        _random = new Random(seed);
    }

    /// <summary>A whole number from <paramref name="minInclusive"/> to <paramref name="maxExclusive"/> − 1.</summary>
    public static int Next(int minInclusive, int maxExclusive) => _random.Next(minInclusive, maxExclusive);

    /// <summary>A whole number from 0 to <paramref name="maxExclusive"/> − 1.</summary>
    public static int Next(int maxExclusive) => _random.Next(maxExclusive);

    /// <summary>A number from 0 (inclusive) to 1 (exclusive).</summary>
    public static float NextSingle() => _random.NextSingle();
}
