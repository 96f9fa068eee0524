/*
 * Checks the overlay of a rewarded video: what it draws, how it keeps the pointer from the game,
 * and which result each ending reports. The headless tests get a loaded SDK from ReadySdk, then
 * step input, overlay and game by hand through Frame, reading the drawn texts from a
 * RecordingDrawer. The two window tests start the desktop program instead and judge its output,
 * and one of them its screenshot; they are skipped without a display. Input and the screen size
 * are static, so the order of calls within a frame matters and a changed size has to be reset.
 */
using System.Numerics;
using Engine.Input;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;

namespace Desktop.Tests;

public sealed class AdOverlayTests
{
    /// <summary>
    /// Stands in for a real canvas: it keeps the texts in drawing order and only counts the shapes.
    /// Clips are ignored, so a text outside its clip is recorded too.
    /// </summary>
    private sealed class RecordingDrawer : ICanvasDrawer
    {
        public List<string> Texts { get; } = new();
        public int Shapes { get; private set; }
        public Vector2 ScreenSize => new(540, 960);
        public void FillRect(Rect rect, Color color) => Shapes++;
        public void FillRoundedRect(Rect rect, float radius, Color color) => Shapes++;
        public void StrokeRect(Rect rect, float thickness, Color color) => Shapes++;
        public void FillCircle(Vector2 center, float radius, Color color) => Shapes++;
        public void FillCircleSector(Vector2 center, float radius, float startDegrees, float endDegrees, Color color) => Shapes++;
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Shapes++;
        public void FillQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color ca, Color cb, Color cc, Color cd) => Shapes++;
        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Shapes++;
        public void DrawText(string text, Vector2 position, float fontSize, Color color) => Texts.Add(text);
        /// <summary>
        /// Each character counts as half the font size wide, so 6 characters at size 20 measure 60
        /// by 20.
        /// </summary>
        public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize);
        public void PushClip(Rect rect) { }
        public void PopClip() { }
    }

    private static readonly Vector2 Screen = new(540, 960);

    /// <summary>
    /// Sets the outcome before any frame runs, then gives the SDK 40 frames to load a video. The
    /// assertion stops a test here when none is loaded, since ShowRewarded would have nothing to
    /// show. The caller must dispose the host.
    /// </summary>
    private static (HeadlessHost Host, AdvertisementSdk Sdk) ReadySdk(AdOutcome outcome)
    {
        var host = new HeadlessHost();
        var sdk = host.Runtime.GetModule<AdvertisementSdk>();
        sdk.Outcome = outcome;
        host.RunFrames(40);
        Assert.True(sdk.IsRewardedLoaded);
        return (host, sdk);
    }

    // One frame as the window host runs it: the player's pointer, then the overlay, then the game.
    private static void Frame(HeadlessHost host, AdOverlay overlay, Vector2 pointer, bool held)
    {
        // TakeInput has to come after SetPointer and before Tick: earlier it would see the last
        // frame's pointer, later the game would already have read the press.
        Input.BeginFrame();
        Input.SetPointer(pointer, held);
        overlay.TakeInput(Screen);
        host.Runtime.Tick(host.FrameTime);
    }

    [Fact]
    public void While_a_video_shows_the_game_gets_no_pointer_and_a_click_on_close_cancels_it()
    {
        var (host, sdk) = ReadySdk(AdOutcome.Player);
        // A deconstructed variable cannot be declared with using, so this second name disposes the
        // host when the test ends, even on a failed assertion.
        using var running = host;
        var results = new List<string?>();
        sdk.AdFinished += info => results.Add(info.Result);
        var overlay = new AdOverlay(sdk, new RecordingDrawer());
        sdk.ShowRewarded("test");

        // A press in the middle of the window (where the joystick would be) does not reach the game.
        Frame(host, overlay, Screen / 2f, held: true);
        Assert.False(Input.PointerHeld);
        Frame(host, overlay, Screen / 2f, held: false);
        // The press and release away from the close button made a full click, and the video must
        // survive it.
        Assert.NotNull(sdk.Showing);

        var close = AdOverlay.CloseButton(Screen, out _);
        // Held in one frame and released in the next, which together make the click.
        Frame(host, overlay, close, held: true);
        Frame(host, overlay, close, held: false);
        Assert.Null(sdk.Showing);
        Assert.Equal(new string?[] { "canceled" }, results);

        // Once the video is gone the game has its pointer back.
        Frame(host, overlay, Screen / 2f, held: true);
        Assert.True(Input.PointerHeld);
    }

    [Fact]
    public void A_click_on_close_quicker_than_a_frame_cancels_the_video()
    {
        var (host, sdk) = ReadySdk(AdOutcome.Player);
        using var running = host;
        var overlay = new AdOverlay(sdk, new RecordingDrawer());
        sdk.ShowRewarded("test");
        Frame(host, overlay, Screen / 2f, held: false);
        // Written out because Frame passes only whether the pointer is held now: a press and
        // release between two frames would reach it as held false, and the click would be lost.
        Input.BeginFrame();
        Input.SetPointerClicked(AdOverlay.CloseButton(Screen, out _), held: false);
        overlay.TakeInput(Screen);
        host.Runtime.Tick(host.FrameTime);
        Assert.Null(sdk.Showing);
    }

    [Fact]
    public void The_overlay_counts_down_then_shows_the_reward_and_closes_without_a_second_ending()
    {
        var (host, sdk) = ReadySdk(AdOutcome.Player);
        using var running = host;
        var results = new List<string?>();
        sdk.AdFinished += info => results.Add(info.Result);
        var drawer = new RecordingDrawer();
        var overlay = new AdOverlay(sdk, drawer);
        // With no video showing, the overlay must draw no text.
        overlay.Draw(Screen);
        Assert.Empty(drawer.Texts);

        sdk.ShowRewarded(null);
        host.RunFrames(2);
        overlay.Draw(Screen);
        Assert.Contains("Advertisement", drawer.Texts);
        Assert.Contains("5", drawer.Texts);

        // These 300 frames are five seconds at 60 frames a second, enough to run out the countdown
        // that stood at 5.
        host.RunFrames(5 * 60);
        // The drawer collects texts over all draws, so it is emptied to make the next check see
        // this draw only.
        drawer.Texts.Clear();
        overlay.Draw(Screen);
        Assert.Contains("Reward earned!", drawer.Texts);
        // The result is reported when the countdown ends, before the player closes the overlay;
        // the same list after the close proves that closing adds no canceled.
        Assert.Equal(new string?[] { "watched" }, results);

        var close = AdOverlay.CloseButton(Screen, out _);
        Frame(host, overlay, close, held: true);
        Frame(host, overlay, close, held: false);
        Assert.Null(sdk.Showing);
        Assert.Equal(new string?[] { "watched" }, results);
    }

    [SkippableFact]
    public void The_rewarded_video_overlay_is_drawn_over_the_window()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display (DISPLAY is not set)");
        var dir = Directory.CreateTempSubdirectory("ad-window-").FullName;
        try
        {
            var centre = ButtonCentre();
            // A path given in the environment keeps the picture after the test; the default one
            // lies in the temporary directory, which is deleted at the end.
            var shot = Environment.GetEnvironmentVariable("AD_OVERLAY_SCREENSHOT") is { Length: > 0 } keep ? keep : Path.Combine(dir, "ad.png");
            // Invariant formatting keeps the decimal point: in a culture with decimal commas,
            // 270.5 would become 270,5 and split into two values of this comma-separated argument.
            var click = FormattableString.Invariant($"{centre.X},{centre.Y},45");
            var (exitCode, output) = WindowSmokeTests.RunDesktop("--scene", DesktopPlatform.AdFixtureSceneName, "--frames", "110",
                "--click", click, "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"));

            Assert.True(exitCode == 0, $"The desktop program exited with {exitCode}:\n{output}");
            Assert.DoesNotContain("no rewarded video is ready", output);
            var png = PngImage.Load(shot);
            // The backdrop covers the fixture: the window's corner is the overlay's near-black, not the fixture's gradient.
            var corner = png[10, png.Height - 10];
            Assert.True(corner.R < 30 && corner.G < 30 && corner.B < 45, $"The corner is {corner}, not the overlay's backdrop");
            // A plain dark picture would pass the corner check, so the number of colours shows
            // that something was drawn on the backdrop.
            Assert.True(WindowSmokeTests.CountColoursOf(png) > 20, "The overlay looks blank");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableFact]
    public void A_video_closed_early_in_the_window_grants_nothing()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display (DISPLAY is not set)");
        var centre = ButtonCentre();
        var (exitCode, output) = WindowSmokeTests.RunDesktop("--scene", DesktopPlatform.AdFixtureSceneName, "--frames", "160",
            "--ads", "canceled", "--click", FormattableString.Invariant($"{centre.X},{centre.Y},45"));
        Assert.True(exitCode == 0, output);
        // A refused request ends without a reward too: the video must have shown for its cancel to count.
        Assert.DoesNotContain("no rewarded video is ready", output);
        Assert.Contains("Ad fixture: no reward", output);
        Assert.DoesNotContain("reward earned", output);
    }

    /// <summary>
    /// Finds where the window tests must click by building the same fixture headlessly at the
    /// window's default size. A click computed for another size could miss the button.
    /// </summary>
    private static Vector2 ButtonCentre()
    {
        using var host = new HeadlessHost();
        // Written with its namespace because the class's own Screen field hides the type.
        Engine.UI.Screen.SetSize(WindowHost.DefaultWidth, WindowHost.DefaultHeight);
        try
        {
            var fixture = UiFixtureScreen.Build(host.Scenes.CreateScene("Fixture"));
            host.RunFrames(2);
            return fixture.ButtonScreenCenter;
        }
        finally
        {
            // The size is static and would otherwise carry over into later tests. The centre has
            // already been read when this runs.
            Engine.UI.Screen.Reset();
        }
    }
}
