using Engine.Ecs;
using Engine.Scenes;

namespace Brivex.ECS.Runtime;

/// <summary>Marker of the authoring components.</summary>
public interface IBxAuthoring : IBxEntitySetup
{
}

/// <summary>Base of scene components that write their own data to the object's entity at its creation.</summary>
[BxRequireComponent(typeof(BxEntity))]
public abstract class BxAuthoring : SceneComponent, IBxAuthoring
{
    public abstract void Setup(ref World world, ref PackedEntity packedEntity);
}

/// <summary>The older form of the component holders; use the generated holders instead.</summary>
[Obsolete("Use the generated component holders (BxComponent<T>) instead")]
public abstract class BxAuthoring<T> : BxAuthoring where T : struct
{
    [Authored] private T _value;
    private PackedEntity _packedEntity;
    private World? _world;

    protected T Value => _value;

    protected PackedEntity PackedEntity => _packedEntity;

    protected World? World => _world;

    public override void Setup(ref World world, ref PackedEntity packedEntity)
    {
        _world = world;
        _packedEntity = packedEntity;
        BxComponentSetup.AddTo(ref _value, world, packedEntity);
    }
}

/// <summary>Holders are equal when they are of the same run-time class.</summary>
public sealed class BxAuthoringsComparer : IEqualityComparer<IBxComponent>
{
    public bool Equals(IBxComponent? x, IBxComponent? y)
    {
        if (ReferenceEquals(x, y)) return true;
        if (x is null || y is null) return false;
        return x.GetType() == y.GetType();
    }

    public int GetHashCode(IBxComponent obj) => obj.GetType().GetHashCode();
}

/// <summary>
/// Marks a component struct for authoring: tools/generate writes its holder, the sealed class "_" + its name in
/// Brivex.Generated. No effect at run time.
/// </summary>
[AttributeUsage(AttributeTargets.Struct, Inherited = false, AllowMultiple = false)]
public sealed class BxGenerateAuthoringAttribute : Attribute
{
}
