using System.Numerics;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Components;

/// <summary>One carried item of a pile: its entity and its place in the pile. Entries are equal by entity alone.</summary>
public struct StackContent : IEquatable<StackContent>
{
    public PackedEntity StackObject;
    public Vector3 Position;

    public StackContent(PackedEntity stackObject, Vector3 position)
    {
        StackObject = stackObject;
        Position = position;
    }

    public readonly bool Equals(StackContent other) => StackObject.Equals(other.StackObject);
    public override readonly bool Equals(object? obj) => obj is StackContent other && Equals(other);
    public override readonly int GetHashCode() => StackObject.GetHashCode();
    public static bool operator ==(StackContent a, StackContent b) => a.Equals(b);
    public static bool operator !=(StackContent a, StackContent b) => !a.Equals(b);
}
