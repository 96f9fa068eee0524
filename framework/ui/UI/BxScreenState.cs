namespace Brivex.UI.Runtime;

/// <summary>Where a screen is between its show and close requests; graphs compare these numbers.</summary>
public enum BxScreenState
{
    Shown = 0,
    Showing = 1,
    Closing = 2,
    Closed = 3,
}
