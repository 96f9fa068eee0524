using Engine.Loop;

namespace _Client_.Scripts.Services;

/// <summary>Saved counts read back from outside the game: one a player could never have reads as the nearest that
/// one could, said once as a warning, so that a damaged value neither shows nor reaches analytics.</summary>
internal static class SavedCounts
{
    /// <summary><paramref name="saved"/>, or 0 with a warning when it is negative.</summary>
    public static int NotNegative(int saved, string what)
    {
        if (saved >= 0) return saved;
        Log.Warning($"Saved {what} {saved} is negative; it reads as 0");
        return 0;
    }
}
