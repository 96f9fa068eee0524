using Brivex.ECS.Runtime;
using Brivex.Pools.Runtime;
using Brivex.Tags.Runtime;
using Engine.Animation;
using Engine.Navigation;

namespace _Client_.Scripts.ECS.Components;

/// <summary>Request to remove the entity once <see cref="time"/> reaches <see cref="delay"/>; pooled objects go back to their pool.</summary>
public struct Destroy : IBxPoolRemove
{
    public float delay;
    // Seconds elapsed since the request was first served.
    public float time;
}

/// <summary>Request to play the entity's upgrade particle and sound once <see cref="time"/> reaches <see cref="delay"/>.</summary>
public struct Upgrade : IBxPoolRemove
{
    public float delay;
    public float time;
}

/// <summary>What an upgrade looks and sounds like on this entity.</summary>
[Serializable, BxGenerateAuthoring]
public struct UpgradeEffects
{
    public ParticleEffect particle;
    // Sound of group Audio; an empty tag or one named "None" plays nothing.
    public BxTag upgradeSFXType;
}

/// <summary>Movement freeze: movement systems skip the entity until the countdown falls below 0.</summary>
[Serializable, BxGenerateAuthoring]
public struct CanNotMove
{
    // Seconds left.
    public float time;
}

/// <summary>The entity is active: enemies act and can be aimed at only while they hold it.</summary>
public struct IsAlive : IBxPoolRemove
{
}

/// <summary>The entity's navigation agent.</summary>
[Serializable, BxGenerateAuthoring]
public struct NavMeshAgentRef
{
    public NavAgent navMeshAgent;
}
