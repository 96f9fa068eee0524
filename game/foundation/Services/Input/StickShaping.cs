using System.Numerics;

namespace _Client_.Scripts.Services;

/// <summary>The shaping rules both input holders share.</summary>
internal static class StickShaping
{
    /// <summary>Snaps one component to -1, 0 or 1 by the stick's direction, in eight sectors of 45 degrees.</summary>
    public static float SnapFloat(float value, AxisOptions snapAxis, AxisOptions allowed, Vector2 input)
    {
        if (value == 0f) return 0f;
        if (allowed != AxisOptions.Both) return value > 0f ? 1f : -1f;
        var angle = AngleFromUp(input);
        switch (snapAxis)
        {
            case AxisOptions.Horizontal:
                if (angle < 22.5f || angle > 157.5f) return 0f;
                break;
            case AxisOptions.Vertical:
                if (angle > 67.5f && angle < 112.5f) return 0f;
                break;
            default:
                return value;
        }
        return value > 0f ? 1f : -1f;
    }

    /// <summary>Unsigned angle in degrees between the vector and up; 0 for a zero vector.</summary>
    private static float AngleFromUp(Vector2 v)
    {
        var lengths = MathF.Sqrt(v.LengthSquared());
        if (lengths < 1e-15f) return 0f;
        var cos = Math.Clamp(v.Y / lengths, -1f, 1f);
        return MathF.Acos(cos) * 57.29578f;
    }
}
