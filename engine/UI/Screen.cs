using Engine.Rendering;

namespace Engine.UI;

/// <summary>Orientation of the screen, read from its aspect ratio. <see cref="AutoRotation"/> is never
/// reported by <see cref="Screen"/>; it is the "not read yet" value of fields that remember one.</summary>
public enum ScreenOrientation
{
    AutoRotation,
    Portrait,
    Landscape,
}

/// <summary>The window (the phone's screen) in pixels: size, safe area, orientation and density.
/// The host calls <see cref="SetSize"/> at start and on every resize.</summary>
public static class Screen
{
    private static Display D => Display.Current;

    public static int Width => D.Width;
    public static int Height => D.Height;

    /// <summary>Dots per inch of the display; 96 unless the host knows better.</summary>
    public static float Dpi => D.Dpi;

    /// <summary>The part of the screen free of notches and rounded corners, in pixels (origin bottom left).
    /// The whole window on the desktop unless a test or a simulation sets one.</summary>
    public static Rect SafeArea
    {
        get
        {
            var d = D;
            return d.SafeAreaOverride ?? new Rect(0, 0, d.Width, d.Height);
        }
    }

    /// <summary>Portrait when the screen is narrower than it is tall, else landscape.</summary>
    public static ScreenOrientation Orientation
    {
        get
        {
            var d = D;
            return d.Width < d.Height ? ScreenOrientation.Portrait : ScreenOrientation.Landscape;
        }
    }

    /// <summary>Raised after the size changed, with the new width and height; the subscription is the running game's.</summary>
    public static event Action<int, int>? Resized
    {
        add => D.Resized += value;
        remove => D.Resized -= value;
    }

    public static void SetSize(int width, int height)
    {
        var d = D;
        width = Math.Max(0, width);
        height = Math.Max(0, height);
        if (width == d.Width && height == d.Height) return;
        d.Width = width;
        d.Height = height;
        d.Resized?.Invoke(width, height);
    }

    public static void SetDpi(float dpi) => D.Dpi = dpi > 0f ? dpi : 96f;

    /// <summary>Replaces the safe area (device simulation, tests); null goes back to the whole window.</summary>
    public static void SetSafeArea(Rect? safeArea) => D.SafeAreaOverride = safeArea;

    /// <summary>Back to a 540 x 960 portrait window at 96 dpi, without raising <see cref="Resized"/>.</summary>
    public static void Reset()
    {
        var d = D;
        d.Width = 540;
        d.Height = 960;
        d.Dpi = 96f;
        d.SafeAreaOverride = null;
    }
}
