using System.Buffers.Binary;
using System.Security.Cryptography;

/// <summary>
/// Multiplicative congruential generator (modulus 2^31 - 1, multiplier 1132489760): the seeded source of every
/// random draw of the game's logic. Two generators with the same seed give the same draws.
/// </summary>
public class FastRandom
{
    private const ulong Modulus = 2147483647UL;
    private const ulong Multiplier = 1132489760UL;
    private const double Scale = 1.0 / 2147483647.0;

    private ulong _next;

    /// <summary>Seeded from the running game's seed when the host set one, else from the cryptographic source.</summary>
    public FastRandom()
    {
        if (RandomSource.Current.FixedSeed is { } fixedSeed) NewSeed(fixedSeed);
        else SeedFromCrypto(RandomSeed.Crypto());
    }

    /// <summary>Seeded from <paramref name="fixedSeed"/>, or from the cryptographic source when it is null.</summary>
    internal static FastRandom Seeded(int? fixedSeed)
    {
        if (fixedSeed is { } seed) return new FastRandom(seed);
        var random = new FastRandom(1);
        random.SeedFromCrypto(RandomSeed.Crypto());
        return random;
    }

    public FastRandom(int seed) => NewSeed(seed);

    /// <summary>The seed in use after normalisation.</summary>
    public int Seed { get; private set; }

    internal ulong State => _next;

    /// <summary>Restarts the sequence; seeds 0 and 1 both become 1.</summary>
    public void NewSeed(int seed)
    {
        if ((uint)seed is 0 or 1) seed = 1;
        Seed = seed;
        _next = unchecked((ulong)(long)seed) % Modulus;
    }

    /// <summary>A draw in (0, 1]; within 2^-25 of 1 it rounds to exactly 1.</summary>
    public float GetFloat() => (float)InternalSample();

    /// <summary>A draw over the whole int range.</summary>
    public int GetInt() => (int)((long)(InternalSample() * 4294967296.0) + int.MinValue);

    /// <summary>min included, max excluded for min &lt; max; truncation toward zero folds (-1, 1) onto 0.</summary>
    public int Range(int min, int max) => (int)(InternalSample() * unchecked(max - min) + min);

    /// <summary>Uniform between min and max; the float result can equal max.</summary>
    public float Range(float min, float max)
    {
        var span = max - min;
        return (float)(InternalSample() * span + min);
    }

    private double InternalSample()
    {
        var s = _next;
        var x = s * Scale;
        _next = s * Multiplier % Modulus;
        return x;
    }

    // A crypto seed can reduce to state 0 (2147483647 or -4), which would draw 0 forever; explicit seeds keep
    // that behaviour, a drawn one is moved off it.
    internal void SeedFromCrypto(int seed)
    {
        NewSeed(seed);
        if (_next == 0) _next = 1;
    }
}

/// <summary>The source of seeds: the process's cryptographic generator, or a fixed seed set by the host or a test.</summary>
public static class RandomSeed
{
    public static readonly RandomNumberGenerator RandomNumberGenerator = RandomNumberGenerator.Create();

    /// <summary>When set (the desktop's --seed, tests), generators of the running game made without a seed use it
    /// instead of a crypto seed.</summary>
    public static int? FixedSeed
    {
        get => RandomSource.Current.FixedSeed;
        set => RandomSource.Current.FixedSeed = value;
    }

    /// <summary>Four cryptographic bytes as a little-endian signed 32-bit integer.</summary>
    public static int Crypto()
    {
        var bytes = new byte[4];
        RandomNumberGenerator.GetBytes(bytes);
        return BinaryPrimitives.ReadInt32LittleEndian(bytes);
    }
}
