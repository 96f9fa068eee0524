using Brivex.ECS.Runtime;
using Brivex.Pools.Runtime;
using Brivex.Tags.Runtime;
using Engine.Physics;

namespace _Client_.Scripts.ECS.Components.ShootingRange
{
    /// <summary>A gem lying in the level; flies to the player once touched.</summary>
    [Serializable]
    [BxGenerateAuthoring]
    public struct Gem
    {
        // Gem points added to the player's gem count on arrival.
        public int value;
        [BxTagsGroup("Audio")] public BxTag? pickUpSFXType;
        // The pick-up trigger's radius as authored, captured the first time the Collect Radius bonus is applied;
        // kept across pool returns so the bonus is never stacked on itself.
        public float defaultRadius;
        public bool hasDefaultRadius;
    }

    /// <summary>The gem's pick-up trigger, widened by the Collect Radius passive skill.</summary>
    [Serializable]
    [BxGenerateAuthoring]
    public struct SphereColliderRef
    {
        public SphereCollider instance;
    }

    /// <summary>The entity's own collider: switched off while a gem flies and when a body dies.</summary>
    [Serializable]
    [BxGenerateAuthoring]
    public struct ColliderRef
    {
        public Collider collider;
    }
}

namespace _Client_.Scripts.ECS.Components.ShootingRange.Boosters
{
    /// <summary>Marker of a booster object; its kind is the health, magnet or bomb component beside it.</summary>
    [Serializable]
    [BxGenerateAuthoring]
    public struct Booster
    {
    }

    /// <summary>The booster has reached the player and takes effect now.</summary>
    public struct ActivateBooster : IBxPoolRemove
    {
    }
}
