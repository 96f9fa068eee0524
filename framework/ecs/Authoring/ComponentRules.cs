namespace Brivex.ECS.Runtime;

/// <summary>Where the component is offered in the authoring tools' add-component menu.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class BxComponentMenuAttribute(string path) : Attribute
{
    public string Path { get; } = path;
}

/// <summary>At most one component of this exact class on one scene object.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class BxDisallowMultipleComponentAttribute : Attribute
{
}

/// <summary>The component works only beside a component of <see cref="Required"/> on the same scene object.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = true)]
public sealed class BxRequireComponentAttribute(Type required) : Attribute
{
    public Type Required { get; } = required;
}
