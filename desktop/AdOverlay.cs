using System.Globalization;
using System.Numerics;
using Engine.Input;
using Engine.Platform;
using Engine.Rendering;

namespace Desktop;

/// <summary>
/// The rewarded video of the advertisement stand-in, drawn over the whole window above every canvas: a title, a
/// "video" panel with the countdown to the reward and a close button. While it shows, the game below gets no pointer
/// or key input; a click on the close button closes the video (before the reward, that cancels it).
/// </summary>
internal sealed class AdOverlay
{
    private static readonly Color Backdrop = Color.FromHex("#0B0F1AF5");
    private static readonly Color PanelTop = Color.FromHex("#3B4C8C");
    private static readonly Color PanelBottom = Color.FromHex("#1C2547");
    private static readonly Color Accent = Color.FromHex("#F0B429");
    private static readonly Color Earned = Color.FromHex("#3CB371");
    private static readonly Color Muted = Color.FromHex("#AAB4CF");
    private static readonly Color Track = Color.FromHex("#10162B");
    private static readonly Key[] Keys = Enum.GetValues<Key>();

    private readonly AdvertisementSdk _sdk;
    private readonly ICanvasDrawer _drawer;
    private bool _pressOnClose;
    private int _shownSecond = -1;
    private string _countdown = "";
    private bool _wasHeld;

    public AdOverlay(AdvertisementSdk sdk, ICanvasDrawer drawer)
    {
        _sdk = sdk;
        _drawer = drawer;
    }

    public bool IsShowing => _sdk.Showing is not null;

    /// <summary>Reads this frame's pointer for the close button, then hides pointer and keys from the game while a video shows.</summary>
    public void TakeInput(Vector2 screen)
    {
        var held = Input.PointerHeld;
        var position = Input.PointerPosition;
        if (_sdk.Showing is null)
        {
            _wasHeld = held;
            _pressOnClose = false;
            return;
        }
        var onClose = CloseButton(screen, out var radius) is var centre && Vector2.Distance(position, centre) <= radius * 1.4f;
        // Edges against what the device held last frame (the game saw nothing); both at once is a click quicker than a frame.
        var both = Input.PointerPressedThisFrame && Input.PointerReleasedThisFrame;
        if (Input.PointerReleasedBeforePress && _pressOnClose && onClose) _sdk.Close();
        if ((held && !_wasHeld) || both) _pressOnClose = onClose;
        if (((!held && _wasHeld) || both) && !Input.PointerReleasedBeforePress && _pressOnClose && onClose) _sdk.Close();
        if (!held) _pressOnClose = false;
        _wasHeld = held;
        Input.SetPointer(position, false);
        foreach (var key in Keys) Input.SetKey(key, false);
    }

    /// <summary>Draws the video on screen, if any, over everything drawn this frame.</summary>
    public void Draw(Vector2 screen)
    {
        var video = _sdk.Showing;
        if (video is null) return;
        var s = Scale(screen);
        _drawer.FillRect(new Rect(0f, 0f, screen.X, screen.Y), Backdrop);

        var panel = new Rect(screen.X / 2f - 230f * s, screen.Y / 2f - 150f * s, 460f * s, 420f * s);
        _drawer.FillQuad(new Vector2(panel.X, panel.Y), new Vector2(panel.XMax, panel.Y), new Vector2(panel.XMax, panel.YMax),
            new Vector2(panel.X, panel.YMax), PanelBottom, PanelBottom, PanelTop, PanelTop);
        CentredText("Advertisement", panel.YMax - 70f * s, 38f * s, Color.White, screen);
        CentredText(video.RewardEarned ? "Thanks for watching" : "Watch to the end for your reward", panel.YMax - 110f * s, 20f * s, Muted, screen);

        var dial = new Vector2(screen.X / 2f, panel.Y + 190f * s);
        var dialRadius = 78f * s;
        _drawer.FillCircle(dial, dialRadius, Track);
        var share = video.Length > 0f ? Math.Clamp(video.Elapsed / video.Length, 0f, 1f) : 1f;
        if (share > 0f) _drawer.FillCircleSector(dial, dialRadius, 90f - 360f * share, 90f, video.RewardEarned ? Earned : Accent);
        _drawer.FillCircle(dial, dialRadius - 12f * s, PanelBottom);
        if (video.RewardEarned)
        {
            CentredText("✓", dial.Y - 30f * s, 60f * s, Earned, screen);
            CentredText("Reward earned!", panel.Y + 55f * s, 30f * s, Earned, screen);
        }
        else
        {
            CentredText(SecondsLeft(video.Remaining), dial.Y - 32f * s, 64f * s, Color.White, screen);
            CentredText("Reward in a moment", panel.Y + 55f * s, 24f * s, Muted, screen);
        }

        var centre = CloseButton(screen, out var radius);
        _drawer.FillCircle(centre, radius, video.RewardEarned ? Earned : Color.FromHex("#2A3550"));
        var arm = radius * 0.42f;
        _drawer.DrawLine(centre + new Vector2(-arm, -arm), centre + new Vector2(arm, arm), 4f * s, Color.White);
        _drawer.DrawLine(centre + new Vector2(-arm, arm), centre + new Vector2(arm, -arm), 4f * s, Color.White);
        var label = video.RewardEarned ? "Close" : "Close without the reward";
        var size = _drawer.MeasureText(label, 18f * s);
        _drawer.DrawText(label, new Vector2(centre.X - radius - 12f * s - size.X, centre.Y - size.Y / 2f), 18f * s, Muted);
    }

    /// <summary>The close button's centre and radius: the top right corner, as advertisements put it.</summary>
    internal static Vector2 CloseButton(Vector2 screen, out float radius)
    {
        var s = Scale(screen);
        radius = 26f * s;
        return new Vector2(screen.X - 44f * s, screen.Y - 44f * s);
    }

    private string SecondsLeft(float remaining)
    {
        var second = (int)MathF.Ceiling(remaining);
        if (second != _shownSecond)
        {
            _shownSecond = second;
            _countdown = second.ToString(CultureInfo.InvariantCulture);
        }
        return _countdown;
    }

    private void CentredText(string text, float y, float size, Color color, Vector2 screen)
    {
        var measured = _drawer.MeasureText(text, size);
        _drawer.DrawText(text, new Vector2((screen.X - measured.X) / 2f, y), size, color);
    }

    private static float Scale(Vector2 screen) => MathF.Max(0.4f, MathF.Min(screen.X / 540f, screen.Y / 960f));
}
