using System.Numerics;
using Engine.Loop;
using Engine.Maths;
using Engine.Scenes;

namespace Engine.Animation;

/// <summary>Walks its object round a circle on the ground, facing the way it goes, and gives its animator the
/// speed, so the walking pose shows. Demo scenes use it until characters have movement of their own.</summary>
public sealed class CircleWalk : SceneComponent
{
    /// <summary>World position of the circle's centre; the object keeps its height.</summary>
    public Vector3 Center;
    public float Radius = 1.5f;
    /// <summary>Units per second along the circle; negative walks the other way round.</summary>
    public float Speed = 1f;
    /// <summary>Where on the circle the walk starts, in degrees from +X towards +Z.</summary>
    public float StartAngle;
    /// <summary>Float parameter of the object's animator that is given the walking speed.</summary>
    public string SpeedParameter = "Speed_f";

    private float _angle;
    private int _speedHash;
    private Animator? _animator;

    /// <summary>Degrees from +X towards +Z of where the object stands now.</summary>
    public float Angle => _angle;

    protected override void Start()
    {
        _angle = StartAngle;
        _animator = SceneObject.GetComponent<Animator>();
        _speedHash = Animator.StringToHash(SpeedParameter);
        Place();
    }

    protected override void Update()
    {
        if (Radius > 0f && float.IsFinite(Speed)) _angle = (_angle + Speed / Radius * Mathf.Rad2Deg * Time.DeltaTime) % 360f;
        Place();
    }

    private void Place()
    {
        var a = _angle * Mathf.Deg2Rad;
        var (sin, cos) = MathF.SinCos(a);
        var position = new Vector3(Center.X + cos * Radius, Transform.Position.Y, Center.Z + sin * Radius);
        Transform.Position = position;
        var ahead = new Vector3(-sin, 0f, cos) * MathF.Sign(Speed);
        if (ahead != Vector3.Zero) Transform.Rotation = VectorMath.LookRotation(ahead, Vector3.UnitY);
        if (_animator is { Controller: not null } animator && animator.HasParameter(_speedHash))
            animator.SetFloat(_speedHash, Radius > 0f ? MathF.Abs(Speed) : 0f);
    }
}
