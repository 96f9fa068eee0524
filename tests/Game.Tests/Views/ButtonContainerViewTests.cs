/*
 * Checks when a pair of buttons becomes visible, on a host stepped in frames of 0.1. The
 * constructor binds a two-second delay, hands two child objects to the view, injects it and runs
 * two frames, so the view's start-up is over before a test body begins. Tests then call SetActive
 * on the view, advance the host and compare both children's own active flags. Time.TimeScale is
 * static, so Dispose puts it back to 1 for whatever runs next.
 */
using _Client_.Scripts.Databases;
using _Client_.Scripts.Services;
using _Client_.Scripts.Views.UI;
using Engine.Loop;
using Engine.Scenes;
using Game.Tests.Battle;

namespace Game.Tests.Views;

/// <summary>The paid button at once, its no-thanks button after two seconds of unscaled time.</summary>
public sealed class ButtonContainerViewTests : IDisposable
{
    private const float Frame = 0.1f;
    private readonly SystemsFixture _f;
    private readonly ButtonContainerView _view;
    private readonly SceneObject _paid;
    private readonly SceneObject _noThanks;

    public ButtonContainerViewTests()
    {
        _f = new SystemsFixture(c =>
        {
            c.Bind(new GameSettingsDatabase(new UI(noThanksDelay: 2f)));
            c.Bind(new GameSettingsService());
        }, Frame);
        var root = new SceneObject("Container", _f.Scene, rectTransform: true);
        _paid = Child(root, "Paid");
        _noThanks = Child(root, "NoThanks");
        _view = root.AddComponent<ButtonContainerView>();
        _view.button = _paid;
        _view.noThanks = _noThanks;
        _f.Container.Inject(root, includeInactive: true);
        _f.Host.RunFrames(2);
    }

    public void Dispose()
    {
        Time.TimeScale = 1f;
        _f.Dispose();
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name, parent.Scene!, rectTransform: true);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    private (bool paid, bool noThanks) Shown => (_paid.ActiveSelf, _noThanks.ActiveSelf);

    [Fact]
    public void Starts_hidden_then_shows_the_paid_button_at_once_and_no_thanks_after_the_delay_even_with_time_stopped()
    {
        Assert.Equal((false, false), Shown);
        Time.TimeScale = 0f;
        _view.SetActive(true);
        Assert.Equal((true, false), Shown);
        // 1.8 stays two frames short of the delay and the further 0.4 ends at 2.2, so rounding in
        // the summed frames cannot decide the result.
        _f.Host.RunSeconds(1.8f);
        Assert.Equal((true, false), Shown);
        _f.Host.RunSeconds(0.4f);
        Assert.Equal((true, true), Shown);
        _view.SetActive(false);
        Assert.Equal((false, false), Shown);
    }

    [Fact]
    public void A_reveal_scheduled_before_the_pair_was_hidden_or_shown_again_does_nothing_when_it_fires()
    {
        _view.SetActive(true);
        _f.Host.RunSeconds(1f);
        // the pop-up closed a second in
        _view.SetActive(false);
        _f.Host.RunSeconds(3f);
        Assert.Equal((false, false), Shown);

        // shown, hidden and shown again: only the latest show's delay counts
        _view.SetActive(true);
        _f.Host.RunSeconds(1.5f);
        _view.SetActive(false);
        _view.SetActive(true);
        // By now 2.5 seconds have passed since the first of these shows but only 1 since the
        // latest, so a reveal left over from the first would already be visible here.
        _f.Host.RunSeconds(1f);
        Assert.Equal((true, false), Shown);
        _f.Host.RunSeconds(1.2f);
        Assert.Equal((true, true), Shown);
    }

    [Fact]
    public void A_show_in_the_frame_the_view_was_made_is_not_undone_by_its_start()
    {
        var root = new SceneObject("Early", _f.Scene, rectTransform: true);
        var paid = Child(root, "Paid");
        var view = root.AddComponent<ButtonContainerView>();
        view.button = paid;
        _f.Container.Inject(root, includeInactive: true);
        view.SetActive(true);
        // No frame has run since the component was added, so its start is still pending when
        // SetActive is called; these frames let it happen.
        _f.Host.RunFrames(3);
        Assert.True(paid.ActiveSelf);
    }
}
