using Brivex.ECS.Runtime;
using Brivex.Pools.Runtime;
using Brivex.Tags.Runtime;
using Engine.Ecs;
using Engine.Scenes;

namespace _Client_.Scripts.ECS.Components.Hub;

/// <summary>Makes an item collectable by whoever carries one of <see cref="pickupTags"/> (any entity when empty).</summary>
[Serializable]
[BxGenerateAuthoring]
public struct Pickup
{
    public BxTag[] pickupTags;
}

/// <summary>An item on its way to a target: a pile owner, or the player for cash, gems and boosters.</summary>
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
    // Seconds a picked-up item takes to jump onto this carrier; also this carrier's pause between two drops.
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

    /// <summary>Entries over all piles.</summary>
    public readonly int Count()
    {
        if (stacksContent is null) return 0;
        var count = 0;
        for (var i = 0; i < stacksContent.Count; i++) count += stacksContent[i].Count;
        return count;
    }

    /// <summary>No room left: the capacity is set and the piles hold at least that many entries.</summary>
    public readonly bool IsFull() => maxObjStackCount != -1 && Count() >= maxObjStackCount;
}

/// <summary>The owner's piles must be laid out again.</summary>
public struct StackUpdate : IBxPoolRemove
{
}

/// <summary>An item that stands and generators must not take yet.</summary>
public struct IgnorePickupTimer : IBxPoolRemove
{
    // Seconds left.
    public float timer;
}

/// <summary>
/// The item is credited to the item service when it reaches the player. Generators mark their products; the cash
/// bundles lying in the hub carry it from their template.
/// </summary>
[Serializable]
[BxGenerateAuthoring]
public struct Cash : IBxPoolRemove
{
}

/// <summary>The item's size, for the height of the piles it sits in.</summary>
[Serializable]
[BxGenerateAuthoring]
public struct BoundsRef
{
    public Engine.Physics.Bounds bounds;
}
