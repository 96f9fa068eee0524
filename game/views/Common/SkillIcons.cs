/*
 * Builds one vector icon per skill and puts it into the ImageShapes registry under a "Skill_"
 * name. Register is the entry point and has to run before an image can find those names; it calls
 * Add once per skill with a disc colour and a painter method. Add wraps the two in a callback that
 * draws the disc first and then hands the painter the middle of the icon. The painters hold no
 * state: they place shapes by fractions of the rectangle they get, through P, Sub and MinSide,
 * with v rising from bottom to top. Later fills cover earlier ones, so the order of calls within a
 * painter is part of the picture.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>
/// The skills' icon sprites ("Skill_Pistol"...), drawn as shapes on a coloured disc so that each skill reads at a
/// glance in a card or a slot. The image colour tints them; leave it white.
/// </summary>
public static class SkillIcons
{
    /// <summary>
    /// 0 until the first Register, then 1. The atomic exchange hands back the old value, so only
    /// the caller that reads 0 goes on to register.
    /// </summary>
    private static int _registered;

    private static readonly Color Ink = Color.FromHex("#1B1F2E");
    private static readonly Color Light = Color.FromHex("#F4F6FB");

    /// <summary>Registers every skill sprite by name (once).</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        Add("Skill_Pistol", "#F29D38", PaintPistol);
        Add("Skill_DroneA", "#3DA5F4", PaintDrone);
        Add("Skill_DroneB", "#8C6CF0", PaintBomberDrone);
        Add("Skill_ForceArea", "#2EC4B6", PaintForceArea);
        Add("Skill_CircularDiscs", "#9AA6BC", PaintDiscs);
        Add("Skill_Grenades", "#5BB450", PaintGrenade);
        Add("Skill_Turret", "#7D8799", PaintTurret);
        Add("Skill_Axes", "#D9534F", PaintAxe);
        Add("Skill_MaxHealth", "#E5485D", PaintHealth);
        Add("Skill_Armor", "#4F7CC2", PaintArmor);
        Add("Skill_Speed", "#F2C230", PaintSpeed);
        Add("Skill_CollectRadius", "#C04BD0", PaintMagnet);
    }

    /// <summary>
    /// The colour is parsed once here and captured, so drawing does no parsing. The aspect of 1
    /// makes the icon square.
    /// </summary>
    private static void Add(string name, string disc, Action<UiDrawContext, Rect, Color> symbol)
    {
        var discColor = Color.FromHex(disc);
        ImageShapes.Register(name, (c, r, t, _) =>
        {
            // The darker full-size ellipse stays visible as a rim: the disc above it leaves 0.07
            // at the bottom but 0.03 at the top, which reads as thickness.
            c.FillEllipse(r, Shade(discColor, 0.7f) * t);
            c.FillEllipse(Sub(r, 0.05f, 0.07f, 0.95f, 0.97f), discColor * t);
            // The symbol gets the central 64% of each side, so a painter's 0 to 1 range stays
            // clear of the rim.
            symbol(c, Sub(r, 0.18f, 0.18f, 0.82f, 0.82f), t);
        }, 1f, RadialCut.Ellipse);
    }

    private static void PaintPistol(UiDrawContext c, Rect r, Color t)
    {
        c.FillRoundedRect(Sub(r, 0.04f, 0.55f, 0.96f, 0.8f), MinSide(r) * 0.05f, Ink * t);
        c.FillConvex([P(r, 0.16f, 0.56f), P(r, 0.42f, 0.56f), P(r, 0.34f, 0.12f), P(r, 0.1f, 0.12f)], Ink * t);
        c.FillRing(Sub(r, 0.38f, 0.3f, 0.62f, 0.6f), MinSide(r) * 0.05f, 180f, 360f, Ink * t);
        c.FillRect(Sub(r, 0.8f, 0.8f, 0.88f, 0.88f), Ink * t);
    }

    private static void PaintDrone(UiDrawContext c, Rect r, Color t)
    {
        c.DrawLine(P(r, 0.18f, 0.72f), P(r, 0.82f, 0.72f), MinSide(r) * 0.06f, Ink * t);
        c.FillEllipse(Sub(r, 0.02f, 0.68f, 0.34f, 0.82f), Light * t);
        c.FillEllipse(Sub(r, 0.66f, 0.68f, 0.98f, 0.82f), Light * t);
        c.FillEllipse(Sub(r, 0.24f, 0.22f, 0.76f, 0.7f), Ink * t);
        c.FillEllipse(Sub(r, 0.4f, 0.36f, 0.6f, 0.56f), Light * t);
    }

    /// <summary>
    /// Reuses the whole drone, so a change there shows here too. The bomb ends at 0.2, just under
    /// the hull's lowest point at 0.22.
    /// </summary>
    private static void PaintBomberDrone(UiDrawContext c, Rect r, Color t)
    {
        PaintDrone(c, r, t);
        c.FillEllipse(Sub(r, 0.42f, 0f, 0.58f, 0.2f), Ink * t);
    }

    private static void PaintForceArea(UiDrawContext c, Rect r, Color t)
    {
        var m = MinSide(r);
        c.FillRing(r, m * 0.07f, 0f, 360f, Light * t);
        c.FillRing(Sub(r, 0.2f, 0.2f, 0.8f, 0.8f), m * 0.07f, 0f, 360f, Light * t);
        c.FillEllipse(Sub(r, 0.38f, 0.38f, 0.62f, 0.62f), Ink * t);
    }

    private static void PaintDiscs(UiDrawContext c, Rect r, Color t)
    {
        var m = MinSide(r);
        // "with" binds tighter than "*", so the tint's alpha is halved first and the colour
        // multiplied after: the orbit is drawn half as opaque as the discs.
        c.FillRing(Sub(r, 0.05f, 0.05f, 0.95f, 0.95f), m * 0.03f, 0f, 360f, Ink * t with { A = t.A * 0.5f });
        foreach (var (u, v) in new[] { (0.5f, 0.88f), (0.15f, 0.28f), (0.85f, 0.28f) })
        {
            // Centres the disc on (u, v): half of 0.32 is 0.16, so u = 0.5 spans 0.34 to 0.66.
            var disc = new Rect(r.X + (u - 0.16f) * r.Width, r.Y + (v - 0.16f) * r.Height, 0.32f * r.Width, 0.32f * r.Height);
            c.FillEllipse(disc, Light * t);
            c.FillEllipse(Sub(disc, 0.35f, 0.35f, 0.65f, 0.65f), Ink * t);
        }
    }

    private static void PaintGrenade(UiDrawContext c, Rect r, Color t)
    {
        c.FillEllipse(Sub(r, 0.18f, 0f, 0.82f, 0.72f), Ink * t);
        c.FillRect(Sub(r, 0.38f, 0.68f, 0.62f, 0.84f), Ink * t);
        c.DrawLine(P(r, 0.6f, 0.82f), P(r, 0.86f, 0.6f), MinSide(r) * 0.07f, Ink * t);
        c.FillRing(Sub(r, 0.3f, 0.8f, 0.5f, 1f), MinSide(r) * 0.04f, 0f, 360f, Light * t);
        // Runs from 0.2 to 0.8, inside the body's 0.18 to 0.82, so the band does not stick out.
        c.FillRect(Sub(r, 0.2f, 0.34f, 0.8f, 0.4f), Light * t with { A = t.A * 0.6f });
    }

    private static void PaintTurret(UiDrawContext c, Rect r, Color t)
    {
        c.FillConvex([P(r, 0.06f, 0f), P(r, 0.94f, 0f), P(r, 0.76f, 0.3f), P(r, 0.24f, 0.3f)], Ink * t);
        c.FillSector(Sub(r, 0.2f, 0.12f, 0.8f, 0.72f), 0f, 180f, Light * t);
        c.DrawLine(P(r, 0.5f, 0.46f), P(r, 0.96f, 0.9f), MinSide(r) * 0.12f, Ink * t);
    }

    private static void PaintAxe(UiDrawContext c, Rect r, Color t)
    {
        c.DrawLine(P(r, 0.2f, 0.02f), P(r, 0.62f, 0.96f), MinSide(r) * 0.1f, Ink * t);
        c.FillConvex([P(r, 0.46f, 0.62f), P(r, 0.96f, 0.46f), P(r, 1f, 0.9f), P(r, 0.6f, 0.92f)], Light * t);
    }

    private static void PaintHealth(UiDrawContext c, Rect r, Color t)
    {
        c.FillEllipse(Sub(r, 0.04f, 0.41f, 0.54f, 0.91f), Light * t);
        c.FillEllipse(Sub(r, 0.46f, 0.41f, 0.96f, 0.91f), Light * t);
        c.FillConvex([P(r, 0.07f, 0.6f), P(r, 0.5f, 0.06f), P(r, 0.93f, 0.6f), P(r, 0.5f, 0.75f)], Light * t);
        // The same red as the disc given in Register, tinted alike, so the cross looks cut through
        // the heart. Change both together.
        var red = Color.FromHex("#E5485D") * t;
        c.FillRect(Sub(r, 0.44f, 0.3f, 0.56f, 0.7f), red);
        c.FillRect(Sub(r, 0.3f, 0.44f, 0.7f, 0.56f), red);
    }

    private static void PaintArmor(UiDrawContext c, Rect r, Color t)
    {
        c.FillConvex([P(r, 0.1f, 0.92f), P(r, 0.9f, 0.92f), P(r, 0.86f, 0.4f), P(r, 0.5f, 0f), P(r, 0.14f, 0.4f)], Light * t);
        // Repeats the right half of the shield's outline at a quarter of the alpha, to shade that
        // side.
        c.FillConvex([P(r, 0.5f, 0.92f), P(r, 0.9f, 0.92f), P(r, 0.86f, 0.4f), P(r, 0.5f, 0f)], Ink * t with { A = t.A * 0.25f });
    }

    private static void PaintSpeed(UiDrawContext c, Rect r, Color t)
    {
        c.FillConvex([P(r, 0.58f, 1f), P(r, 0.18f, 0.46f), P(r, 0.5f, 0.46f)], Ink * t);
        c.FillConvex([P(r, 0.42f, 0.56f), P(r, 0.82f, 0.56f), P(r, 0.4f, 0f)], Ink * t);
    }

    private static void PaintMagnet(UiDrawContext c, Rect r, Color t)
    {
        var m = MinSide(r);
        // Angles 180 to 360 are the lower half. The legs start at 0.46, the ring's centre height,
        // and their width of 0.24 equals its thickness, so these numbers must move together.
        c.FillRing(Sub(r, 0.08f, 0.04f, 0.92f, 0.88f), m * 0.24f, 180f, 360f, Light * t);
        c.FillRect(Sub(r, 0.08f, 0.46f, 0.32f, 0.78f), Light * t);
        c.FillRect(Sub(r, 0.68f, 0.46f, 0.92f, 0.78f), Light * t);
        c.FillRect(Sub(r, 0.08f, 0.78f, 0.32f, 0.96f), Ink * t);
        c.FillRect(Sub(r, 0.68f, 0.78f, 0.92f, 0.96f), Ink * t);
    }

    private static Color Shade(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    private static Vector2 P(Rect r, float u, float v) => new(r.X + u * r.Width, r.Y + v * r.Height);

    /// <summary>
    /// Takes two corners, not a size: on a 100 by 100 rectangle at the origin, 0.18 to 0.82 gives
    /// position 18 and side 64.
    /// </summary>
    private static Rect Sub(Rect r, float u0, float v0, float u1, float v1) =>
        new(r.X + u0 * r.Width, r.Y + v0 * r.Height, (u1 - u0) * r.Width, (v1 - v0) * r.Height);

    /// <summary>
    /// Line widths scale by the shorter side, so they stay in proportion in a stretched rectangle;
    /// Abs keeps them positive if a side is negative.
    /// </summary>
    private static float MinSide(Rect r) => MathF.Min(MathF.Abs(r.Width), MathF.Abs(r.Height));
}
