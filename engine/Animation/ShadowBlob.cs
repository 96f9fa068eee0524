using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Animation;

/// <summary>A flat round shadow under a character: the renderer draws a soft disc of <see cref="Radius"/> on the
/// horizontal plane at <see cref="GroundHeight"/>, under the object's position plus <see cref="Offset"/>. Switching
/// the component off hides it.</summary>
public sealed class ShadowBlob : SceneComponent
{
    public float Radius = 0.5f;
    public Color Color = new(0f, 0f, 0f, 0.35f);
    /// <summary>World height of the ground the shadow lies on.</summary>
    public float GroundHeight;
    public Vector3 Offset;
    /// <summary>The shadow shrinks and fades as the object rises; 0 keeps it constant.</summary>
    public float FadeHeight = 4f;

    /// <summary>Centre of the disc in world space, slightly above the ground so it does not flicker into it.</summary>
    public Vector3 Center
    {
        get
        {
            var p = Transform.Position + Offset;
            return new Vector3(p.X, GroundHeight + 0.01f, p.Z);
        }
    }

    /// <summary>Size and opacity factor 0..1 for the object's height above the ground.</summary>
    public float Strength
    {
        get
        {
            if (FadeHeight <= 0f) return 1f;
            var height = Transform.Position.Y + Offset.Y - GroundHeight;
            return Math.Clamp(1f - height / FadeHeight, 0f, 1f);
        }
    }

    protected override void OnEnable() => RenderWorld.Join(this);

    protected override void OnDisable() => RenderWorld.Leave(this);
}
