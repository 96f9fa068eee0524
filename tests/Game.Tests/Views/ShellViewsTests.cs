/*
 * Runs the shell's pop-ups and widgets on hand-built scene objects, against a UI service, a
 * settings service and an events service that the tests hold themselves, with saves kept in a
 * memory store. The constructor binds those instances into the fixture's container, so a test can
 * act on a service and look at the view, or the other way round. Screen views are built with Root
 * and Child, given their fields and their screen, and only then passed to Start, which injects
 * them and runs two frames. After that the test shows or closes the screen, broadcasts an event or
 * flips a toggle, and advances the host by frames or seconds.
 */
using System.Numerics;
using _Client_.Scripts.Services;
using _Client_.Scripts.Views.UI;
using Brivex.Core.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Brivex.Localization.Runtime;
using Brivex.UI.Runtime;
using Engine.Loop;
using Engine.Platform;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Battle;

namespace Game.Tests.Views;

/// <summary>The shell's pop-ups and widgets over the real UI service: settings switches, fade, hint, slider, link.</summary>
public sealed class ShellViewsTests : IDisposable
{
    /// <summary>
    /// Length of one host step in seconds. The frame counts in the fade test rest on it: 30 frames
    /// make half a second.
    /// </summary>
    private const float Frame = 1f / 60f;
    private readonly MemorySave _save = new();
    private readonly BxUIService _ui = new();
    private readonly SettingsService _settings = new();
    private readonly BxEventsService _events = new();
    private readonly SystemsFixture _f;

    public ShellViewsTests()
    {
        // Field initialisers run before the constructor body, so the callback binds the very
        // instances that the tests later drive and inspect.
        _f = new SystemsFixture(c =>
        {
            c.Bind(new BxUIDatabase());
            c.Bind<IBxUIService>(_ui);
            c.Bind<ISaveService>(_save);
            c.Bind(_settings);
            c.Bind<IBxEventsService>(_events);
            c.Bind<IBxLocalizationService>(new BracketLocalization());
        }, Frame);
        _f.Host.Step();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The canvas group matters to the fade test, which reads the screen's alpha and input blocking
    /// from it.
    /// </summary>
    private SceneObject Root(string name)
    {
        var obj = new SceneObject(name, _f.Scene, rectTransform: true);
        obj.AddComponent<Canvas>();
        obj.AddComponent<CanvasGroup>();
        return obj;
    }

    private static T Child<T>(SceneObject parent, string name) where T : SceneComponent, new()
    {
        var child = new SceneObject(name, parent.Scene!, rectTransform: true);
        child.Transform.SetParent(parent.Transform, false);
        return child.AddComponent<T>();
    }

    /// <summary>
    /// Call it after the view's fields are set: injection and the first two frames work with
    /// whatever is assigned by then. Inactive objects are injected too.
    /// </summary>
    private void Start(SceneObject obj)
    {
        _f.Container.Inject(obj, includeInactive: true);
        _f.Host.RunFrames(2);
    }

    /// <summary>
    /// The field is private, so it has to be looked up on BxScreenView itself; reflection on a
    /// derived type does not return a base type's private fields. If the field is renamed, the
    /// lookup gives null and this throws at run time, not at compile time.
    /// </summary>
    private static void SetScreen(BxScreenView view, BxScreen screen) =>
        typeof(BxScreenView).GetField("_screen", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(view, screen);

    [Fact]
    public void The_switches_save_their_setting_at_once_follow_the_service_and_show_the_saved_states_when_reopened()
    {
        var root = Root("Settings");
        var view = root.AddComponent<SettingsPopUpView>();
        SetScreen(view, BxScreens.Popups__Settings);
        (view.musicToggle, view.soundToggle, view.vibroToggle) = (Child<Toggle>(root, "Music"), Child<Toggle>(root, "Sound"), Child<Toggle>(root, "Vibro"));
        Start(root);
        _ui.ShowScreen(BxScreens.Popups__Settings);
        Assert.True(view.musicToggle.IsOn && view.soundToggle.IsOn && view.vibroToggle.IsOn);

        // Subscribed only after the screen is shown, so the list holds just the changes caused by
        // the switch below.
        var musicEvents = new List<bool>();
        _settings.OnMusicChanged += musicEvents.Add;
        view.musicToggle.IsOn = false;
        view.vibroToggle.IsOn = false;
        // Read straight from the store with no frame run in between, which is what proves the
        // setting is written at once.
        Assert.Equal(false, _save.Values["IsMusicOn"]);
        Assert.Equal(false, _save.Values["IsVibrationOn"]);
        Assert.False(_settings.IsMusic);
        // the service's echo sets the toggle to what it already is: one change, no loop
        Assert.Equal(new[] { false }, musicEvents);
        Assert.False(view.musicToggle.IsOn);

        // changed elsewhere (the pause pop-up), the switch follows
        _settings.SetSoundState(false);
        Assert.False(view.soundToggle.IsOn);

        // closed, its toggles changed by hand, then reopened: the saved states again
        _ui.CloseScreen(BxScreens.Popups__Settings);
        // Without a notification the settings stay off while the toggles show on, so only the
        // reopening can bring the two back together.
        view.musicToggle.SetIsOnWithoutNotify(true);
        view.vibroToggle.SetIsOnWithoutNotify(true);
        _ui.ShowScreen(BxScreens.Popups__Settings);
        Assert.Equal((false, false, false), (view.musicToggle.IsOn, view.soundToggle.IsOn, view.vibroToggle.IsOn));
    }

    [Fact]
    public void A_switch_handle_sits_at_its_authored_place_when_on_and_mirrored_when_off_even_at_time_scale_0()
    {
        var root = Root("Switch");
        var toggle = root.AddComponent<Toggle>();
        var handle = Child<Image>(root, "Handle").RectTransform;
        handle.AnchoredPosition = new Vector2(40, 0);
        // The object is inactive while the view is added, so the handle is already assigned when
        // the view first becomes active.
        root.SetActive(false);
        var view = root.AddComponent<SwitchToggleView>();
        view.uiHandleRectTransform = handle;
        root.SetActive(true);
        toggle.IsOn = true;
        Start(root);
        // With game time stopped, the handle can only arrive if its move runs on unscaled time.
        // The exact comparisons also require it to end on the target, 40 or -40, and not merely
        // near it.
        Time.TimeScale = 0f;
        toggle.IsOn = false;
        _f.Host.RunSeconds(0.3f);
        Assert.Equal(new Vector2(-40, 0), handle.AnchoredPosition);
        toggle.IsOn = true;
        _f.Host.RunSeconds(0.3f);
        Assert.Equal(new Vector2(40, 0), handle.AnchoredPosition);
    }

    /// <summary>
    /// With step 5, 12.4 is 2.48 steps and goes to 2, giving 10, while 13 is 2.6 steps and goes to
    /// 3, giving 15. The halves go to the even count: 12.5 is 2.5 steps and gives 10, 17.5 is 3.5
    /// steps and gives 20. Step 0 leaves the value as it was moved.
    /// </summary>
    [Theory]
    [InlineData(5, 12.4f, 10f)]
    [InlineData(5, 12.5f, 10f)]
    [InlineData(5, 17.5f, 20f)]
    [InlineData(5, 13f, 15f)]
    [InlineData(0, 13f, 13f)]
    public void A_stepped_slider_settles_on_the_nearest_multiple_halves_to_the_even_one(int step, float moved, float settled)
    {
        var slider = Child<Slider>(Root("Slider"), "Slider");
        slider.MinValue = 0;
        slider.MaxValue = 100;
        var view = slider.SceneObject.AddComponent<SliderView>();
        view.slider = slider;
        view.Step = step;
        _f.Host.RunFrames(1);
        // No frame runs between this and the check, so the value must be settled within the
        // assignment itself.
        slider.Value = moved;
        Assert.Equal(settled, slider.Value);
    }

    [Fact]
    public void The_fade_covers_input_from_its_start_fills_in_about_half_a_second_of_real_time_at_time_scale_0_and_lets_go_after_fading_out()
    {
        var root = Root("Transition");
        var image = Child<Image>(root, "Image");
        var view = root.AddComponent<TransitionPopUpView>();
        SetScreen(view, BxScreens.Popups__Transition);
        view.transitionImage = image;
        view.animTime = 0.5f;
        Start(root);
        var group = root.GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, group.Alpha);

        // a scene change: time stopped, the fade comes in, the scene is swapped, the fade goes out
        Time.TimeScale = 0f;
        _ui.ShowScreen(BxScreens.Popups__Transition);
        // One frame of a 30-frame fade gives an image alpha of about 0.03 if it is linear, hence
        // the narrow range below. The group's alpha is 1 already: only the image fades.
        _f.Host.Step();
        Assert.True(group.BlocksRaycasts && group.Alpha == 1f, "the cover catches input as soon as it starts");
        Assert.InRange(image.Color.A, 0.01f, 0.1f);
        // 29 frames since the show, about 0.48 s: not yet full. Three more make 32, about 0.53 s,
        // and the image must be exactly opaque.
        _f.Host.RunFrames(28);
        Assert.True(image.Color.A < 1f, $"full at {image.Color.A} before half a second");
        _f.Host.RunFrames(3);
        Assert.Equal(1f, image.Color.A);

        _ui.CloseScreen(BxScreens.Popups__Transition);
        // Half of the fade-out. With the 20 frames below it comes to 35, about 0.58 s, past the
        // half second it needs.
        _f.Host.RunFrames(15);
        Assert.True(group.BlocksRaycasts && image.Color.A is > 0f and < 1f, "still covering while fading out");
        _f.Host.RunFrames(20);
        Assert.Equal(0f, image.Color.A);
        Assert.False(group.BlocksRaycasts || group.Interactable);
        // the fade reports nothing: the service keeps it in the state of the last request
        Assert.Equal(BxScreenState.Closing, _ui.GetScreenState(BxScreens.Popups__Transition));
    }

    [Fact]
    public void A_hint_shows_the_text_of_its_tutorial_key_and_closes_after_its_game_time_or_stays_with_no_duration()
    {
        var root = Root("Hint");
        var label = Child<Text>(root, "Label");
        var view = root.AddComponent<TutorialTextHintPopUpView>();
        SetScreen(view, BxScreens.Popups__TutorialTextHint);
        view.hintLabel = label;
        Start(root);
        _ui.ShowScreen(BxScreens.Popups__TutorialTextHint);

        // A duration of 0 means no time limit, so five seconds later the hint is still up. The
        // bracketed text is the key the view asked for, as the bound localization returns it.
        _events.Broadcast(BxEvents.Tutorial__ShowHint, "Movement", 0f);
        Assert.Equal("[Tutorial/Movement]", label.Content);
        _f.Host.RunSeconds(5f);
        Assert.Equal(BxScreenState.Shown, _ui.GetScreenState(BxScreens.Popups__TutorialTextHint));

        _events.Broadcast(BxEvents.Tutorial__ShowHint, "GoToBase", 3f);
        // a paused game holds the hint
        Time.TimeScale = 0f;
        _f.Host.RunSeconds(5f);
        Assert.Equal(BxScreenState.Shown, _ui.GetScreenState(BxScreens.Popups__TutorialTextHint));
        Time.TimeScale = 1f;
        // The five paused seconds used up none of the three: at 2.9 s of game time the hint is
        // still shown, at 3.1 s it is closed.
        _f.Host.RunSeconds(2.9f);
        Assert.Equal(BxScreenState.Shown, _ui.GetScreenState(BxScreens.Popups__TutorialTextHint));
        _f.Host.RunSeconds(0.2f);
        Assert.Equal(BxScreenState.Closed, _ui.GetScreenState(BxScreens.Popups__TutorialTextHint));
    }

    [Fact]
    public void A_link_button_hands_only_web_addresses_to_the_browser()
    {
        var opened = new List<Uri>();
        // The opener is static and outlives this test, so it is put back in the finally block even
        // when an assertion fails.
        var previous = ExternalLinks.Opener;
        ExternalLinks.Opener = opened.Add;
        try
        {
            var root = Root("Links");
            // ToList makes the buttons now. Left lazy, the query would create them only in the
            // loop below, after Start had injected the root without them.
            var links = new[] { "https://example.org/privacy", "file:///etc/passwd", "javascript:alert(1)", "" }.Select(url =>
            {
                var button = Child<Button>(root, url);
                var view = button.SceneObject.AddComponent<LinkButtonView>();
                view.url = url;
                return button;
            }).ToList();
            Start(root);
            foreach (var button in links) button.OnClick.Invoke();
            Assert.Equal(new[] { new Uri("https://example.org/privacy") }, opened);
        }
        finally
        {
            ExternalLinks.Opener = previous;
        }
    }
}
