using Engine.Ecs;
using Engine.Scenes;

namespace Brivex.ECS.Runtime;

/// <summary>Marker of the component holders.</summary>
public interface IBxComponent : IBxEntitySetup
{
}

/// <summary>
/// Hook of a component value type, run by its holder on the holder's own authored value (passed as
/// <paramref name="c"/>) just before a copy goes to the entity. The receiver is a copy: write through
/// <paramref name="c"/>.
/// </summary>
public interface IEcsInit<T> where T : struct
{
    void Init(ref T c);
}

/// <summary>
/// Holds one authored component value and adds a copy of it to its object's entity when the entity is created.
/// Plain fields are copied; lists, arrays, sets and engine objects inside the value stay shared with the entity.
/// </summary>
[BxRequireComponent(typeof(BxEntity))]
public abstract class BxComponent<T> : SceneComponent, IBxComponent where T : struct
{
    [Authored] private T _value;
    private PackedEntity _packedEntity;
    private World? _world;

    /// <summary>The holder's own value; setting it never touches the entity's component.</summary>
    protected T Value
    {
        get => _value;
        set => _value = value;
    }

    protected PackedEntity PackedEntity => _packedEntity;

    protected World? World => _world;

    public void Setup(ref World world, ref PackedEntity packedEntity)
    {
        _world = world;
        _packedEntity = packedEntity;
        BxComponentSetup.AddTo(ref _value, world, packedEntity);
    }
}

internal static class BxComponentSetup
{
    /// <summary>
    /// When the handle names a live entity of the world: the value's init hook (if its type has one) on
    /// <paramref name="value"/> itself, then a copy of it added to the entity.
    /// </summary>
    public static void AddTo<T>(ref T value, World? world, PackedEntity packedEntity) where T : struct
    {
        if (!packedEntity.Unpack(world, out var entity)) return;
        // Boxing makes the hook's receiver a copy; the argument is the holder's own value.
        if (value is IEcsInit<T> hook) hook.Init(ref value);
        world!.GetPool<T>().Add(entity) = value;
    }
}
