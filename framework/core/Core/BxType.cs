using Engine.Scenes;

namespace Brivex.Core.Runtime;

/// <summary>
/// An identifier of a configuration entry: a GUID text that never changes and a readable path.
/// <c>==</c> compares ids only; <see cref="Equals(object)"/> also requires the same identifier class.
/// </summary>
[Serializable]
public abstract class BxType
{
    // Kept in serialised data, never edited by hand.
    [Authored] protected string name;
    [Authored] protected string id;

    protected BxType(string id, string name)
    {
        this.id = id;
        this.name = name;
    }

    /// <summary>A fresh id with the name "None": not None by id, but by name.</summary>
    protected BxType()
    {
        id = BxConstants.NewGuidString();
        name = BxConstants.NONE;
    }

    public string _Id => id;
    public string _Name => name;

    /// <summary>True when the id is blank or the all-zero GUID text (exactly; the upper-case form is a real id).</summary>
    public bool IsNone => string.IsNullOrWhiteSpace(id) || id == BxConstants.EmptyGUIDString;

    public bool IsNameNone => string.IsNullOrWhiteSpace(name) || name == BxConstants.NONE;

    /// <summary>Copies the container's id and name into this identifier.</summary>
    public T? FromContainer<T>(BxTypeContainer container) where T : BxType
    {
        id = container._Id;
        name = container._Name;
        return this as T;
    }

    public override bool Equals(object? obj)
    {
        if (obj is null) return false;
        if (ReferenceEquals(this, obj)) return true;
        if (obj.GetType() != GetType()) return false;
        return Equals((BxType)obj);
    }

    protected bool Equals(BxType other) => string.Equals(id, other.id, StringComparison.Ordinal);

    public override int GetHashCode() => string.IsNullOrWhiteSpace(id) ? 0 : id.GetHashCode(StringComparison.Ordinal);

    public override string ToString() => name;

    /// <summary>Clears the id so the identifier becomes None; the name stays.</summary>
    public virtual void Reset() => id = "";

    public static bool operator ==(BxType? a, BxType? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is null || b is null) return false;
        return string.Equals(a.id, b.id, StringComparison.Ordinal);
    }

    public static bool operator !=(BxType? a, BxType? b) => !(a == b);
}
