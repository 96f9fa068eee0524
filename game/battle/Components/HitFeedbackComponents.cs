using Brivex.ECS.Runtime;
using Brivex.Pools.Runtime;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweens;

namespace _Client_.Scripts.ECS.Components.ShootingRange;

/// <summary>The floating damage number above an entity, authored on its object and reused for every hit.</summary>
[Serializable]
[BxGenerateAuthoring]
public struct DamageIndication : IEcsInit<DamageIndication>
{
    // Root of the number display; active only while a number shows.
    public SceneObject indicationObject;
    public TextRenderer3D indicationText;
    // Seconds a number stays.
    public float indicationVisibilityTime;
    // Seconds left.
    public float timer;
    // Handles of the running tweens, only to stop them.
    [NonSerialized] public Tween textMoveTweener;
    [NonSerialized] public Tween textScaleTweener;

    // The number starts hidden, whatever the scene left on the display.
    public void Init(ref DamageIndication c)
    {
        c.indicationObject?.SetActive(false);
        if (c.indicationText is not null) c.indicationText.Text = "";
        c.timer = 0f;
        c.textMoveTweener = default;
        c.textScaleTweener = default;
    }
}

/// <summary>A number is showing.</summary>
public struct DamageIndicationEnabled : IBxPoolRemove
{
}

/// <summary>The short flash of an entity's body in a highlight material.</summary>
[Serializable]
[BxGenerateAuthoring]
public struct DamageHighlighting : IEcsInit<DamageHighlighting>
{
    // The renderer whose material flashes.
    public Renderer bodyRenderer;
    public Material highlightMaterial;
    // Seconds a flash lasts.
    public float highlightingTime;
    // Seconds left.
    public float timer;
    // Restored after a flash; the renderer's own material, captured at the first flash (an authored one is dropped).
    public Material? defaultMaterial;

    public void Init(ref DamageHighlighting c)
    {
        c.defaultMaterial = null;
        c.timer = 0f;
    }
}

/// <summary>A flash is running.</summary>
public struct DamageHighlightingEnabled : IBxPoolRemove
{
}
