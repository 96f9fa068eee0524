namespace _Client_.Scripts.Enums;

/// <summary>The advertisement kinds of the game (the SDK numbers its own kinds differently).</summary>
public enum AdType
{
    Banner = 0,
    Interstitial = 1,
    Reward = 2,
}
