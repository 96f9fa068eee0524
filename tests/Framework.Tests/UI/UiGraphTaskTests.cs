/*
 * Runs the UI graph tasks inside small state machines written as JSON and checks when they end,
 * what they answer and what they log. UiFixture supplies the engine, scene and real UI service,
 * and CountingUi wraps that service so a test can see whether a task still polls. StartAction and
 * StartCondition both go through Run, which loads and starts a graph; the tests then step frames
 * or call the service directly. The published container and the identifier table are static, so
 * the constructor sets them before a graph loads.
 */
using Engine.Loop;
using Brivex.Core.Runtime;
using Brivex.Graphs.Runtime;
using Brivex.UI.Runtime;
using Engine.Content;
using Engine.Graphs;
using Engine.Graphs.Loading;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweens;
using Engine.UI;
using Framework.Tests.Scenes;

namespace Framework.Tests.UI;

/// <summary>The UI service as the graph tasks reach it, counting the state queries they make.</summary>
public sealed class CountingUi(BxUIService inner) : IBxUIService
{
    /// <summary>
    /// Rises just in GetScreenState, so a steady number over several frames shows that nobody asks
    /// for a state through this wrapper.
    /// </summary>
    public int StateQueries;

    public bool IsLoaded(BxScreen screen) => inner.IsLoaded(screen);
    /// <summary>
    /// Handlers are attached to the inner service itself, so events raised directly on the
    /// fixture's service also reach tasks that subscribed through the wrapper.
    /// </summary>
    public event Action<BxScreen> OnShowScreen { add => inner.OnShowScreen += value; remove => inner.OnShowScreen -= value; }
    public event Action<BxScreen> OnCloseScreen { add => inner.OnCloseScreen += value; remove => inner.OnCloseScreen -= value; }
    public event Action<BxScreen> OnScreenShown { add => inner.OnScreenShown += value; remove => inner.OnScreenShown -= value; }
    public event Action<BxScreen> OnScreenClosed { add => inner.OnScreenClosed += value; remove => inner.OnScreenClosed -= value; }
    public event Action<BxButton> OnButtonClick { add => inner.OnButtonClick += value; remove => inner.OnButtonClick -= value; }
    public event Action<BxToggle, bool> OnToggleClick { add => inner.OnToggleClick += value; remove => inner.OnToggleClick -= value; }
    public void ShowScreen(BxScreen screen) => inner.ShowScreen(screen);
    public void CloseScreen(BxScreen screen) => inner.CloseScreen(screen);

    public BxScreenState GetScreenState(BxScreen screen)
    {
        StateQueries++;
        return inner.GetScreenState(screen);
    }

    public T? GetButtonData<T>(BxButton button) where T : Asset, new() => inner.GetButtonData<T>(button);
    public SceneObject? GetScreenRootGO(BxScreen screen) => inner.GetScreenRootGO(screen);
    public RectTransform? GetButton(BxButton button, int id) => inner.GetButton(button, id);
    public void Register(BxScreen screen, SceneObject root) => inner.Register(screen, root);
    public void Register(BxButton button, RectTransform rect) => inner.Register(button, rect);
    public void Unregister(BxScreen screen) => inner.Unregister(screen);
    public void Unregister(BxButton button, RectTransform rect) => inner.Unregister(button, rect);
    public void ScreenShownCallback(BxScreen screen) => inner.ScreenShownCallback(screen);
    public void ScreenClosedCallback(BxScreen screen) => inner.ScreenClosedCallback(screen);
    public void ButtonClickCallback(BxButton button) => inner.ButtonClickCallback(button);
    public void ToggleClickCallback(BxToggle toggle, bool value) => inner.ToggleClickCallback(toggle, value);
}

public sealed class UiGraphTaskTests : IDisposable
{
    /// <summary>
    /// 1/32 is exact in binary floating point, so frame times add up without rounding: 0.25 seconds
    /// is exactly 8 frames.
    /// </summary>
    private const float Frame = 1f / 32f;
    private readonly UiFixture _f = new(Frame);
    private readonly CountingUi _ui;

    public UiGraphTaskTests()
    {
        _ui = new CountingUi(_f.Service);
        var container = new BxContainer();
        container.Bind<IBxUIService>(_ui);
        // Replaces the container UiFixture has just published, so graph tasks get the counting
        // wrapper. Views are still injected from the fixture's own container and talk to the inner
        // service; both sides share its state.
        BxContextRoot.SetContainer(container);
        BxGraphIdentifiers.RegisterTable(typeof(TestUi));
    }

    public void Dispose()
    {
        BxGraphIdentifiers.Clear();
        _f.Dispose();
    }

    private StateMachine Run(string json)
    {
        var machine = (StateMachine)GraphLoader.Load(json, "test.json").CreateInstance();
        var owner = new SceneObject("Flow", _f.Scene).AddComponent<StateMachineOwner>();
        // Automatic start is turned off so that the graph starts in the StartGraph call below. The
        // first state's enter actions execute inside that call, which lets tests read a status
        // before any frame has run.
        owner.StartOnStart = false;
        owner.SetGraph(machine);
        owner.StartGraph();
        return machine;
    }

    /// <summary>
    /// The task is the sole enter action of the first state, so it has already executed once when
    /// it is returned.
    /// </summary>
    private GraphActionTask StartAction(string task) =>
        Run($$"""{ "graph": "stateMachine", "states": [ { "name": "Do", "enter": [ {{task}} ] } ] }""").GetState("Do")!.EnterActions[0];

    /// <summary>A condition kept active by its machine and checked by a probe twice in every frame call.</summary>
    private (GraphConditionTask Condition, ConditionProbe Probe) StartCondition(string condition)
    {
        // The transition leads from any state back to the machine's one state, which keeps the
        // condition in use without changing where the machine can be.
        var machine = Run($$"""
            { "graph": "stateMachine", "states": [ { "name": "Wait" } ], "anyState": [ { "to": "Wait", "condition": {{condition}} } ] }
            """);
        var probe = new SceneObject("Probe", _f.Scene).AddComponent<ConditionProbe>();
        probe.Condition = machine.AnyStateTransitions[0].Condition!;
        return (probe.Condition, probe);
    }

    /// <summary>
    /// The animations are set in the "before" callback, ahead of injection, so the view has them
    /// when it is wired. Linear easing over unscaled time makes the fade's length depend on the
    /// frame time alone: 8 frames by default.
    /// </summary>
    private AnimatedPopUp AnimatedWin(float seconds = 0.25f) => _f.AddScreen<AnimatedPopUp>(TestUi.Popups__Win, before: v =>
    {
        v.showAnimations = new IBxScreenAnimation[] { new FadeTweenScreenAnimation { startValue = 0f, endValue = 1f, time = seconds, easeType = Ease.Linear, useUnscaledTime = true } };
        v.closeAnimations = new IBxScreenAnimation[] { new FadeTweenScreenAnimation { startValue = 1f, endValue = 0f, time = seconds, easeType = Ease.Linear, useUnscaledTime = true } };
    });

    [Fact]
    public void Show_waiting_for_shown_ends_inside_its_execute_on_a_plain_screen()
    {
        _f.AddScreen<PlainScreen>(TestUi.Screens__Hub);

        var action = StartAction("""{ "task": "ShowScreenActionTask", "_screen": "Screens/Hub", "EndWhenState": true, "ScreenState": "Shown" }""");

        // No frame has been stepped: the plain screen has no fade, so it is already shown when the
        // action first checks.
        Assert.Equal(GraphStatus.Success, action.Status);
        Assert.Equal(BxScreenState.Shown, _f.State(TestUi.Screens__Hub));
        Assert.Equal("<color=green>Show</color> <color=yellow>Screens/Hub</color> Screen", action.Info);
    }

    [Fact]
    public void Show_waiting_for_shown_ends_at_its_first_check_after_the_animated_pop_ups_fade_ends()
    {
        AnimatedWin(0.25f);
        var action = StartAction("""{ "task": "ShowScreenActionTask", "_screen": "Popups/Win", "EndWhenState": true }""");
        var frames = 0;
        // Stops at the first frame in which the screen is shown, or after 50 if that never
        // happens. The action's status is read before one more step, which is what separates
        // "still running when shown" from "ended one frame later".
        while (action.Status == GraphStatus.Running && frames < 50)
        {
            _f.Host.Step();
            frames++;
            if (_f.State(TestUi.Popups__Win) == BxScreenState.Shown) break;
        }
        var shownAt = frames;
        var runningWhenShown = action.Status;
        _f.Host.Step();

        // A quarter second at 32 frames a second; the per-frame test runs before the tweens, so it sees it next frame.
        Assert.Equal(8, shownAt);
        Assert.Equal(GraphStatus.Running, runningWhenShown);
        Assert.Equal(GraphStatus.Success, action.Status);
    }

    [Fact]
    public void Show_waiting_for_showing_ends_at_once_on_a_hidden_animated_pop_up_and_never_on_a_plain_screen()
    {
        AnimatedWin();
        _f.AddScreen<PlainScreen>(TestUi.Screens__Hub);

        var animated = StartAction("""{ "task": "ShowScreenActionTask", "_screen": "Popups/Win", "EndWhenState": true, "ScreenState": "Showing" }""");
        var plain = StartAction("""{ "task": "ShowScreenActionTask", "_screen": "Screens/Hub", "EndWhenState": true, "ScreenState": "Showing" }""");
        // Twenty frames outlast the 8-frame fade. The plain screen goes straight to Shown, so a
        // wait for Showing has no moment to catch and keeps running.
        _f.Host.RunFrames(20);

        Assert.Equal(GraphStatus.Success, animated.Status);
        Assert.Equal(GraphStatus.Running, plain.Status);
    }

    [Fact]
    public void Show_of_an_unregistered_screen_ends_at_once_and_a_wait_for_any_state_but_closed_fails_with_an_error()
    {
        using var log = new LogCapture();
        // An unregistered screen counts as closed, so the first wait is met at once. The second
        // names no state and waits for Shown, which can never come, so it fails; the third does
        // not wait. One error is expected from the three.
        var closed = StartAction("""{ "task": "ShowScreenActionTask", "_screen": "Popups/Unregistered", "EndWhenState": true, "ScreenState": "Closed" }""");
        var waiting = StartAction("""{ "task": "ShowScreenActionTask", "_screen": "Popups/Unregistered", "EndWhenState": true }""");
        var plainShow = StartAction("""{ "task": "ShowScreenActionTask", "_screen": "Popups/Unregistered" }""");
        _f.Host.RunFrames(2);

        Assert.Equal(GraphStatus.Success, closed.Status);
        Assert.Equal(GraphStatus.Success, plainShow.Status);
        Assert.Equal(GraphStatus.Failure, waiting.Status);
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal("[UI] Screen 'Popups/Unregistered' is not registered: it cannot become Shown, so the flow goes on without it", error.Message);
    }

    [Fact]
    public void A_show_that_waits_stops_asking_for_the_state_once_its_graph_stops_it()
    {
        var root = new SceneObject("Pop-up", _f.Scene);
        // A bare object is registered without a view, so nothing reports the show as finished and
        // the action has to keep waiting.
        _f.Service.Register(TestUi.Popups__Win, root);
        var machine = Run("""{ "graph": "stateMachine", "states": [ { "name": "Do", "enter": [ { "task": "ShowScreenActionTask", "_screen": "Popups/Win", "EndWhenState": true } ] } ] }""");
        var waiting = machine.GetState("Do")!.EnterActions[0];
        _f.Host.RunFrames(3);
        Assert.Equal(GraphStatus.Running, waiting.Status);
        Assert.True(_ui.StateQueries > 0);

        _f.Scene.FindComponent<StateMachineOwner>()!.StopGraph();
        // The count is taken after the stop, so any query in the next 10 frames would make the two
        // numbers differ.
        var asked = _ui.StateQueries;
        _f.Host.RunFrames(10);
        Assert.Equal(asked, _ui.StateQueries);
        Assert.NotEqual(GraphStatus.Running, waiting.Status);
    }

    [Fact]
    public void A_wait_on_a_screen_whose_view_goes_away_meanwhile_fails_instead_of_polling_for_ever()
    {
        using var log = new LogCapture();
        var root = new SceneObject("Pop-up", _f.Scene);
        _f.Service.Register(TestUi.Popups__Win, root);
        var waiting = StartAction("""{ "task": "ShowScreenActionTask", "_screen": "Popups/Win", "EndWhenState": true }""");
        _f.Host.RunFrames(3);
        Assert.Equal(GraphStatus.Running, waiting.Status);

        // The screen was registered when the wait began, so this reaches the check made while
        // polling, not the one made at the start.
        _f.Service.Unregister(TestUi.Popups__Win);
        _f.Host.RunFrames(2);

        Assert.Equal(GraphStatus.Failure, waiting.Status);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("[UI] Screen 'Popups/Win' is not registered"));
    }

    [Fact]
    public void Close_ends_at_once_while_the_pop_up_still_fades_and_screen_closed_turns_true_when_it_reports()
    {
        AnimatedWin(0.25f);
        _f.Service.ShowScreen(TestUi.Popups__Win);
        // Twelve frames outlast the 8-frame opening fade, so the close below starts from a fully
        // shown screen.
        _f.Host.RunFrames(12);
        var (condition, probe) = StartCondition("""{ "task": "ScreenClosedConditionTask", "_screen": "Popups/Win" }""");
        var closing = StartCondition("""{ "task": "CloseScreenConditionTask", "_screen": "Popups/Win" }""");

        var close = StartAction("""{ "task": "CloseScreenActionTask", "_screen": "Popups/Win" }""");
        // The action succeeds without a frame passing while the screen is still Closing: it starts
        // the close and does not wait for the fade.
        Assert.Equal(GraphStatus.Success, close.Status);
        Assert.Equal(BxScreenState.Closing, _f.State(TestUi.Popups__Win));
        Assert.True(closing.Condition.Check());
        Assert.False(condition.Check());

        _f.Host.RunFrames(12);
        Assert.True(condition.Check());
        Assert.False(closing.Condition.Check());
        Assert.Contains(true, probe.Answers);
        Assert.Equal("<color=red>Close</color> <color=yellow>Popups/Win</color> Screen", close.Info);
    }

    [Theory]
    [InlineData("ShowScreenConditionTask", "Showing")]
    [InlineData("ScreenShownConditionTask", "Shown")]
    [InlineData("CloseScreenConditionTask", "Closing")]
    [InlineData("ScreenClosedConditionTask", "Closed")]
    public void Each_state_condition_is_true_in_its_state_only_and_closed_covers_an_unregistered_screen(string task, string state)
    {
        // With no view behind the registration, the state moves just when the test calls the
        // service, so each step below lands in exactly one state.
        _f.Service.Register(TestUi.Popups__Win, new SceneObject("Win", _f.Scene));
        var (condition, _) = StartCondition($$"""{ "task": "{{task}}", "_screen": "Popups/Win" }""");
        var (unregistered, _) = StartCondition($$"""{ "task": "{{task}}", "_screen": "Popups/Unregistered" }""");
        var answers = new List<string>();

        foreach (var step in new Action[]
        {
            () => _f.Service.ShowScreen(TestUi.Popups__Win),
            () => _f.Service.ScreenShownCallback(TestUi.Popups__Win),
            () => _f.Service.CloseScreen(TestUi.Popups__Win),
            () => _f.Service.ScreenClosedCallback(TestUi.Popups__Win),
        })
        {
            step();
            if (condition.Check()) answers.Add(_f.State(TestUi.Popups__Win).ToString());
        }

        // The four steps pass through Showing, Shown, Closing and Closed. The list must hold one
        // entry, so a condition that is true in a second state fails here, as does one that is
        // never true.
        Assert.Equal(new[] { state }, answers);
        Assert.Equal(state == "Closed", unregistered.Check());
    }

    [Fact]
    public void A_tap_and_a_synthetic_click_both_turn_every_evaluated_button_clicked_condition_true_once_in_that_frame()
    {
        var button = _f.AddButton<NotingButton>(TestUi.Popups__Win__Hub);
        var (first, firstProbe) = StartCondition("""{ "task": "ButtonClickedScreenConditionTask", "Button": "Popups/Win/Hub" }""");
        var (second, _) = StartCondition("""{ "task": "ButtonClickedScreenConditionTask", "Button": "Popups/Win/Hub" }""");
        var (other, _) = StartCondition("""{ "task": "ButtonClickedScreenConditionTask", "Button": "Popups/Win/NextLevel" }""");
        _f.Host.Step();
        // Drops the answers from the warm-up frame, so the list below starts with the frame of the
        // click.
        firstProbe.Answers.Clear();

        var secondAnswers = new List<bool>();
        var tapped = false;
        // Clicks once, though the callback runs in both frames. The second condition is checked
        // here, before the probe checks the first, to show that one condition's answer does not
        // use up the other's.
        firstProbe.Before = () =>
        {
            if (tapped) return;
            tapped = true;
            button.Engine.Click();
            secondAnswers.Add(second.Check());
            secondAnswers.Add(second.Check());
        };
        _f.Host.RunFrames(2);

        // Two frames with two checks each: the first check after the click is true, and it
        // consumes the click, so the other three are false.
        Assert.Equal(new[] { true, false, false, false }, firstProbe.Answers);
        Assert.Equal(new[] { true, false }, secondAnswers);
        Assert.False(other.Check());

        var click = StartAction("""{ "task": "ButtonClickActionTask", "Button": "Popups/Win/Hub" }""");
        Assert.Equal(GraphStatus.Success, click.Status);
        // The click action raises the same event without a tap on the button, and again just one
        // check sees it.
        Assert.True(first.Check());
        Assert.False(first.Check());
        Assert.Equal("<color=green>Click</color> <color=yellow>Popups/Win/Hub</color> Button", click.Info);
        Assert.Equal("<color=green>Clicked </color><color=yellow>Popups/Win/Hub</color> Button", first.Info);
    }

    [Fact]
    public void A_click_while_the_condition_is_not_evaluated_is_not_remembered()
    {
        var machine = Run("""
            { "graph": "stateMachine", "states": [
              { "name": "First", "transitions": [ { "to": "Second", "condition": { "task": "ButtonClickedScreenConditionTask", "Button": "Popups/Win/NextLevel" } } ] },
              { "name": "Second", "transitions": [ { "to": "Third", "condition": { "task": "ButtonClickedScreenConditionTask", "Button": "Popups/Win/Hub" } } ] },
              { "name": "Third" } ] }
            """);

        // This click arrives while the machine is in First, where the condition for it is not in
        // use. The next click moves the machine to Second; had the earlier one been kept, the
        // machine would go on to Third.
        _f.Service.ButtonClickCallback(TestUi.Popups__Win__Hub);
        _f.Host.RunFrames(2);
        _f.Service.ButtonClickCallback(TestUi.Popups__Win__NextLevel);
        _f.Host.RunFrames(3);

        Assert.Equal("Second", machine.CurrentState?.Name);
    }

    [Fact]
    public void Toggle_clicked_turns_true_for_either_value_and_the_toggle_click_action_reports_without_touching_the_toggle()
    {
        var (condition, _) = StartCondition("""{ "task": "ToggleClickedScreenConditionTask", "Toggle": "Popups/Pause/Music" }""");

        var on = StartAction("""{ "task": "ToggleClickActionTask", "Toggle": "Popups/Pause/Music", "Value": true }""");
        var afterOn = condition.Check();
        var off = StartAction("""{ "task": "ToggleClickActionTask", "Toggle": "Popups/Pause/Music", "Value": false }""");
        var afterOff = condition.Check();

        // The tuple's last item makes a third check after both clicks were consumed, so it is
        // false. "afterOff" is true although the toggle's value was false, because the condition
        // reports the click and not the value.
        Assert.Equal((true, true, false), (afterOn, afterOff, condition.Check()));
        Assert.Equal((GraphStatus.Success, GraphStatus.Success), (on.Status, off.Status));
        // No toggle object exists in the scene, so these two records come from the service event
        // raised by the actions, each with the value from its JSON.
        Assert.Equal(new[] { "toggle Popups/Pause/Music True", "toggle Popups/Pause/Music False" }, _f.Events);
        Assert.Equal("<color=green>Click</color> <color=yellow>Popups/Pause/Music</color> Toggle", on.Info);
    }
}
