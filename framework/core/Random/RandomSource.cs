using Engine.Loop;

/// <summary>
/// One game's random source, seeded from the game's seed (the host's <see cref="RuntimeOptions.Seed"/>, or a
/// cryptographic one when it gave none): the generator the game's code draws from and the one that stands in for
/// the engine's own integers, each its own sequence, so the same seed gives the same run.
/// </summary>
public sealed class RandomSource : IEngineModule
{
    private FastRandom? _game;
    private FastRandom? _engine;

    /// <summary>The seed generators made without one use; null draws a cryptographic seed for each.</summary>
    public int? FixedSeed { get; set; }

    /// <summary>The source of the game running on this thread.</summary>
    public static RandomSource Current => RuntimeLocal<RandomSource>.Current;

    /// <summary>The generator of the game's own draws; replaced only by tests that need a known sequence.</summary>
    public FastRandom Game
    {
        get => _game ??= FastRandom.Seeded(FixedSeed);
        set => _game = value;
    }

    /// <summary>The generator standing in for the engine's random integers.</summary>
    public FastRandom Engine => _engine ??= FastRandom.Seeded(FixedSeed);

    // The host's seed wins over generators a test set up before the game started.
    public void Attach(EngineRuntime runtime)
    {
        if (runtime.Options.Seed is not { } seed) return;
        FixedSeed = seed;
        _game = null;
        _engine = null;
    }
}
