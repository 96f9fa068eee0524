namespace Engine.Platform;

/// <summary>Stand-in for a network time source that the player cannot move by changing the device clock.</summary>
public static class IndependentClock
{
    /// <summary>Where the time comes from; hosts with a trusted source (and tests) replace it.</summary>
    public static Func<DateTime> Source { get; set; } = static () => DateTime.UtcNow;

    public static DateTime Now => Source();
}
