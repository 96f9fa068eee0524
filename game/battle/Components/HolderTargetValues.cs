namespace Brivex.Generated;

// The public face of the held value for the holders that offer one; writing it changes only the holder,
// never a component an entity already has.

public sealed partial class _Autoaim
{
    public global::_Client_.Scripts.ECS.Components.ShootingRange.Autoaim TargetValue
    {
        get => Value;
        set => Value = value;
    }
}

public sealed partial class _CameraComponent
{
    public global::_Client_.Scripts.ECS.Components.CameraComponent TargetValue
    {
        get => Value;
        set => Value = value;
    }
}
