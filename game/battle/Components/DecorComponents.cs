using System.Numerics;
using Brivex.ECS.Runtime;
using Engine.Animation;

namespace _Client_.Scripts.ECS.Components.Hub
{
    /// <summary>The scene's timeline player, started when the hub ends.</summary>
    [Serializable, BxGenerateAuthoring]
    public struct TimelineRef
    {
        public TimelinePlayer director;
    }

    /// <summary>A decorative object that spins at a constant rate.</summary>
    [Serializable, BxGenerateAuthoring]
    public struct ConstantRotation
    {
        // Degrees per second about the object's own x, y and z axes.
        public Vector3 direction;
    }
}

namespace _Client_.Scripts.ECS.Components
{
    /// <summary>The enemy's throw animation reached its release moment.</summary>
    public struct Throw : Brivex.Pools.Runtime.IBxPoolRemove
    {
    }
}
