/*
 * Keeps a table of named painters and draws each sprite from simple fills, so no texture is
 * involved. The static constructor fills the table, Register adds to it or replaces entries, and
 * Resolve turns a name into a shape whose Paint delegate draws it whole. PaintRadial draws a
 * partial turn instead, by the shape's RadialCut. One lock guards the table and the set of
 * reported names, and painting runs outside it. Painters place their parts as fractions of the
 * rectangle, with v growing upwards, and later fills cover earlier ones, so the order of calls
 * within a painter matters.
 */
using System.Numerics;
using Engine.Loop;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Settings an image passes to its shape.</summary>
public readonly record struct ShapeStyle(float CornerRadius);

/// <summary>Draws a shape into a local rectangle with a tint (the image colour, already faded).</summary>
public delegate void ShapePainter(UiDrawContext context, Rect rect, Color tint, ShapeStyle style);

/// <summary>How a radial fill cuts a shape.</summary>
public enum RadialCut
{
    /// <summary>A wedge of the rectangle.</summary>
    Box,
    /// <summary>A slice of the inscribed ellipse.</summary>
    Ellipse,
    /// <summary>A slice of a ring along the inscribed ellipse.</summary>
    Ring,
}

/// <summary>A named sprite: how to draw it, its own proportions (null when it stretches) and how it fills radially.</summary>
public sealed record ImageShape(string Name, ShapePainter Paint, float? Aspect, RadialCut Radial);

/// <summary>
/// The sprites the UI draws itself, by name (case does not matter): plain and rounded panels and buttons,
/// circles and rings, the joystick's base and knob, coins, cash and gems, arrows and the usual icons. Colours
/// of many-coloured sprites are multiplied by the image's colour, as a tint multiplies a texture; leave it
/// white to see them as designed. Games may register more.
/// </summary>
public static class ImageShapes
{
    /// <summary>
    /// Keys ignore case, so registering "Coin" replaces "coin". Read and written under Gate.
    /// </summary>
    private static readonly Dictionary<string, ImageShape> Shapes = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Unknown names already reported, so an image drawn every frame does not log every frame. Also
    /// guarded by Gate.
    /// </summary>
    private static readonly HashSet<string> Warned = new(StringComparer.OrdinalIgnoreCase);
    private static readonly object Gate = new();

    // Colours of the many-coloured sprites, before the tint.
    private static readonly Color CoinRim = Color.FromHex("#C98A00");
    private static readonly Color CoinFace = Color.FromHex("#FFC83A");
    private static readonly Color CoinInner = Color.FromHex("#E6A100");
    private static readonly Color CashDark = Color.FromHex("#2E8B3E");
    private static readonly Color CashLight = Color.FromHex("#4CBB5E");
    private static readonly Color GemBody = Color.FromHex("#2BA7E0");
    private static readonly Color GemCrown = Color.FromHex("#8FDCFF");
    private static readonly Color GemFacet = Color.FromHex("#5CC4F0");

    /// <summary>
    /// Resolve returns this field directly for empty and unknown names, so registering another
    /// "rect" changes what that name finds but not the fallback.
    /// </summary>
    public static readonly ImageShape Rectangle = new("rect", static (c, r, t, _) => c.FillRect(r, t), null, RadialCut.Box);

    /// <summary>
    /// Field initialisers run before this body, so the table, the lock and Rectangle exist by the
    /// time shapes are added.
    /// </summary>
    static ImageShapes()
    {
        Add(Rectangle);
        Register("rounded", static (c, r, t, s) => c.FillRoundedRect(r, s.CornerRadius, t));
        // Half the shorter side as radius makes the short ends full half circles: a 60 by 20
        // rectangle gets a radius of 10.
        Register("pill", static (c, r, t, _) => c.FillRoundedRect(r, MinSide(r) / 2f, t));
        Register("panel", PaintPanel);
        Register("button", PaintButton);
        Register("circle", static (c, r, t, _) => c.FillEllipse(r, t), 1f, RadialCut.Ellipse);
        // The 0.12 thickness is repeated in PaintRadial; change both together, or a ring changes
        // width when its fill reaches full.
        Register("ring", static (c, r, t, _) => c.FillRing(r, MinSide(r) * 0.12f, 0f, 360f, t), 1f, RadialCut.Ring);
        Register("joystick_bg", PaintJoystickBackground, 1f, RadialCut.Ellipse);
        Register("joystick_handle", PaintJoystickHandle, 1f, RadialCut.Ellipse);
        Register("coin", PaintCoin, 1f, RadialCut.Ellipse);
        Register("cash", PaintCash, 1.6f);
        Register("gem", PaintGem, 1f);
        Register("triangle", static (c, r, t, _) => c.FillTriangle(P(r, 0f, 0f), P(r, 1f, 0f), P(r, 0.5f, 1f), t), 1f);
        Register("arrow", PaintArrow, 1f);
        Register("check", PaintCheck, 1f);
        Register("cross", PaintCross, 1f);
        Register("plus", PaintPlus, 1f);
        Register("star", PaintStar, 1f);
        Register("heart", PaintHeart, 1f);
        Register("pause", PaintPause, 1f);
        Register("play", static (c, r, t, _) => c.FillTriangle(P(r, 0.22f, 0.12f), P(r, 0.85f, 0.5f), P(r, 0.22f, 0.88f), t), 1f);
        Register("lock", PaintLock, 1f);
        Register("gear", PaintGear, 1f, RadialCut.Ellipse);
        Register("sound", PaintSound, 1f);
        Register("music", PaintMusic, 1f);
        Register("vibro", PaintVibro, 1f);
    }

    /// <summary>Adds or replaces a sprite.</summary>
    public static void Register(string name, ShapePainter paint, float? aspect = null, RadialCut radial = RadialCut.Box) =>
        Add(new ImageShape(name, paint, aspect, radial));

    /// <summary>
    /// The indexer overwrites an existing name, where Dictionary.Add would throw.
    /// </summary>
    private static void Add(ImageShape shape)
    {
        lock (Gate) Shapes[shape.Name] = shape;
    }

    /// <summary>
    /// When this returns false, shape is null despite its non-nullable type, so check the result
    /// first.
    /// </summary>
    public static bool TryGet(string name, out ImageShape shape)
    {
        lock (Gate) return Shapes.TryGetValue(name, out shape!);
    }

    public static IReadOnlyCollection<string> Names
    {
        get
        {
            // Copies the keys under the lock, so callers can enumerate the result while other
            // sprites are being registered.
            lock (Gate) return Shapes.Keys.ToArray();
        }
    }

    /// <summary>The sprite of that name; a plain rectangle for an empty name, and for an unknown one after a
    /// single warning.</summary>
    public static ImageShape Resolve(string name)
    {
        if (string.IsNullOrEmpty(name)) return Rectangle;
        // The lookup comes before the warning set, so a name registered after it was reported is
        // found from then on.
        if (TryGet(name, out var shape)) return shape;
        bool first;
        // HashSet.Add returns true just for the first caller with this name. The log call is kept
        // outside the lock.
        lock (Gate) first = Warned.Add(name);
        if (first) Log.Warning($"UI image: unknown sprite '{name}', drawn as a rectangle");
        return Rectangle;
    }

    /// <summary>The part of a shape between two angles (degrees, counter-clockwise from +X) around its centre.</summary>
    public static void PaintRadial(UiDrawContext c, ImageShape shape, Rect r, Color tint, float startDegrees, float endDegrees)
    {
        // Fills the cut outline with the flat tint and does not call shape.Paint, so a partly
        // filled coin shows as a plain slice without its rim or highlight.
        switch (shape.Radial)
        {
            case RadialCut.Ellipse:
                c.FillSector(r, startDegrees, endDegrees, tint);
                break;
            case RadialCut.Ring:
                c.FillRing(r, MinSide(r) * 0.12f, startDegrees, endDegrees, tint);
                break;
            default:
                PaintBoxWedge(c, r, tint, startDegrees, endDegrees);
                break;
        }
    }

    private static void PaintBoxWedge(UiDrawContext c, Rect r, Color tint, float a0, float a1)
    {
        // The wedge's outline is straight between the rectangle's corners, so the corners crossed are its only bends.
        var center = r.Center;
        var half = r.Size / 2f;
        // Angle from the centre to the upper right corner: 45 degrees for a square, less for a
        // wide rectangle. The other three corners follow by symmetry.
        var cornerAngle = MathF.Atan2(half.Y, half.X) * (180f / MathF.PI);
        // At most ten entries are used: the start, eight corners over two turns, and the end.
        Span<float> angles = stackalloc float[12];
        var n = 0;
        angles[n++] = a0;
        Span<float> corners = [cornerAngle, 180f - cornerAngle, 180f + cornerAngle, 360f - cornerAngle];
        // Start of the full turn that holds a0. Floor also rounds negative angles down, so -90
        // gives -360.
        var baseTurn = MathF.Floor(a0 / 360f) * 360f;
        // A sweep can run into the next turn, so corners of two turns are tried. For a square with
        // a0 = -90 and a1 = 90, the first turn gives -45 and the second 45, which makes three
        // triangles covering the right half.
        for (var turn = 0; turn < 2; turn++)
        {
            foreach (var corner in corners)
            {
                var a = baseTurn + turn * 360f + corner;
                // Corners come in ascending order, so the list needs no sorting. The strict
                // comparisons leave out a corner equal to either end, which would add an empty
                // triangle, and the length check keeps a slot free for a1.
                if (a > a0 && a < a1 && n < angles.Length - 1) angles[n++] = a;
            }
        }
        angles[n++] = a1;
        var prev = Edge(angles[0]);
        // Fans triangles out from the centre, each sharing an edge with the one before.
        for (var i = 1; i < n; i++)
        {
            var next = Edge(angles[i]);
            c.FillTriangle(center, prev, next, tint);
            prev = next;
        }

        Vector2 Edge(float deg)
        {
            var rad = deg * (MathF.PI / 180f);
            var dir = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
            // Distance along the direction to the vertical sides, and below it to the horizontal
            // ones; the nearer is where the ray leaves the rectangle. With halves of 50 at 45
            // degrees both are about 70.7, the corner itself. A direction nearly parallel to a
            // pair of sides never meets them, so that distance becomes huge instead of dividing by
            // zero.
            var tx = MathF.Abs(dir.X) > 1e-6f ? half.X / MathF.Abs(dir.X) : float.MaxValue;
            var ty = MathF.Abs(dir.Y) > 1e-6f ? half.Y / MathF.Abs(dir.Y) : float.MaxValue;
            return center + dir * MathF.Min(tx, ty);
        }
    }

    // ---- helpers ----

    private static Vector2 P(Rect r, float u, float v) => new(r.X + u * r.Width, r.Y + v * r.Height);

    /// <summary>
    /// Takes two opposite corners as fractions, not a corner and a size. On a 100 by 100 rectangle
    /// at the origin, (0.32, 0, 0.68, 0.52) gives x 32, y 0, width 36 and height 52.
    /// </summary>
    private static Rect Sub(Rect r, float u0, float v0, float u1, float v1) =>
        new(r.X + u0 * r.Width, r.Y + v0 * r.Height, (u1 - u0) * r.Width, (v1 - v0) * r.Height);

    /// <summary>
    /// Sizes stop at zero, so an inset larger than half a side gives an empty rectangle rather than
    /// a negative one.
    /// </summary>
    private static Rect Inset(Rect r, float d) => new(r.X + d, r.Y + d, MathF.Max(0f, r.Width - 2f * d), MathF.Max(0f, r.Height - 2f * d));

    /// <summary>
    /// Absolute values keep thicknesses and radii positive when a rectangle has a negative size.
    /// </summary>
    private static float MinSide(Rect r) => MathF.Min(MathF.Abs(r.Width), MathF.Abs(r.Height));


    private static Color Shade(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    /// <summary>
    /// Moves each channel the fraction f of the way to 1: 0.5 with f = 0.18 becomes 0.59.
    /// </summary>
    private static Color Lighten(Color c, float f) => new(c.R + (1f - c.R) * f, c.G + (1f - c.G) * f, c.B + (1f - c.B) * f, c.A);

    /// <summary>
    /// Ignores the tint's colour but follows its alpha, so highlights fade out with the image.
    /// </summary>
    private static Color White(Color tint, float alpha) => new(1f, 1f, 1f, alpha * tint.A);

    // ---- sprites ----

    private static void PaintPanel(UiDrawContext c, Rect r, Color t, ShapeStyle s)
    {
        var m = MinSide(r);
        // Grows with the panel up to 8 units: a shorter side of 200 gives 6. Drawn first and
        // shifted down, so an opaque panel leaves just its lower strip showing.
        var shadow = MathF.Min(8f, m * 0.03f);
        c.FillRoundedRect(new Rect(r.X, r.Y - shadow, r.Width, r.Height), s.CornerRadius, new Color(0f, 0f, 0f, 0.28f * t.A));
        c.FillRoundedRect(r, s.CornerRadius, Lighten(t, 0.18f));
        var edge = MathF.Min(3f, m * 0.02f);
        // The radius shrinks by the same amount as the rectangle, which keeps the light border
        // even around the corners.
        c.FillRoundedRect(Inset(r, edge), MathF.Max(0f, s.CornerRadius - edge), t);
    }

    private static void PaintButton(UiDrawContext c, Rect r, Color t, ShapeStyle s)
    {
        var lip = r.Height * 0.08f;
        c.FillRoundedRect(r, s.CornerRadius, Shade(t, 0.68f));
        // The face starts above the bottom by the lip, leaving a darker strip of the body visible
        // below: 8 units on a button 100 high.
        var face = new Rect(r.X, r.Y + lip, r.Width, r.Height - lip);
        c.FillRoundedRect(face, s.CornerRadius, t);
        // Covers the face from 52 to 94 percent of its height, 4 units in from each side; narrow
        // buttons get zero width instead of a negative one.
        var gloss = new Rect(face.X + 4f, face.Y + face.Height * 0.52f, MathF.Max(0f, face.Width - 8f), face.Height * 0.42f);
        c.FillRoundedRect(gloss, MathF.Max(0f, s.CornerRadius - 4f), White(t, 0.14f));
    }

    private static void PaintJoystickBackground(UiDrawContext c, Rect r, Color t, ShapeStyle s)
    {
        // Both alphas scale the tint's own, giving a faint disc under a stronger rim.
        c.FillEllipse(r, t with { A = t.A * 0.32f });
        c.FillRing(r, MinSide(r) * 0.035f, 0f, 360f, t with { A = t.A * 0.85f });
    }

    private static void PaintJoystickHandle(UiDrawContext c, Rect r, Color t, ShapeStyle s)
    {
        var m = MinSide(r);
        c.FillEllipse(r, Shade(t, 0.72f));
        c.FillEllipse(Inset(r, m * 0.08f), t);
        // Highlight in the upper left, drawn last so that the face does not cover it.
        c.FillEllipse(Sub(r, 0.24f, 0.5f, 0.62f, 0.82f), White(t, 0.28f));
    }

    private static void PaintCoin(UiDrawContext c, Rect r, Color t, ShapeStyle s)
    {
        var m = MinSide(r);
        // Each smaller disc covers the middle of the one before, so what stays visible of the
        // first is the rim.
        c.FillEllipse(r, CoinRim * t);
        c.FillEllipse(Inset(r, m * 0.1f), CoinFace * t);
        c.FillRing(Inset(r, m * 0.22f), m * 0.05f, 0f, 360f, CoinInner * t);
        c.FillEllipse(Sub(r, 0.3f, 0.58f, 0.46f, 0.74f), White(t, 0.45f));
    }

    private static void PaintCash(UiDrawContext c, Rect r, Color t, ShapeStyle s)
    {
        // Borders and radii follow the height alone, so stretching the note wider does not thicken
        // them.
        var h = MathF.Abs(r.Height);
        c.FillRoundedRect(r, h * 0.12f, CashDark * t);
        c.FillRoundedRect(Inset(r, h * 0.08f), h * 0.08f, CashLight * t);
        var d = h * 0.5f;
        // Equal sides keep the centre mark round even when the note's proportions are not kept.
        c.FillEllipse(new Rect(r.Center.X - d / 2f, r.Center.Y - d / 2f, d, d), CashDark * t);
    }

    private static void PaintGem(UiDrawContext c, Rect r, Color t, ShapeStyle s)
    {
        // Body and crown share the edge at 0.62; the facet lies over the body and so comes after
        // it.
        c.FillConvex([P(r, 0f, 0.62f), P(r, 0.5f, 0.02f), P(r, 1f, 0.62f)], GemBody * t);
        c.FillConvex([P(r, 0.22f, 0.9f), P(r, 0f, 0.62f), P(r, 1f, 0.62f), P(r, 0.78f, 0.9f)], GemCrown * t);
        c.FillTriangle(P(r, 0.35f, 0.62f), P(r, 0.5f, 0.12f), P(r, 0.65f, 0.62f), GemFacet * t);
    }

    private static void PaintArrow(UiDrawContext c, Rect r, Color t, ShapeStyle s)
    {
        c.FillTriangle(P(r, 0.05f, 0.5f), P(r, 0.95f, 0.5f), P(r, 0.5f, 1f), t);
        // The shaft ends at 0.52, slightly inside the head that starts at 0.5, so no seam opens
        // between them.
        c.FillRect(Sub(r, 0.32f, 0f, 0.68f, 0.52f), t);
    }

    private static void PaintCheck(UiDrawContext c, Rect r, Color t, ShapeStyle s)
    {
        var w = MinSide(r) * 0.15f;
        var joint = P(r, 0.4f, 0.24f);
        c.DrawLine(P(r, 0.14f, 0.52f), joint, w, t);
        c.DrawLine(joint, P(r, 0.86f, 0.8f), w, t);
        // A disc as wide as the strokes rounds off the bend where they meet.
        c.FillEllipse(new Rect(joint.X - w / 2f, joint.Y - w / 2f, w, w), t);
    }

    private static void PaintCross(UiDrawContext c, Rect r, Color t, ShapeStyle s)
    {
        var w = MinSide(r) * 0.15f;
        c.DrawLine(P(r, 0.2f, 0.2f), P(r, 0.8f, 0.8f), w, t);
        c.DrawLine(P(r, 0.2f, 0.8f), P(r, 0.8f, 0.2f), w, t);
    }

    private static void PaintPlus(UiDrawContext c, Rect r, Color t, ShapeStyle s)
    {
        // Both bars are 0.18 thick and 0.76 long and cross at the centre.
        c.FillRect(Sub(r, 0.41f, 0.12f, 0.59f, 0.88f), t);
        c.FillRect(Sub(r, 0.12f, 0.41f, 0.88f, 0.59f), t);
    }

    private static void PaintStar(UiDrawContext c, Rect r, Color t, ShapeStyle s)
    {
        Span<Vector2> outer = stackalloc Vector2[5];
        Span<Vector2> inner = stackalloc Vector2[5];
        var center = r.Center;
        var half = r.Size / 2f;
        for (var k = 0; k < 5; k++)
        {
            // Tips are 72 degrees apart starting straight up, and each inner point lies 36 degrees
            // after its tip, at 0.4 of the radius.
            var ao = (90f + 72f * k) * (MathF.PI / 180f);
            var ai = (90f + 72f * k + 36f) * (MathF.PI / 180f);
            outer[k] = center + new Vector2(MathF.Cos(ao), MathF.Sin(ao)) * half;
            inner[k] = center + new Vector2(MathF.Cos(ai), MathF.Sin(ai)) * half * 0.4f;
        }
        c.FillConvex(inner, t);
        // Adding 4 modulo 5 steps back one inner point without going negative. The tip at 90
        // degrees stands between inner[4] at 54 and inner[0] at 126. The star is not convex as a
        // whole, hence the pentagon plus five triangles.
        for (var k = 0; k < 5; k++) c.FillTriangle(inner[(k + 4) % 5], outer[k], inner[k], t);
    }

    private static void PaintHeart(UiDrawContext c, Rect r, Color t, ShapeStyle s)
    {
        c.FillEllipse(Sub(r, 0.04f, 0.41f, 0.54f, 0.91f), t);
        c.FillEllipse(Sub(r, 0.46f, 0.41f, 0.96f, 0.91f), t);
        // Tapers to the bottom point and fills the space between the two overlapping discs.
        c.FillConvex([P(r, 0.07f, 0.6f), P(r, 0.5f, 0.06f), P(r, 0.93f, 0.6f), P(r, 0.5f, 0.75f)], t);
    }

    private static void PaintPause(UiDrawContext c, Rect r, Color t, ShapeStyle s)
    {
        var radius = MinSide(r) * 0.05f;
        c.FillRoundedRect(Sub(r, 0.2f, 0.15f, 0.4f, 0.85f), radius, t);
        c.FillRoundedRect(Sub(r, 0.6f, 0.15f, 0.8f, 0.85f), radius, t);
    }

    private static void PaintLock(UiDrawContext c, Rect r, Color t, ShapeStyle s)
    {
        var m = MinSide(r);
        // Just the upper half of the ring is drawn; its ends lie at the rectangle's middle, about
        // 0.635, where the two legs reaching 0.64 join them.
        c.FillRing(Sub(r, 0.25f, 0.32f, 0.75f, 0.95f), m * 0.1f, 0f, 180f, t);
        c.FillRect(Sub(r, 0.25f, 0.5f, 0.35f, 0.64f), t);
        c.FillRect(Sub(r, 0.65f, 0.5f, 0.75f, 0.64f), t);
        // Drawn after the legs to cover their lower ends, and before the keyhole, which would
        // otherwise be hidden.
        c.FillRoundedRect(Sub(r, 0.14f, 0.04f, 0.86f, 0.58f), m * 0.08f, t);
        c.FillEllipse(Sub(r, 0.43f, 0.25f, 0.57f, 0.39f), Shade(t, 0.5f));
    }

    private static void PaintGear(UiDrawContext c, Rect r, Color t, ShapeStyle s)
    {
        var center = r.Center;
        var half = r.Size / 2f;
        Span<Vector2> tooth = stackalloc Vector2[4];
        for (var k = 0; k < 8; k++)
        {
            var a = k * 45f * (MathF.PI / 180f);
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-dir.Y, dir.X);
            // Each tooth is a quad along dir, narrowing from a half width of 0.17 at the root to
            // 0.14 at the tip. Multiplying by half last stretches the gear with its rectangle.
            tooth[0] = center + (dir * 0.6f - side * 0.17f) * half;
            tooth[1] = center + (dir * 0.96f - side * 0.14f) * half;
            tooth[2] = center + (dir * 0.96f + side * 0.14f) * half;
            tooth[3] = center + (dir * 0.6f + side * 0.17f) * half;
            c.FillConvex(tooth, t);
        }
        // This disc reaches 0.68 of the half size, so it hides the tooth roots at 0.6. The hub
        // after it is a darker disc, not a hole.
        c.FillEllipse(Sub(r, 0.16f, 0.16f, 0.84f, 0.84f), t);
        c.FillEllipse(Sub(r, 0.36f, 0.36f, 0.64f, 0.64f), Shade(t, 0.45f));
    }

    private static void PaintSound(UiDrawContext c, Rect r, Color t, ShapeStyle s)
    {
        var m = MinSide(r);
        c.FillRect(Sub(r, 0.1f, 0.36f, 0.3f, 0.64f), t);
        // The cone's narrow side matches the box's right edge, from 0.36 to 0.64, so the two read
        // as one piece.
        c.FillConvex([P(r, 0.3f, 0.36f), P(r, 0.52f, 0.14f), P(r, 0.52f, 0.86f), P(r, 0.3f, 0.64f)], t);
        // Angles run from -55 to 55 around +X, so both arcs open to the right.
        c.FillRing(Sub(r, 0.36f, 0.34f, 0.68f, 0.66f), m * 0.06f, -55f, 55f, t);
        c.FillRing(Sub(r, 0.24f, 0.2f, 0.84f, 0.8f), m * 0.06f, -55f, 55f, t);
    }

    private static void PaintMusic(UiDrawContext c, Rect r, Color t, ShapeStyle s)
    {
        c.FillEllipse(Sub(r, 0.14f, 0.08f, 0.46f, 0.32f), t);
        // The stem's right edge lines up with the note head's at 0.46, and the flag starts from
        // that same edge.
        c.FillRect(Sub(r, 0.38f, 0.2f, 0.46f, 0.9f), t);
        c.FillConvex([P(r, 0.46f, 0.9f), P(r, 0.46f, 0.72f), P(r, 0.82f, 0.6f), P(r, 0.82f, 0.76f)], t);
    }

    private static void PaintVibro(UiDrawContext c, Rect r, Color t, ShapeStyle s)
    {
        var m = MinSide(r);
        c.FillRoundedRect(Sub(r, 0.3f, 0.08f, 0.7f, 0.92f), m * 0.06f, t);
        // The darker inset must follow the body it lies on; the two side bars stand clear of the
        // body and could be drawn in either order.
        c.FillRect(Sub(r, 0.35f, 0.2f, 0.65f, 0.8f), Shade(t, 0.5f));
        c.FillRect(Sub(r, 0.13f, 0.3f, 0.19f, 0.7f), t);
        c.FillRect(Sub(r, 0.81f, 0.3f, 0.87f, 0.7f), t);
    }
}
