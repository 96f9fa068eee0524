namespace _Client_.Scripts.Services;

/// <summary>
/// The game's one random source: every draw of the game's own code goes through it, so the game consumes one
/// sequence. It is the running game's, seeded from the game's seed (or the cryptographic source when the host gave none).
/// </summary>
public static class RandomService
{
    /// <summary>The generator; replaced only by tests that need a known sequence.</summary>
    public static FastRandom FastRandom
    {
        get => RandomSource.Current.Game;
        internal set => RandomSource.Current.Game = value;
    }

    /// <summary>Uniform from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static float Range(float min, float max) => FastRandom.Range(min, max);

    /// <summary>A whole number from <paramref name="min"/> up to, not including, <paramref name="max"/>.</summary>
    public static int Range(int min, int max) => FastRandom.Range(min, max);

    /// <summary>Uniform from 0 to 1.</summary>
    public static float GetFloat() => FastRandom.GetFloat();

    public static int GetInt() => FastRandom.GetInt();
}
