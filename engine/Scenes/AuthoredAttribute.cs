namespace Engine.Scenes;

/// <summary>Marks a non-public field as authored data: content files may set it and copies of an object keep it.
/// Public fields are authored unless marked <see cref="NonSerializedAttribute"/>.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute
{
}
