using Engine.Ecs;
using Engine.Physics;

namespace Brivex.ECS.Physics3D.Runtime;

// The event components live from the physics step that reported them to the clean-up at the end of the next
// fixed-step run. Their reset hooks make and empty the collections, so producers never allocate them.

/// <summary>The reset hooks' one rule: make a collection on first use, empty it afterwards.</summary>
internal static class EventSets
{
    public static void Reset(ref HashSet<PackedEntity> set)
    {
        if (set is null) set = new HashSet<PackedEntity>();
        else set.Clear();
    }

    public static void Reset(ref List<Collision> list)
    {
        if (list is null) list = new List<Collision>();
        else list.Clear();
    }
}

/// <summary>One physics step's contacts of an entity, of one kind and phase, as its events provider fills them.</summary>
public interface IBxContactEvent<in TContact>
{
    /// <summary>Adds the other entity once; events that keep contact records keep the first one with it.</summary>
    void Add(PackedEntity other, TContact contact);
}

/// <summary>Entities whose trigger contact with this entity began.</summary>
public struct BxTrigger3D_Enter : ComponentAutoReset<BxTrigger3D_Enter>, IBxContactEvent<Collider>
{
    public HashSet<PackedEntity> Other;

    public void Add(PackedEntity other, Collider contact) => Other.Add(other);

    public void AutoReset(ref BxTrigger3D_Enter c)
    {
        EventSets.Reset(ref c.Other);
    }
}

/// <summary>Entities whose trigger contact with this entity continued.</summary>
public struct BxTrigger3D_Stay : ComponentAutoReset<BxTrigger3D_Stay>, IBxContactEvent<Collider>
{
    public HashSet<PackedEntity> Other;

    public void Add(PackedEntity other, Collider contact) => Other.Add(other);

    public void AutoReset(ref BxTrigger3D_Stay c)
    {
        EventSets.Reset(ref c.Other);
    }
}

/// <summary>Entities whose trigger contact with this entity ended.</summary>
public struct BxTrigger3D_Exit : ComponentAutoReset<BxTrigger3D_Exit>, IBxContactEvent<Collider>
{
    public HashSet<PackedEntity> Other;

    public void Add(PackedEntity other, Collider contact) => Other.Add(other);

    public void AutoReset(ref BxTrigger3D_Exit c)
    {
        EventSets.Reset(ref c.Other);
    }
}

/// <summary>Collisions that began: one contact record per entity of <see cref="Other"/>, in arrival order.</summary>
public struct BxCollision3D_Enter : ComponentAutoReset<BxCollision3D_Enter>, IBxContactEvent<Collision>
{
    public HashSet<PackedEntity> Other;
    public List<Collision> Collisions;

    public void Add(PackedEntity other, Collision contact)
    {
        if (Other.Add(other)) Collisions.Add(contact);
    }

    public void AutoReset(ref BxCollision3D_Enter c)
    {
        EventSets.Reset(ref c.Other);
        EventSets.Reset(ref c.Collisions);
    }
}

/// <summary>Collisions that continued.</summary>
public struct BxCollision3D_Stay : ComponentAutoReset<BxCollision3D_Stay>, IBxContactEvent<Collision>
{
    public HashSet<PackedEntity> Other;
    public List<Collision> Collisions;

    public void Add(PackedEntity other, Collision contact)
    {
        if (Other.Add(other)) Collisions.Add(contact);
    }

    public void AutoReset(ref BxCollision3D_Stay c)
    {
        EventSets.Reset(ref c.Other);
        EventSets.Reset(ref c.Collisions);
    }
}

/// <summary>Collisions that ended.</summary>
public struct BxCollision3D_Exit : ComponentAutoReset<BxCollision3D_Exit>, IBxContactEvent<Collision>
{
    public HashSet<PackedEntity> Other;
    public List<Collision> Collisions;

    public void Add(PackedEntity other, Collision contact)
    {
        if (Other.Add(other)) Collisions.Add(contact);
    }

    public void AutoReset(ref BxCollision3D_Exit c)
    {
        EventSets.Reset(ref c.Other);
        EventSets.Reset(ref c.Collisions);
    }
}
