using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Shaders;

/// <summary>A gradient in ellipses around <see cref="Center"/> (0..1 across the rectangle) with two radii.</summary>
public class RadialGradient : LinearGradient
{
    [Authored] protected Vector2 _center;
    [Authored] protected float _radius1 = 1f;
    [Authored] protected float _radius2 = 1f;

    public Vector2 Center
    {
        get => _center;
        set
        {
            _center = value;
            SetVerticesDirty();
        }
    }

    protected override string GradientMaterial => GradientShaders.Radial;

    protected override void GenerateHelperUvs(ref UiVertex vertex)
    {
        vertex.Normal = new Vector3(_radius1, _radius2, _angle);
        vertex.Uv1 = new Vector4(_center.X, 1f - _center.Y, 0f, 0f);
    }
}

/// <summary>A gradient in diamond-shaped bands around the centre.</summary>
public class DiamondGradient : RadialGradient
{
    protected override string GradientMaterial => GradientShaders.Diamond;
}

/// <summary>A gradient swept around the centre, starting at the angle.</summary>
public class AngularGradient : LinearGradient
{
    [Authored] protected Vector2 _center;

    public Vector2 Center
    {
        get => _center;
        set
        {
            _center = value;
            SetVerticesDirty();
        }
    }

    protected override TextureWrap WrapMode => TextureWrap.Repeat;

    protected override string GradientMaterial => GradientShaders.Angular;

    protected override void GenerateHelperUvs(ref UiVertex vertex) => vertex.Normal = new Vector3(_center.X, 1f - _center.Y, _angle);
}
