using Brivex.ECS.Runtime;
using Brivex.Pools.Runtime;
using Engine.Ecs;
using Engine.Scenes;

namespace _Client_.Scripts.ECS.Components.Hub
{
    /// <summary>An item on its way to a target: a pile owner, or the player for the battle's gems and boosters.</summary>
    public struct PickupAction : IBxPoolRemove
    {
        public PackedEntity pickupTargetPackedEntity;
        // The move to the target has been started (or done); every system passes over the item then.
        public bool wasPickup;
        // Play haptics and sound on arrival.
        public bool playEffect;
    }

    /// <summary>The visible piles of one carrier.</summary>
    [Serializable]
    [BxGenerateAuthoring]
    public struct Stack : IEcsInit<Stack>
    {
        // Seconds a picked-up item takes to jump onto this carrier.
        public float pickupTime;
        public float dropDelayTime;
        // One pile per entry; a pile's items are children of its transform.
        public Transform[] stackTargetTransforms;
        // Built by the init hook and shared between the holder and the entity.
        [NonSerialized] public List<List<StackContent>> stacksContent;
        // Capacity over all piles together; -1 means unbounded.
        public int maxObjStackCount;
        public bool canBeRotate;

        public void Init(ref Stack c)
        {
            var count = c.stackTargetTransforms?.Length ?? 0;
            c.stacksContent = new List<List<StackContent>>(count);
            for (var i = 0; i < count; i++) c.stacksContent.Add(new List<StackContent>());
        }
    }
}
