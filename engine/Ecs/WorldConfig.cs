namespace Engine.Ecs;

/// <summary>Initial capacities of a <see cref="World"/>; everything grows on demand.</summary>
public sealed record WorldConfig
{
    public int Entities { get; init; } = 512;
    public int RecycledEntities { get; init; } = 512;
    public int Pools { get; init; } = 64;
    public int Filters { get; init; } = 64;
    /// <summary>Initial dense capacity of each component pool.</summary>
    public int PoolDenseSize { get; init; } = 128;
    /// <summary>Initial dense capacity of each filter.</summary>
    public int FilterDenseSize { get; init; } = 128;

    public static WorldConfig Default { get; } = new();
}
