using System.Numerics;
using Brivex.ECS.Runtime;

namespace Brivex.ECS.Physics3D.Runtime;

// Holders of the ECS trigger casts. Their component types carry no generation mark: each has an authoring
// reset of its own, which runs when the holder is created (a fresh holder is what "added" means here); values
// authored in content then replace the whole held value.

[BxComponentMenu("Brivex/ECS/Components/Bx Trigger Cast Events")]
[BxDisallowMultipleComponent]
public sealed class _BxTriggerCastEvent : BxComponent<BxTriggerCastEvent>
{
    public _BxTriggerCastEvent() => Reset();

    public BxTriggerCastEvent TargetValue
    {
        get => Value;
        set => Value = value;
    }

    /// <summary>A buffer of 10 colliders; the other fields stay as they are.</summary>
    public void Reset()
    {
        var value = Value;
        value.hitCount = 10;
        Value = value;
    }
}

[BxComponentMenu("Brivex/ECS/Components/Bx Box Trigger Cast Events")]
[BxDisallowMultipleComponent]
[BxRequireComponent(typeof(_BxTriggerCastEvent))]
public sealed class _BxBoxTriggerCastEvent : BxComponent<BxBoxTriggerCastEvent>
{
    public _BxBoxTriggerCastEvent() => Reset();

    public BxBoxTriggerCastEvent TargetValue
    {
        get => Value;
        set => Value = value;
    }

    /// <summary>A box of size 1 on each axis; the centre stays as it is.</summary>
    public void Reset()
    {
        var value = Value;
        value.bounds.Size = Vector3.One;
        Value = value;
    }
}

[BxComponentMenu("Brivex/ECS/Components/Bx Sphere Trigger Cast Events")]
[BxDisallowMultipleComponent]
[BxRequireComponent(typeof(_BxTriggerCastEvent))]
public sealed class _BxSphereTriggerCastEvent : BxComponent<BxSphereTriggerCastEvent>
{
    public _BxSphereTriggerCastEvent() => Reset();

    public BxSphereTriggerCastEvent TargetValue
    {
        get => Value;
        set => Value = value;
    }

    public void Reset() => Value = new BxSphereTriggerCastEvent { center = Vector3.Zero, radius = 2f };
}

[BxComponentMenu("Brivex/ECS/Components/Bx Capsule Trigger Cast Events")]
[BxDisallowMultipleComponent]
[BxRequireComponent(typeof(_BxTriggerCastEvent))]
public sealed class _BxCapsuleTriggerCastEvent : BxComponent<BxCapsuleTriggerCastEvent>
{
    public _BxCapsuleTriggerCastEvent() => Reset();

    public BxCapsuleTriggerCastEvent TargetValue
    {
        get => Value;
        set => Value = value;
    }

    public void Reset() => Value = new BxCapsuleTriggerCastEvent { point1 = Vector3.Zero, point2 = new Vector3(0f, 4f, 0f), radius = 2f };
}
