/*
 * Checks how screen, button and toggle views work with the UI service, using small view classes
 * that write their hooks into lists. The fixture creates a view on a scene object and, unless told
 * otherwise, hands it the service, which registers screens and buttons and runs Init. A request on
 * the service then reaches the views of that screen through its events, and a view that has
 * finished reports back, which raises a second event. The order of entries in the views' lists and
 * in _f.Events is what most tests compare.
 */
using Brivex.UI.Runtime;
using Engine.Scenes;
using Engine.UI;

namespace Framework.Tests.UI;

/// <summary>A pop-up three class levels below the screen base that notes its hooks and what it saw in Init.</summary>
public class NotingPopUp : PopUpView
{
    public readonly List<string> Calls = new();

    public CanvasGroup Group => _canvasGroup!;
    public GraphicRaycaster Raycaster => _graphicRaycaster!;

    protected override void Init()
    {
        // Written before base.Init, so it shows what is already true when Init begins. Without a
        // service the left side is null and the entry would read registered=False.
        Calls.Add($"Init registered={_uiService?.GetScreenRootGO(Screen) == SceneObject} state={State}");
        base.Init();
    }

    protected override void OnShowScreen()
    {
        // Noted ahead of the base call, so this entry comes before anything that call sets off,
        // such as the report that leads to OnScreenShown.
        Calls.Add("OnShowScreen");
        base.OnShowScreen();
    }

    protected override void OnScreenShown() => Calls.Add("OnScreenShown");

    protected override void OnCloseScreen()
    {
        Calls.Add("OnCloseScreen");
        base.OnCloseScreen();
    }

    protected override void OnScreenClosed() => Calls.Add("OnScreenClosed");
}

/// <summary>
/// Adds no behaviour, only the extra class level that the test on repeated initialisation needs.
/// </summary>
public sealed class WinPopUp : NotingPopUp
{
}

public sealed class PlainScreen : ScreenView
{
    /// <summary>
    /// Left nullable, unlike the pop-up's property, because one test creates this screen without a
    /// canvas group.
    /// </summary>
    public CanvasGroup? Group => _canvasGroup;
}

public sealed class NotingButton : ButtonView
{
    /// <summary>
    /// Null until a test assigns a list, and hooks that run before then are not noted. Sharing one
    /// list with the service's listeners gives a single order across both.
    /// </summary>
    public List<string>? Calls;

    protected override void PreButtonClick() => Calls?.Add("PreButtonClick");

    protected override void ButtonClick() => Calls?.Add("ButtonClick");

    public Button Engine => _button!;
}

public sealed class NotingToggle : ToggleView
{
    public List<string>? Calls;

    protected override void ToggleClick(bool value) => Calls?.Add($"ToggleClick {value}");

    public Toggle Engine => _toggle!;
    /// <summary>
    /// True only if both fields of the base view are filled with the same object.
    /// </summary>
    public bool BothHoldTheService => uiService is not null && ReferenceEquals(uiService, uiCallbacks);
}

public sealed class ViewBaseTests : IDisposable
{
    private readonly UiFixture _f = new();
    private static BxScreen Win => TestUi.Popups__Win;

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_view_three_levels_down_registers_once_before_its_init_and_answers_each_request_once()
    {
        var view = _f.AddScreen<WinPopUp>(Win);
        // As a container that finds the public marked method again on each class level would call it.
        view._InitializeScreenInternal(_f.Service);
        // AddScreen has already set the view up, so these are repeats. One Init entry and one show
        // and shown pair below prove that they neither ran Init again nor added a second listener.
        view._InitializeScreenInternal(_f.Service);
        _f.Host.Step();

        _f.Service.ShowScreen(Win);

        Assert.Equal(new[] { "Init registered=True state=Closed", "OnShowScreen", "OnScreenShown" }, view.Calls);
        Assert.Equal(new[] { "show Popups/Win", "shown Popups/Win" }, _f.Events);
    }

    /// <summary>
    /// With hideByDefault the group starts at alpha 0 with input off; without it, at alpha 1 with
    /// input on. Both rows expect Closed, so a pop-up can be visible while its state says it is not
    /// shown.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, false)]
    [InlineData(false, 1f, true)]
    public void A_pop_up_applies_its_start_visibility_yet_stays_closed_until_shown(bool hideByDefault, float alpha, bool on)
    {
        // The flag is set through the before hook because the start visibility is already applied
        // when AddScreen returns.
        var view = _f.AddScreen<WinPopUp>(Win, before: v => v.hideByDefault = hideByDefault);

        Assert.Equal((alpha, on, on, on), (view.Group.Alpha, view.Group.Interactable, view.Group.BlocksRaycasts, view.Raycaster.Enabled));
        Assert.Equal(BxScreenState.Closed, _f.State(Win));

        _f.Service.ShowScreen(Win);
        Assert.Equal(BxScreenState.Shown, _f.State(Win));
        Assert.Equal((1f, true, true, true), (view.Group.Alpha, view.Group.Interactable, view.Group.BlocksRaycasts, view.Raycaster.Enabled));
        _f.Service.CloseScreen(Win);
        Assert.Equal((0f, false, false, false), (view.Group.Alpha, view.Group.Interactable, view.Group.BlocksRaycasts, view.Raycaster.Enabled));
        // Each request is noted before its report, and both happen inside the call, as no frame is
        // run between them.
        Assert.Equal(new[] { "show Popups/Win", "shown Popups/Win", "close Popups/Win", "closed Popups/Win" }, _f.Events);
    }

    [Fact]
    public void Views_answer_only_their_own_screen_and_two_views_of_one_screen_both_play()
    {
        // Creation order matters: win listens before twin, so it gets each event first, and the
        // expected lists below depend on that.
        var win = _f.AddScreen<WinPopUp>(Win);
        var twin = _f.AddScreen<WinPopUp>(Win);
        var pause = _f.AddScreen<WinPopUp>(TestUi.Popups__Pause);

        _f.Service.ShowScreen(TestUi.Popups__Pause);
        // Skip(1) in the checks below drops the Init entry that each view wrote during set-up.
        _f.Service.ShowScreen(Win);

        // Each of the two reports Shown, and each hears both reports.
        Assert.Equal(new[] { "OnShowScreen", "OnScreenShown", "OnScreenShown" }, win.Calls.Skip(1));
        // The twin hears the first view's report inside the same request, before its own turn.
        Assert.Equal(new[] { "OnScreenShown", "OnShowScreen", "OnScreenShown" }, twin.Calls.Skip(1));
        Assert.Equal(new[] { "OnShowScreen", "OnScreenShown" }, pause.Calls.Skip(1));
        // Two views of one screen turn a single request into two shown events, so a listener has
        // to accept the same report twice.
        Assert.Equal(new[] { "show Popups/Pause", "shown Popups/Pause", "show Popups/Win", "shown Popups/Win", "shown Popups/Win" }, _f.Events);
    }

    [Fact]
    public void A_plain_screen_reports_every_request_even_when_already_there_and_leaves_its_start_as_authored()
    {
        var view = _f.AddScreen<PlainScreen>(TestUi.Screens__Hub);
        // Set-up leaves alpha at 1 although nobody has shown the screen, whereas a pop-up hides
        // itself at the start by default.
        Assert.Equal(1f, view.Group!.Alpha);

        // The screen is closed already, yet it still answers. Four requests give four reports, so
        // code waiting for a report after a redundant request is not left hanging.
        _f.Service.CloseScreen(TestUi.Screens__Hub);
        _f.Service.CloseScreen(TestUi.Screens__Hub);
        _f.Service.ShowScreen(TestUi.Screens__Hub);
        _f.Service.ShowScreen(TestUi.Screens__Hub);

        Assert.Equal(new[]
        {
            "close Screens/Hub", "closed Screens/Hub", "close Screens/Hub", "closed Screens/Hub",
            "show Screens/Hub", "shown Screens/Hub", "show Screens/Hub", "shown Screens/Hub",
        }, _f.Events);
    }

    [Fact]
    public void Without_a_canvas_group_a_screen_stays_showing_or_closing()
    {
        // With no group to play on, the view sends no report, and the state stays where the
        // request put it.
        _f.AddScreen<PlainScreen>(TestUi.Screens__Hub, canvasGroup: false);

        _f.Service.ShowScreen(TestUi.Screens__Hub);
        Assert.Equal(BxScreenState.Showing, _f.State(TestUi.Screens__Hub));
        _f.Service.CloseScreen(TestUi.Screens__Hub);
        Assert.Equal(BxScreenState.Closing, _f.State(TestUi.Screens__Hub));
    }

    [Fact]
    public void A_destroyed_screen_view_unregisters_and_hears_no_more_requests()
    {
        var view = _f.AddScreen<WinPopUp>(Win);
        // This view never receives the service, so its teardown must cope with having nothing to
        // unregister from.
        var unborn = _f.AddScreen<WinPopUp>(TestUi.Popups__Pause, inject: false);

        SceneObject.Destroy(view.SceneObject);
        SceneObject.Destroy(unborn.SceneObject);
        _f.Host.Step();
        _f.Service.ShowScreen(Win);
        // The show request is ignored because the screen is gone, but a report makes a new entry
        // and raises its event. That entry has no root, so IsLoaded stays False.
        _f.Service.ScreenShownCallback(Win);

        Assert.False(_f.Service.IsLoaded(Win));
        Assert.Equal(new[] { "shown Popups/Win" }, _f.Events);
        // The one call is the Init entry: neither the request nor the report reached the destroyed
        // view.
        Assert.Single(view.Calls);
    }

    [Fact]
    public void A_click_runs_the_view_before_and_after_the_services_listeners_and_rectangles_follow_the_views()
    {
        var calls = new List<string>();
        _f.Service.OnButtonClick += b => calls.Add("listener " + b);
        var first = _f.AddButton<NotingButton>(TestUi.Popups__Win__Hub);
        var second = _f.AddButton<NotingButton>(TestUi.Popups__Win__Hub);
        first.Calls = calls;
        // A repeated set-up must not list the rectangle twice or listen twice; the throw at index
        // 2 and the single ButtonClick entry below show both.
        first._InitializeButtonInternal(_f.Service);

        first.Engine.Click();

        Assert.Equal(new[] { "PreButtonClick", "listener Popups/Win/Hub", "ButtonClick" }, calls);
        Assert.Same(RectTransform.Of(first.SceneObject), _f.Service.GetButton(TestUi.Popups__Win__Hub, 0));
        Assert.Same(RectTransform.Of(second.SceneObject), _f.Service.GetButton(TestUi.Popups__Win__Hub, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => _f.Service.GetButton(TestUi.Popups__Win__Hub, 2));

        // The first view goes: its own rectangle leaves, the second view's stays.
        SceneObject.Destroy(first.SceneObject);
        _f.Host.Step();
        Assert.Same(RectTransform.Of(second.SceneObject), _f.Service.GetButton(TestUi.Popups__Win__Hub, 0));
        SceneObject.Destroy(second.SceneObject);
        _f.Host.Step();
        Assert.Null(_f.Service.GetButton(TestUi.Popups__Win__Hub, 0));
    }

    [Fact]
    public void A_toggle_change_reaches_the_services_listeners_with_its_value_before_the_view_and_toggles_never_register()
    {
        var calls = new List<string>();
        _f.Service.OnToggleClick += (t, v) => calls.Add($"listener {t} {v}");
        var view = _f.AddToggle<NotingToggle>(TestUi.Popups__Pause__Music);
        view.Calls = calls;

        // The toggle starts off, so each assignment is a real change and is relayed at once.
        view.Engine.IsOn = true;
        view.Engine.IsOn = false;
        SceneObject.Destroy(view.SceneObject);
        _f.Host.Step();
        // The engine toggle can still change after the view is destroyed, but the change must
        // reach neither the service nor the view.
        view.Engine.IsOn = true;

        Assert.True(view.BothHoldTheService);
        Assert.Equal(new[] { "listener Popups/Pause/Music True", "ToggleClick True", "listener Popups/Pause/Music False", "ToggleClick False" }, calls);
        // None reads as loaded once any screen has been registered, so False shows that the toggle
        // registered none.
        Assert.False(_f.Service.IsLoaded(new BxScreen("", "None")));
    }
}
