using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>
/// The items' icon sprites as the items table names them: "Item_Cash" is the UI's bill, each crystal ("Item_Red"...)
/// a cut stone of its colour. The image colour tints them; leave it white.
/// </summary>
public static class ItemIcons
{
    private static int _registered;

    private static readonly (string Name, string Colour)[] Crystals =
    [
        ("Item_White", "#E9EEF6"), ("Item_Red", "#E5484D"), ("Item_Blue", "#3D8BF2"), ("Item_Pink", "#F27BC0"),
        ("Item_Yellow", "#F2C94C"), ("Item_Green", "#4CC27A"), ("Item_Black", "#4A4F5C"),
    ];

    /// <summary>Registers every item sprite by name (once).</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        if (ImageShapes.TryGet("cash", out var cash)) ImageShapes.Register("Item_Cash", cash.Paint, cash.Aspect, cash.Radial);
        foreach (var (name, colour) in Crystals)
        {
            var body = Color.FromHex(colour);
            var crown = Mix(body, 0.45f);
            var facet = Mix(body, 0.25f);
            ImageShapes.Register(name, (c, r, t, _) =>
            {
                c.FillConvex([P(r, 0.08f, 0.6f), P(r, 0.5f, 0.04f), P(r, 0.92f, 0.6f)], body * t);
                c.FillConvex([P(r, 0.26f, 0.92f), P(r, 0.08f, 0.6f), P(r, 0.92f, 0.6f), P(r, 0.74f, 0.92f)], crown * t);
                c.FillTriangle(P(r, 0.38f, 0.6f), P(r, 0.5f, 0.14f), P(r, 0.62f, 0.6f), facet * t);
            }, 1f);
        }
    }

    // Towards white by the share given, for the lit faces.
    private static Color Mix(Color c, float white) => new(c.R + (1f - c.R) * white, c.G + (1f - c.G) * white, c.B + (1f - c.B) * white, c.A);

    private static Vector2 P(Rect r, float u, float v) => new(r.X + u * r.Width, r.Y + v * r.Height);
}
