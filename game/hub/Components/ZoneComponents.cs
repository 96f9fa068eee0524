using _Client_.Scripts.Databases;
using _Client_.Scripts.Services;
using Brivex.ECS.Runtime;
using Brivex.Pools.Runtime;
using Brivex.Tags.Runtime;
using Engine.Ecs;
using Engine.Rendering;
using Engine.Scenes;

namespace _Client_.Scripts.ECS.Components.Hub
{
    /// <summary>Hands the items piled on <see cref="dropEntity"/> to a collector standing in the trigger.</summary>
    [Serializable]
    [BxGenerateAuthoring]
    public struct Stand
    {
        public BxTag itemTag;
        // Collectors that may receive the items; an empty list admits every collector.
        public BxTag[] canPickupTag;
        // The source entity; it carries the Stack the items are taken from.
        public BxEntity dropEntity;
    }

    /// <summary>A collector standing in the trigger gives up items of <see cref="dropItemTags"/> into this entity's piles.</summary>
    [Serializable]
    [BxGenerateAuthoring]
    public struct DropZone
    {
        // One tag despite the name: the item the zone takes.
        public BxTag dropItemTags;
        // Seconds a collector stands in the zone before the first drop.
        public float delayToDrop;
    }

    /// <summary>The pause before an entity may drop or pay again; shared by drop, pay and upgrade zones.</summary>
    public struct DropDelayTimer : IBxPoolRemove
    {
        public float timer;
    }

    /// <summary>The entity's pause ran out: a drop zone may take its next item.</summary>
    public struct CanDrop : IBxPoolRemove
    {
    }

    /// <summary>A generator turning items from source piles into a new item.</summary>
    [Serializable]
    [BxGenerateAuthoring]
    public struct GeneratorZone : IEcsInit<GeneratorZone>
    {
        public BxTag generateItemTag;
        // Seconds of one production.
        public float craftTime;
        // Production points, used in turn.
        public Transform[] spawnTransforms;
        public Conversion[] pickupFromEntity;
        // The output entity; it carries a Stack.
        public BxEntity dropToEntity;
        // Most productions' worth of items the sources may hold (read by the conversion pop-up).
        public int maxPickupStackCount;
        // Capacity of the output piles for production; -1 unbounded.
        public int maxDropStackCount;
        public GeneratorZoneState state;
        public int currentIndex;
        public float timer;
        // The items taken for the current production.
        [NonSerialized] public List<PackedEntity> pickupPackedEntity;

        public void Init(ref GeneratorZone c)
        {
            var capacity = 0;
            if (c.pickupFromEntity is not null)
                foreach (var conversion in c.pickupFromEntity)
                    if (conversion is not null) capacity += conversion.itemsCount;
            c.pickupPackedEntity = new List<PackedEntity>(capacity);
        }
    }

    /// <summary>One source of a generator and how many of its items a production takes.</summary>
    [Serializable]
    public class Conversion
    {
        public BxEntity? pickupFromEntity;
        public int itemsCount;
    }

    /// <summary>Authored for scenes that place one; no system reads it.</summary>
    [Serializable]
    [BxGenerateAuthoring]
    public struct TrashZone
    {
        public bool checkInput;
        public BxTag[] canDropTags;
        public BxTag[] dropItemTags;
        public float delayToDrop;
        public Transform[] targetDropObject;
        public int targetIndex;
    }

    /// <summary>Ground in front of a locked building: standing still here pays cash into it until it unlocks.</summary>
    [Serializable]
    [BxGenerateAuthoring]
    public struct PayZone
    {
        public BxTag buildingTag;
        public ActiveSkillType skillType;
        // Seconds from entering to the first payment.
        public float delayStartTimer;
        public float delayBetweenPay;
        // The flying cash lands on its origin and becomes its child.
        public Transform payTarget;
        // The price left; may be absent.
        public TextRenderer3D? costText;
        public BxTag unlockSFXType;
        // Run time: seconds left of the start delay (negative once run out).
        public float timer;
        // Run time: payments made in the current visit.
        public int step;
        // Run time: the entity that pays (none when blank).
        public PackedEntity controlPackedEntity;
    }

    /// <summary>The zone's building unlocks without payment at the first fixed step.</summary>
    [Serializable]
    [BxGenerateAuthoring]
    public struct AutoUnlockPayZone
    {
    }

    /// <summary>The tutorial keeps this pay zone closed; it is hidden.</summary>
    public struct DisablePayZone : IBxPoolRemove
    {
    }

    /// <summary>A building of the hub; its model shows once it is unlocked.</summary>
    [Serializable]
    [BxGenerateAuthoring]
    public struct Building
    {
        public BxTag buildingTag;
        public ActiveSkillType skillType;
        public SceneObject generator;
    }

    /// <summary>The zone where a skill's next hub level is paid for.</summary>
    [Serializable]
    [BxGenerateAuthoring]
    public struct PointForUpdatingActiveSkill
    {
        public ActiveSkillType activeSkillType;
        // Seconds from entering to the first payment, and again after each completed level.
        public float delayStartTimer;
        public float delayBetweenPay;
        public Transform payTarget;
        // The zone's floor graphic, hidden while the tutorial locks the zone; may be absent.
        public SceneObject? updatingZoneGraphic;
        // Run time: seconds left of the start delay.
        public float timer;
        // Run time: payments made toward the current level in this visit.
        public int step;
        // Run time: the paying entity (none when blank).
        public PackedEntity controlPackedEntity;
    }

    /// <summary>The tutorial keeps this upgrade zone closed.</summary>
    public struct DisableUpdatingZone : IBxPoolRemove
    {
    }

    /// <summary>Authored marker of a passive skill's zone; no system reads it.</summary>
    [Serializable]
    [BxGenerateAuthoring]
    public struct PointForUpdatingPassiveSkill
    {
    }

    /// <summary>After a short stay, announces the wish to convert items at <see cref="generatorEntity"/>.</summary>
    [Serializable]
    [BxGenerateAuthoring]
    public struct ConveyorZone
    {
        public BxEntity generatorEntity;
        // Seconds of stay before the event.
        public float delay;
        // Run time: seconds accumulated.
        public float timer;
    }

    /// <summary>The departure point to battle: after a stay, announces the wish to go.</summary>
    [Serializable]
    [BxGenerateAuthoring]
    public struct TransitionZone
    {
        public float delay;
    }

    /// <summary>An upgrade zone that the notification arrows point at.</summary>
    public struct NotificationArrowTarget : IBxPoolRemove
    {
        // The arrow shown over it; none when blank.
        public PackedEntity spawnedArrow;
    }

    /// <summary>The pooled arrow over a marked upgrade zone.</summary>
    [Serializable]
    [BxGenerateAuthoring]
    public struct NotificationArrow
    {
        public PackedEntity target;
    }
}

namespace Brivex.Generated
{
    public sealed partial class _NotificationArrow : IBxPoolReset
    {
        /// <summary>A pooled arrow comes back pointing at nothing.</summary>
        public void PoolReset()
        {
            if (!PackedEntity.Unpack(World, out var entity)) return;
            World!.GetPool<global::_Client_.Scripts.ECS.Components.Hub.NotificationArrow>().Get(entity) = Value;
        }
    }
}
