using _Client_.Scripts.Services;

namespace Game.Tests.Support;

/// <summary>Gives the game's random source a known sequence for one test and tells how many draws were taken.</summary>
public sealed class RandomProbe : IDisposable
{
    private const int Seed = 20240611;
    private readonly FastRandom _previous = RandomService.FastRandom;

    public RandomProbe() => RandomService.FastRandom = new FastRandom(Seed);

    /// <summary>The number of draws taken since the probe began or was last asked; counting starts again after.</summary>
    public int Draws()
    {
        var next = RandomService.FastRandom.GetInt();
        var reference = new FastRandom(Seed);
        for (var taken = 0; taken < 1000; taken++)
        {
            if (reference.GetInt() != next) continue;
            RandomService.FastRandom = new FastRandom(Seed);
            return taken;
        }
        throw new InvalidOperationException("The random source was replaced during the test");
    }

    public void Dispose() => RandomService.FastRandom = _previous;
}
