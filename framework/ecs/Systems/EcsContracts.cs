using Engine.Ecs;

namespace Brivex.ECS.Runtime;

/// <summary>A component that counts down: seconds left.</summary>
public interface IBxEcsTimer
{
    float Timer { get; set; }
}

/// <summary>A request component about another entity.</summary>
public interface IBxEcsRequest
{
    PackedEntity TargetPackedEntity { get; set; }
}

/// <summary>Marker without operations.</summary>
public interface IBxConvertModeIgnore
{
}
