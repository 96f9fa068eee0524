using System.Numerics;
using _Client_.Scripts.ECS.Components.ShootingRange;

namespace _Client_.Scripts.Utils;

public static partial class Extensions
{
    /// <summary>Puts a damage number back at rest: hidden, empty, at its origin and full size, its tweens stopped where they were.</summary>
    public static void ResetDamageIndication(ref DamageIndication indication)
    {
        indication.indicationObject.SetActive(false);
        indication.indicationText.Text = "";
        var textTransform = indication.indicationText.Transform;
        textTransform.LocalPosition = Vector3.Zero;
        textTransform.LocalScale = Vector3.One;
        indication.indicationObject.Transform.Rotation = Quaternion.Identity;
        if (indication.textMoveTweener.IsActive) indication.textMoveTweener.Kill();
        if (indication.textScaleTweener.IsActive) indication.textScaleTweener.Kill();
    }

    public static void ResetDamageHighlighting(ref DamageHighlighting highlighting) => highlighting.timer = 0f;
}
