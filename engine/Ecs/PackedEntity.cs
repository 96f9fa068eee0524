namespace Engine.Ecs;

/// <summary>
/// An entity handle that remembers the generation it was packed with, so a stale handle to a deleted
/// (or deleted and reused) id is recognised. All zeros (<c>default</c>) means "no entity": live
/// generations start at 1, so the default handle never unpacks, even though id 0 is a valid entity.
/// </summary>
public readonly struct PackedEntity : IEquatable<PackedEntity>
{
    public readonly int Id;
    public readonly int Gen;

    public PackedEntity(int id, int gen)
    {
        Id = id;
        Gen = gen;
    }

    /// <summary>True for the all-zero handle.</summary>
    public bool IsNone => Id == 0 && Gen == 0;

    /// <summary>The entity id when the handle still names a live entity of <paramref name="world"/>.</summary>
    public bool Unpack(World? world, out int entity)
    {
        entity = Id;
        return world != null && world.IsSameGeneration(Id, Gen);
    }

    public bool Equals(PackedEntity other) => Id == other.Id && Gen == other.Gen;
    public override bool Equals(object? obj) => obj is PackedEntity other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(Id, Gen);
    public static bool operator ==(PackedEntity a, PackedEntity b) => a.Equals(b);
    public static bool operator !=(PackedEntity a, PackedEntity b) => !a.Equals(b);
    public override string ToString() => IsNone ? "Entity(none)" : $"Entity({Id}:{Gen})";
}
