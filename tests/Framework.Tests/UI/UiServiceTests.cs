/*
 * Drives the UI service directly, with no views attached, and checks what it stores and which
 * events it raises. xUnit builds a new instance of the class for each test, so registrations and
 * noted events do not carry over. The tests register roots or rectangles, send requests such as
 * ShowScreen, and play the part of a view by calling report methods such as ScreenShownCallback
 * themselves. Results are read back through the service's getters or from _f.Events, where the
 * fixture notes raised events in order.
 */
using Brivex.Core.Runtime;
using Brivex.UI.Runtime;
using Engine.Content;
using Engine.Scenes;
using Engine.UI;

namespace Framework.Tests.UI;

public sealed class RewardData : BxButtonData
{
    /// <summary>
    /// Is 0 unless set, which lets the data test tell a blank from the stored object holding 50.
    /// </summary>
    public int Amount;
}

/// <summary>
/// Never stored by a test; asking for it covers a lookup whose type differs from the stored data.
/// </summary>
public sealed class OtherData : BxButtonData
{
}

public sealed class UiServiceTests : IDisposable
{
    private readonly UiFixture _f = new();
    private BxUIService Ui => _f.Service;
    private static BxScreen Win => TestUi.Popups__Win;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Makes a new object per call, so two roots are distinct even when they share the default
    /// name.
    /// </summary>
    private SceneObject Root(string name = "Root") => new(name, _f.Scene);

    [Fact]
    public void A_screen_nobody_registered_reads_closed_not_loaded_and_without_root()
    {
        Assert.Equal(BxScreenState.Closed, Ui.GetScreenState(Win));
        Assert.False(Ui.IsLoaded(Win));
        Assert.Null(Ui.GetScreenRootGO(Win));
        // Asked before the first registration; the same question gets the opposite answer further
        // down.
        Assert.False(Ui.IsLoaded(new BxScreen("", "None")));

        Ui.Register(Win, Root());
        Ui.Unregister(Win);

        // Loaded once is loaded for ever, for None; the screen itself is gone, and one never registered is not loaded.
        Assert.True(Ui.IsLoaded(new BxScreen("", "None")));
        Assert.False(Ui.IsLoaded(Win));
        Assert.False(Ui.IsLoaded(TestUi.Popups__Unregistered));
        Assert.Null(Ui.GetScreenRootGO(Win));
        Assert.Equal(BxScreenState.Closed, Ui.GetScreenState(Win));
    }

    [Fact]
    public void Requests_and_reports_walk_the_state_table_and_each_event_sees_the_new_state()
    {
        var seen = new List<string>();
        // The handlers ask the service for the state instead of assuming it, so an event raised
        // before the state was written would be noted with the old state.
        Ui.OnShowScreen += s => seen.Add($"show:{Ui.GetScreenState(s)}");
        Ui.OnCloseScreen += s => seen.Add($"close:{Ui.GetScreenState(s)}");
        Ui.OnScreenShown += s => seen.Add($"shown:{Ui.GetScreenState(s)}");
        Ui.OnScreenClosed += s => seen.Add($"closed:{Ui.GetScreenState(s)}");
        Ui.Register(Win, Root());
        // Holds the state before the first step, so the eight steps below give nine states.
        var states = new List<BxScreenState> { Ui.GetScreenState(Win) };

        void Do(Action request)
        {
            request();
            states.Add(Ui.GetScreenState(Win));
        }

        Do(() => Ui.ShowScreen(Win));
        Do(() => Ui.ScreenShownCallback(Win));
        Do(() => Ui.ShowScreen(Win));       // shown again: back to Showing, a second request
        Do(() => Ui.CloseScreen(Win));      // closed while showing
        Do(() => Ui.ShowScreen(Win));       // shown while closing
        Do(() => Ui.ScreenShownCallback(Win));
        Do(() => Ui.ScreenClosedCallback(Win));
        // Registering again leaves the state Closed and raises no event, which is why eight steps
        // give only seven entries in seen.
        Do(() => Ui.Register(Win, Root("Again")));

        Assert.Equal(new[]
        {
            BxScreenState.Closed, BxScreenState.Showing, BxScreenState.Shown, BxScreenState.Showing, BxScreenState.Closing,
            BxScreenState.Showing, BxScreenState.Shown, BxScreenState.Closed, BxScreenState.Closed,
        }, states);
        Assert.Equal(new[] { "show:Showing", "shown:Shown", "show:Showing", "close:Closing", "show:Showing", "shown:Shown", "closed:Closed" }, seen);
        // Pins the numeric values. Shown is 0, so a default BxScreenState means Shown, not Closed;
        // an absent screen has to be answered with Closed explicitly.
        Assert.Equal((0, 1, 2, 3), ((int)BxScreenState.Shown, (int)BxScreenState.Showing, (int)BxScreenState.Closing, (int)BxScreenState.Closed));
    }

    [Fact]
    public void Two_screens_keep_their_own_states_at_once()
    {
        Ui.Register(Win, Root("Win"));
        Ui.Register(TestUi.Popups__Pause, Root("Pause"));

        Ui.ShowScreen(Win);
        Ui.ShowScreen(TestUi.Popups__Pause);
        // Only Pause gets a report. Win stays Showing because the service does not move to Shown
        // on its own; it waits for ScreenShownCallback.
        Ui.ScreenShownCallback(TestUi.Popups__Pause);

        Assert.Equal(BxScreenState.Showing, Ui.GetScreenState(Win));
        Assert.Equal(BxScreenState.Shown, Ui.GetScreenState(TestUi.Popups__Pause));
        Assert.Equal(new[] { "show Popups/Win", "show Popups/Pause", "shown Popups/Pause" }, _f.Events);
    }

    [Fact]
    public void Requests_for_none_or_unregistered_screens_raise_nothing_but_reports_make_the_entry()
    {
        var none = new BxScreen("", "None");
        Ui.Register(none, Root());
        Ui.ShowScreen(none);
        Ui.CloseScreen(none);
        // For None even a report is ignored, while the same call for a merely unregistered screen
        // is accepted below.
        Ui.ScreenShownCallback(none);
        Ui.ShowScreen(TestUi.Popups__Unregistered);
        Ui.CloseScreen(TestUi.Popups__Unregistered);
        Assert.Empty(_f.Events);
        // The refused show and close left no trace: without an entry the state still reads Closed.
        Assert.Equal(BxScreenState.Closed, Ui.GetScreenState(TestUi.Popups__Unregistered));

        // A report creates the entry, after which requests are taken.
        Ui.ScreenShownCallback(TestUi.Popups__Unregistered);
        Ui.CloseScreen(TestUi.Popups__Unregistered);

        Assert.Equal(new[] { "shown Popups/Unregistered", "close Popups/Unregistered" }, _f.Events);
        Assert.Equal(BxScreenState.Closing, Ui.GetScreenState(TestUi.Popups__Unregistered));
    }

    [Fact]
    public void A_second_registration_replaces_the_root_and_either_unregistration_removes_the_screen()
    {
        var first = Root("First");
        var second = Root("Second");
        Ui.Register(Win, first);
        // Moves the state to Showing first, so that the reset to Closed by the second registration
        // can be seen.
        Ui.ShowScreen(Win);
        Ui.Register(Win, second);

        Assert.Same(second, Ui.GetScreenRootGO(Win));
        Assert.Equal(BxScreenState.Closed, Ui.GetScreenState(Win));

        // Unregister takes the screen and not a root, so one call is enough after two
        // registrations.
        Ui.Unregister(Win);
        Ui.ShowScreen(Win);
        Assert.Null(Ui.GetScreenRootGO(Win));
        // The single show event is from the request before the removal; the one after it was
        // ignored.
        Assert.Equal(new[] { "show Popups/Win" }, _f.Events);
    }

    [Fact]
    public void A_screen_whose_root_was_destroyed_no_longer_counts_as_loaded()
    {
        var root = Root();
        Ui.Register(Win, root);
        Assert.True(Ui.IsLoaded(Win));

        SceneObject.Destroy(root);
        // Runs a frame before checking, so nothing is claimed here about IsLoaded between Destroy
        // and the next step.
        _f.Host.Step();

        Assert.False(Ui.IsLoaded(Win));
        // The getter still returns the destroyed object, so a root that is not null does not prove
        // the screen is usable; IsLoaded has to be asked.
        Assert.Same(root, Ui.GetScreenRootGO(Win));
    }

    [Fact]
    public void Button_rectangles_are_kept_in_registration_order_and_unregistered_one_by_one()
    {
        var button = TestUi.Popups__Win__Hub;
        RectTransform Rect(string name) => RectTransform.Of(new SceneObject(name, _f.Scene, rectTransform: true));
        var (a, b, c, stranger) = (Rect("A"), Rect("B"), Rect("C"), Rect("Stranger"));
        // A button with no rectangles gives null, but once it has some, an index outside the list
        // throws, as the checks for 3 and -1 show.
        Assert.Null(Ui.GetButton(button, 0));

        Ui.Register(button, a);
        Ui.Register(button, b);
        Ui.Register(button, c);
        Assert.Equal(new[] { a, b, c }, new[] { Ui.GetButton(button, 0), Ui.GetButton(button, 1), Ui.GetButton(button, 2) });
        Assert.Throws<ArgumentOutOfRangeException>(() => Ui.GetButton(button, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => Ui.GetButton(button, -1));

        // Removal closes the gap: c moves from index 2 to 1, so an index is valid only until the
        // next removal. Naming a rectangle that is not in the list changes nothing.
        Ui.Unregister(button, b);
        Ui.Unregister(button, stranger);
        Assert.Equal(new[] { a, c }, new[] { Ui.GetButton(button, 0), Ui.GetButton(button, 1) });

        Ui.Unregister(button, a);
        // The last rectangle stays when another one is named: it belongs to a view that is still there.
        Ui.Unregister(button, stranger);
        Assert.Same(c, Ui.GetButton(button, 0));

        Ui.Unregister(button, c);
        // With the last rectangle gone the button answers null again instead of throwing, just as
        // before its first registration.
        Assert.Null(Ui.GetButton(button, 0));
        // Unregistering from an emptied button or from one never registered must pass without an
        // exception.
        Ui.Unregister(button, c);
        Ui.Unregister(TestUi.Popups__Win__NextLevel, c);

        // One rectangle registered twice is listed twice.
        Ui.Register(button, a);
        Ui.Register(button, a);
        // Removes one occurrence per call, so two registrations need two removals.
        Ui.Unregister(button, a);
        Assert.Same(a, Ui.GetButton(button, 0));
    }

    [Fact]
    public void Clicks_and_toggle_changes_are_relayed_without_registration_and_none_is_dropped()
    {
        Ui.ButtonClickCallback(TestUi.Popups__Win__Hub);
        // Three of the five calls name None and raise nothing, whether click, toggle or screen
        // report; only the two real controls reach the event list.
        Ui.ButtonClickCallback(new BxButton("", "None"));
        Ui.ToggleClickCallback(TestUi.Popups__Pause__Music, false);
        Ui.ToggleClickCallback(new BxToggle("00000000-0000-0000-0000-000000000000", "None"), true);
        Ui.ScreenClosedCallback(new BxScreen("", "None"));

        Assert.Equal(new[] { "click Popups/Win/Hub", "toggle Popups/Pause/Music False" }, _f.Events);
    }

    [Fact]
    public void Button_data_comes_from_the_database_entry_and_a_button_without_one_gets_a_fresh_blank()
    {
        var reward = new RewardData { Amount = 50 };
        var database = new BxUIDatabase();
        // Describes one group, one screen and the Hub button, without data. NextLevel is left out,
        // which makes it the button without an entry.
        database.UpdateRemoteData("""
            { "screenGroupsContainers": [ { "_name": "Popups", "_id": "g", "screenContainers": [
              { "_name": "Win", "_id": "5c2e0000-0000-0000-0000-000000000001", "buttonContainers": [
                { "_name": "Hub", "_id": "5c2e0000-0000-0000-0000-000000000011" } ] } ] } ] }
            """);
        // The field is named by a string, so renaming it breaks this test at run time and not at
        // compile time.
        UiFixture.SetField(database.ScreenGroupsContainers[0].ScreenContainers[0].ButtonContainers[0], "buttonData", reward);
        Ui.Init(database);

        Assert.Same(reward, Ui.GetButtonData<RewardData>(TestUi.Popups__Win__Hub));
        // An entry whose data has another type gives null. The blank is made only where there is
        // no entry, as for NextLevel below.
        Assert.Null(Ui.GetButtonData<OtherData>(TestUi.Popups__Win__Hub));
        var blank = Ui.GetButtonData<RewardData>(TestUi.Popups__Win__NextLevel);
        Assert.NotNull(blank);
        Assert.Equal(0, blank!.Amount);
        // Blanks are not kept: each request makes another, so a value written to one is not seen
        // by the next caller.
        Assert.NotSame(blank, Ui.GetButtonData<RewardData>(TestUi.Popups__Win__NextLevel));
    }
}
