/*
 * Checks FastRandom against a multiplicative congruential recurrence computed separately with
 * BigInteger, along with its seeding rules and ranges. A draw returns the current state divided by
 * the modulus and then advances the state, so the first value depends on the seed alone.
 * RandomSeed.FixedSeed is static, and Dispose clears it after every test, even a failed one, so it
 * can't leak into the next.
 */
using System.Numerics;

namespace Framework.Tests.Core;

public class RandomTests : IDisposable
{
    /// <summary>
    /// The modulus, 2^31 - 1; states are remainders below it.
    /// </summary>
    private const long M = 2147483647;

    public void Dispose() => RandomSeed.FixedSeed = null;

    // The same recurrence worked independently in big integers.
    private static IEnumerable<double> Reference(long state)
    {
        var s = new BigInteger(state);
        while (true)
        {
            // Yielded before the step, matching the generator's order: the first value is the seed
            // state itself.
            yield return (double)(ulong)s * (1.0 / 2147483647.0);
            s = s * 1132489760 % M;
        }
    }

    /// <summary>
    /// Negative seeds reduce as unsigned 64-bit values. 2^64 leaves 4 modulo M, so -5 gives 4 - 5 =
    /// -1, which is M - 1 = 2147483646, and int.MinValue gives 4 - 1 = 3.
    /// </summary>
    [Theory]
    [InlineData(42, 42)]
    [InlineData(123456789, 123456789)]
    [InlineData(-5, 2147483646)]
    [InlineData(int.MinValue, 3)]
    public void Sequence_follows_the_congruential_recurrence(int seed, long firstState)
    {
        var random = new FastRandom(seed);
        Assert.Equal(seed, random.Seed);
        Assert.Equal((ulong)firstState, random.State);
        foreach (var expected in Reference(firstState).Take(50))
            Assert.Equal((float)expected, random.GetFloat());
    }

    [Fact]
    public void Seeds_0_and_1_give_the_same_sequence()
    {
        var zero = new FastRandom(0);
        var one = new FastRandom(1);
        Assert.Equal(1, zero.Seed);
        Assert.Equal((float)(1 / 2147483647.0), zero.GetFloat());
        Assert.Equal(1132489760UL, zero.State);
        // Skips the draw that zero has already made, so both generators are at the same state for
        // the comparison.
        one.GetFloat();
        for (var i = 0; i < 20; i++) Assert.Equal(one.Range(0, 1000), zero.Range(0, 1000));
    }

    /// <summary>
    /// Zero is a fixed point of the multiplication, so a state of zero never leaves it.
    /// </summary>
    [Fact]
    public void An_explicit_seed_at_a_multiple_of_the_modulus_draws_zero_forever()
    {
        var random = new FastRandom(2147483647);
        for (var i = 0; i < 10; i++) Assert.Equal(0f, random.GetFloat());
        Assert.Equal(0UL, random.State);
    }

    /// <summary>
    /// Both reduce to zero: the first is M itself, and -4 gives 4 - 4 = 0. Seed still reports the
    /// given number while State starts at 1.
    /// </summary>
    [Theory]
    [InlineData(2147483647)]
    [InlineData(-4)]
    public void A_crypto_seed_that_reduces_to_zero_is_moved_off_it(int seed)
    {
        var random = new FastRandom(1);
        random.SeedFromCrypto(seed);
        Assert.Equal(seed, random.Seed);
        Assert.Equal(1UL, random.State);
        random.GetFloat();
        Assert.NotEqual(0f, random.GetFloat());
    }

    [Fact]
    public void Integer_range_excludes_max_and_folds_negative_min_onto_zero()
    {
        var random = new FastRandom(7);
        var seen = new HashSet<int>();
        var seenSigned = new HashSet<int>();
        for (var i = 0; i < 20000; i++)
        {
            seen.Add(random.Range(0, 10));
            seenSigned.Add(random.Range(-3, 3));
        }
        Assert.Equal(Enumerable.Range(0, 10), seen.Order());
        // -3 is missing because fractions are cut towards zero: -2.4 becomes -2, and both -0.6 and
        // 0.6 become 0, which is therefore drawn more often than the others.
        Assert.Equal(new[] { -2, -1, 0, 1, 2 }, seenSigned.Order());
        Assert.Equal(5, random.Range(5, 5));
    }

    [Fact]
    public void Float_range_is_x_times_span_plus_min()
    {
        var a = new FastRandom(99);
        var b = new FastRandom(99);
        for (var i = 0; i < 20; i++)
        {
            // Generator b mirrors a from the same seed, so x is the very draw that a.Range uses;
            // the loop also shows that Range consumes exactly one draw per call.
            var x = (double)b.GetFloat();
            var r = a.Range(2f, 5f);
            Assert.InRange(r, 2f, 5f);
            Assert.Equal((float)(x * 3 + 2), r, 1e-5f);
        }
    }

    [Fact]
    public void NewSeed_restarts_and_a_fixed_seed_replaces_the_crypto_one()
    {
        var random = new FastRandom(5);
        var first = random.GetInt();
        random.GetInt();
        random.NewSeed(5);
        Assert.Equal(first, random.GetInt());

        RandomSeed.FixedSeed = 5;
        // Only the parameterless constructor is tested against FixedSeed; it must repeat the
        // sequence of an explicit seed 5.
        Assert.Equal(first, new FastRandom().GetInt());
        RandomSeed.FixedSeed = null;
        Assert.NotEqual(0UL, new FastRandom().State);
    }
}
