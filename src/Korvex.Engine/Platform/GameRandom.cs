using System.Numerics;
namespace Korvex.Engine.Platform;

/// <summary>
/// The game's seedable random generator (xoshiro128**). Simulation code draws only from this, never from
/// <see cref="System.Random"/> or the clock, so that a seed reproduces a race.
/// </summary>
public sealed class GameRandom
{
    private uint _s0, _s1, _s2, _s3;

    public GameRandom(int seed) => Reseed(seed);

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        ulong x = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        _s0 = (uint)SplitMix(ref x); _s1 = (uint)SplitMix(ref x); _s2 = (uint)SplitMix(ref x); _s3 = (uint)SplitMix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>An integer in [min, maxExclusive); <paramref name="min"/> when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        ulong span = (ulong)((long)maxExclusive - min);
        return (int)(min + (long)(NextUInt() * span >> 32));
    }

    /// <summary>An integer in [min, maxInclusive].</summary>
    public int RangeInclusive(int min, int maxInclusive) => maxInclusive <= min ? min : (int)(min + (long)((ulong)NextUInt() * (ulong)((long)maxInclusive - min + 1) >> 32));

    /// <summary>A float in [min, max], both bounds possible.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A float in [0, 1], both bounds possible.</summary>
    public float Value => (NextUInt() >> 8) / 16777215f;

    /// <summary>A float in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) / 16777216f;

    public bool Chance(float probability) => NextFloat() < probability;
}

/// <summary>The current engine's random generator, for game code.</summary>
public static class Rand
{
    private static GameRandom R => EngineContext.Current.Random;
    /// <summary>An integer in [min, maxExclusive).</summary>
    public static int Range(int min, int maxExclusive) => R.Range(min, maxExclusive);
    /// <summary>An integer in [min, maxInclusive].</summary>
    public static int RangeInclusive(int min, int maxInclusive) => R.RangeInclusive(min, maxInclusive);
    /// <summary>A float in [min, max], both bounds possible.</summary>
    public static float Range(float min, float max) => R.Range(min, max);
    /// <summary>A float in [0, 1], both bounds possible.</summary>
    public static float Value => R.Value;
}
