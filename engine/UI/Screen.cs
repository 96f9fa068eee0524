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
    private static int _width = 540, _height = 960;
    private static Rect? _safeAreaOverride;

    public static int Width => _width;
    public static int Height => _height;

    /// <summary>Dots per inch of the display; 96 unless the host knows better.</summary>
    public static float Dpi { get; private set; } = 96f;

    /// <summary>The part of the screen free of notches and rounded corners, in pixels (origin bottom left).
    /// The whole window on the desktop unless a test or a simulation sets one.</summary>
    public static Rect SafeArea => _safeAreaOverride ?? new Rect(0, 0, _width, _height);

    /// <summary>Portrait when the screen is narrower than it is tall, else landscape.</summary>
    public static ScreenOrientation Orientation => _width < _height ? ScreenOrientation.Portrait : ScreenOrientation.Landscape;

    /// <summary>Raised after the size changed, with the new width and height.</summary>
    public static event Action<int, int>? Resized;

    public static void SetSize(int width, int height)
    {
        width = Math.Max(0, width);
        height = Math.Max(0, height);
        if (width == _width && height == _height) return;
        _width = width;
        _height = height;
        Resized?.Invoke(width, height);
    }

    public static void SetDpi(float dpi) => Dpi = dpi > 0f ? dpi : 96f;

    /// <summary>Replaces the safe area (device simulation, tests); null goes back to the whole window.</summary>
    public static void SetSafeArea(Rect? safeArea) => _safeAreaOverride = safeArea;

    /// <summary>Back to a 540 x 960 portrait window at 96 dpi, without raising <see cref="Resized"/>.</summary>
    public static void Reset()
    {
        _width = 540;
        _height = 960;
        Dpi = 96f;
        _safeAreaOverride = null;
    }
}
