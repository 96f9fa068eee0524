using Engine.Ecs;
using Engine.Physics;

namespace Brivex.ECS.Physics3D.Runtime;

// The event components live from the physics step that reported them to the clean-up at the end of the next
// fixed-step run. Their reset hooks make and empty the collections, so producers never allocate them.

/// <summary>Entities whose trigger contact with this entity began.</summary>
public struct BxTrigger3D_Enter : ComponentAutoReset<BxTrigger3D_Enter>
{
    public HashSet<PackedEntity> Other;

    public void AutoReset(ref BxTrigger3D_Enter c)
    {
        if (c.Other is null) c.Other = new HashSet<PackedEntity>();
        else c.Other.Clear();
    }
}

/// <summary>Entities whose trigger contact with this entity continued.</summary>
public struct BxTrigger3D_Stay : ComponentAutoReset<BxTrigger3D_Stay>
{
    public HashSet<PackedEntity> Other;

    public void AutoReset(ref BxTrigger3D_Stay c)
    {
        if (c.Other is null) c.Other = new HashSet<PackedEntity>();
        else c.Other.Clear();
    }
}

/// <summary>Entities whose trigger contact with this entity ended.</summary>
public struct BxTrigger3D_Exit : ComponentAutoReset<BxTrigger3D_Exit>
{
    public HashSet<PackedEntity> Other;

    public void AutoReset(ref BxTrigger3D_Exit c)
    {
        if (c.Other is null) c.Other = new HashSet<PackedEntity>();
        else c.Other.Clear();
    }
}

/// <summary>Collisions that began: one contact record per entity of <see cref="Other"/>, in arrival order.</summary>
public struct BxCollision3D_Enter : ComponentAutoReset<BxCollision3D_Enter>
{
    public HashSet<PackedEntity> Other;
    public List<Collision> Collisions;

    public void AutoReset(ref BxCollision3D_Enter c)
    {
        if (c.Other is null)
        {
            c.Other = new HashSet<PackedEntity>();
            c.Collisions = new List<Collision>();
        }
        else
        {
            c.Other.Clear();
            c.Collisions.Clear();
        }
    }
}

/// <summary>Collisions that continued.</summary>
public struct BxCollision3D_Stay : ComponentAutoReset<BxCollision3D_Stay>
{
    public HashSet<PackedEntity> Other;
    public List<Collision> Collisions;

    public void AutoReset(ref BxCollision3D_Stay c)
    {
        if (c.Other is null)
        {
            c.Other = new HashSet<PackedEntity>();
            c.Collisions = new List<Collision>();
        }
        else
        {
            c.Other.Clear();
            c.Collisions.Clear();
        }
    }
}

/// <summary>Collisions that ended.</summary>
public struct BxCollision3D_Exit : ComponentAutoReset<BxCollision3D_Exit>
{
    public HashSet<PackedEntity> Other;
    public List<Collision> Collisions;

    public void AutoReset(ref BxCollision3D_Exit c)
    {
        if (c.Other is null)
        {
            c.Other = new HashSet<PackedEntity>();
            c.Collisions = new List<Collision>();
        }
        else
        {
            c.Other.Clear();
            c.Collisions.Clear();
        }
    }
}
