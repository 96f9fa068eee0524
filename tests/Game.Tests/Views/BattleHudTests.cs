/*
 * Drives the HUD views with component data, events and stepped frames, then compares texts, fills
 * and alphas with values worked out by hand. The constructor builds a battle world with small
 * round numbers for levels, clips and locations, and one player. A test makes its view with Ui and
 * Child, sets the view's fields and then calls Start, which injects it and runs two frames. From
 * there the test writes components straight into the pools and raises an event or steps a frame,
 * so that the view takes up the new value. Time.TimeScale is static state shared between tests, so
 * it has to be restored after each one.
 */
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.ActiveSkills;
using _Client_.Scripts.Views.UI;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Brivex.Localization.Runtime;
using Brivex.UI.Runtime;
using Engine.Ecs;
using Engine.Loop;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Battle;

namespace Game.Tests.Views;

/// <summary>
/// The battle screen's views over a battle world and the real screens service: counters, level bar and number,
/// health bar, reload ring, damage flash and level caption.
/// </summary>
public sealed class BattleHudTests : IDisposable
{
    /// <summary>
    /// The same instance goes into the fixture's setup, so showing or closing a screen here reaches
    /// the views that the container injects.
    /// </summary>
    private readonly BxUIService _ui = new();
    private readonly BattleFixture _f;
    private readonly SceneObject _player;

    public BattleHudTests()
    {
        // Pistol: a clip of 5 shots and 2 s of reload at level 0, a clip of 3 and no reload at level 1.
        var pistol = BattleServices.Skill(ActiveSkillType.Pistol,
            BattleServices.Level(reloadTime: 2f, activationsCount: 5), BattleServices.Level(reloadTime: 0f, activationsCount: 3));
        // The expected values below rest on these numbers: level limits at 0, 10, 20 and 30 gems,
        // clips of 5 and 3 shots, and two location groups of three levels. Changing one means
        // working out the assertions again.
        _f = new BattleFixture(new BattleSetup
        {
            UI = _ui,
            // Levels from 0 gems: 10 gems each, the fourth (from 30 gems on) the last.
            PlayerLevels = new PlayerLevelsDatabase([new PlayerLevel(0), new PlayerLevel(10), new PlayerLevel(10), new PlayerLevel(10)]),
            ActiveSkills = new ActiveSkillsDatabase([pistol]),
            Locations = new LocationsDatabase([new LocationsGroup("City", null, "Location_1", [new Location([], []), new Location([], []), new Location([], [])]),
                new LocationsGroup("Beach", null, "Location_3", [new Location([], []), new Location([], []), new Location([], [])])]),
        });
        // Puts the text key in brackets, so a caption reads "[Main/Level] 1-2" and the test
        // depends on no translation.
        _f.Container.Bind<IBxLocalizationService>(new BracketLocalization());
        // Screens a view of the test's own would register.
        _ui.Register(BxScreens.Screens__ShootingRange, new SceneObject("Battle Screen", _f.Scene));
        _ui.Register(BxScreens.Screens__Hub, new SceneObject("Hub Screen", _f.Scene));
        _ui.Register(BxScreens.Popups__Pause, new SceneObject("Pause", _f.Scene));
        _f.Realtime.Reset();
        // Health and gems sit on this one entity, and Gems and PlayerHealth look it up there. The
        // initial health of 100 is what makes a fresh health bar read 100/100.
        _player = _f.Object("Player", o =>
        {
            o.AddComponent<_Player>();
            BattleFixture.Holder<_Health, Health>(o, new Health { initHealth = 100f });
            BattleFixture.Holder<_GemStorage, GemStorage>(o, new GemStorage());
        });
    }

    public void Dispose()
    {
        // Some tests stop the game by setting the scale to 0. The value is static, so without this
        // a later test would start with its game time standing still.
        Time.TimeScale = 1f;
        _f.Dispose();
    }

    private SceneObject Ui(string name)
    {
        var obj = new SceneObject(name, _f.Scene, rectTransform: true);
        return obj;
    }

    /// <summary>
    /// Adds the component to a new object under the parent, so injecting the parent's object covers
    /// the child as well.
    /// </summary>
    private static T Child<T>(SceneObject parent, string name) where T : SceneComponent, new()
    {
        var child = new SceneObject(name, parent.Scene!, rectTransform: true);
        child.Transform.SetParent(parent.Transform, false);
        return child.AddComponent<T>();
    }

    /// <summary>
    /// Call it after the view's fields are set, because injection and the first frames already use
    /// them. Inactive children are injected too, and two frames run before the view is returned.
    /// </summary>
    private T Start<T>(T view) where T : SceneComponent
    {
        _f.Container.Inject(view.SceneObject, includeInactive: true);
        _f.Host.RunFrames(2);
        return view;
    }

    /// <summary>
    /// Returned by reference, so an assignment such as Gems.gemCount = 15 changes the component in
    /// the pool and not a copy. The entity is looked up again at each use.
    /// </summary>
    private ref GemStorage Gems => ref _f.Pool<GemStorage>().Get(_f.EntityOf(_player));
    private ref Health PlayerHealth => ref _f.Pool<Health>().Get(_f.EntityOf(_player));

    /// <summary>
    /// The argument is the new total, not an amount to add: PickUp(5) followed by PickUp(10) leaves
    /// 10 gems. The total is written before the event, so listeners read the new value.
    /// </summary>
    private void PickUp(int gems)
    {
        Gems.gemCount = gems;
        _f.Events.Broadcast(BxEvents.ShootingRange__PickUp);
    }

    /// <summary>
    /// The field is private and is looked up on BxScreenView itself, since reflection on a derived
    /// type does not return a base class's private fields. Renaming the field makes GetField return
    /// null, and this then throws.
    /// </summary>
    private static void SetScreen(BxScreenView view, BxScreen screen) =>
        typeof(BxScreenView).GetField("_screen", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(view, screen);

    [Fact]
    public void The_counters_show_the_battles_kills_and_the_cash_and_refresh_on_item_changes_the_start_and_the_show()
    {
        // The constructor gave this screen to a plain object. It is released here so that the view
        // under test can take the screen.
        _ui.Unregister(BxScreens.Screens__ShootingRange);
        var root = Ui("Screen");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasGroup>();
        var view = root.AddComponent<ShootingRangeScreenView>();
        SetScreen(view, BxScreens.Screens__ShootingRange);
        view._kills = Child<Text>(root, "Kills");
        view._cash = Child<Text>(root, "Cash");
        // The dash is a marker that no refresh would write, so an unchanged text proves that the
        // view did nothing.
        view._kills.Content = view._cash.Content = "-";
        Start(view);

        // no battle yet (no kill counter): a cash change leaves both as they are
        var items = _f.Container.Resolve<_Client_.Scripts.Services.ItemService>()!;
        items.Add(BxTags.Items__Cash, 40);
        Assert.Equal(("-", "-"), (view._kills.Content, view._cash.Content));

        // the battle's counter: a kill credits its reward, which refreshes both
        var counter = _f.World.NewEntity();
        _f.Pool<KillsCounter>().Add(counter);
        _f.Pool<KillsCounter>().Get(counter).kills = 1;
        // The 40 added earlier went unshown but was kept, so the refresh shows 40 + 2 = 42.
        items.Add(BxTags.Items__Cash, 2);
        Assert.Equal(("1", "42"), (view._kills.Content, view._cash.Content));

        // kills counted without a cash change show at the next start or show
        _f.Pool<KillsCounter>().Get(counter).kills = 1234;
        _f.Events.Broadcast(BxEvents.ShootingRange__Start);
        Assert.Equal("1234", view._kills.Content);
        // Lower than the 1234 on display, so the show must read the counter again and cannot be
        // keeping a highest value.
        _f.Pool<KillsCounter>().Get(counter).kills = 7;
        _ui.ShowScreen(BxScreens.Screens__ShootingRange);
        Assert.Equal("7", view._kills.Content);
        Assert.Equal(BxScreenState.Shown, _ui.GetScreenState(BxScreens.Screens__ShootingRange));

        // once destroyed it hears nothing
        SceneObject.DestroyImmediate(root);
        items.Add(BxTags.Items__Cash, 1);
        _f.Events.Broadcast(BxEvents.ShootingRange__Start);
        // The texts are gone with their object, so the check is that neither the cash change nor
        // the start event logged an error.
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void The_level_bar_fills_between_the_levels_limits_is_full_at_the_last_level_and_hides_until_the_next_start()
    {
        var obj = Ui("Bar");
        var slider = obj.AddComponent<Slider>();
        var group = obj.AddComponent<CanvasGroup>();
        // Switched off before the start, so that the last check can tell that showing the bar
        // again does not switch it on.
        group.BlocksRaycasts = false;
        var bar = obj.AddComponent<LevelProgressBarView>();
        bar.slider = slider;
        Start(bar);

        // the fill moves in 0.05 s of real time, also while the game is stopped for a skill choice
        Time.TimeScale = 0f;
        // The limits are 0, 10, 20 and 30 gems. 5 gems is halfway through the first level, 10
        // starts the second at 0, and 29 gives (29 - 20) / 10 = 0.9. From 30 on there is no next
        // limit, so the bar stays full.
        foreach (var (gems, fill) in new[] { (5, 0.5f), (10, 0f), (29, 0.9f), (30, 1f), (500, 1f) })
        {
            PickUp(gems);
            // Five frames at 60 a second take about 0.083 s, enough for the 0.05 s fill to arrive.
            _f.Host.RunFrames(5);
            Assert.True(Math.Abs(slider.Value - fill) < 1e-4f, $"{gems} gems: {slider.Value}, not {fill}");
        }

        _f.Events.Broadcast(BxEvents.ShootingRange__MaxUpgradeLevel);
        Assert.Equal((0f, false, false), (group.Alpha, group.Interactable, group.BlocksRaycasts));
        // Written without a pick-up event, so the start event alone has to show the bar and refill
        // it: (15 - 10) / 10 = 0.5.
        Gems.gemCount = 15;
        _f.Events.Broadcast(BxEvents.ShootingRange__Start);
        _f.Host.RunFrames(5);
        Assert.Equal((1f, true, false), (group.Alpha, group.Interactable, group.BlocksRaycasts));
        Assert.Equal(0.5f, slider.Value, 4);
    }

    [Fact]
    public void The_level_number_shows_1_until_its_screen_is_shown_then_follows_the_pick_ups_while_shown()
    {
        var text = Ui("Level").AddComponent<Text>();
        var view = text.SceneObject.AddComponent<PlayerLevelTextView>();
        view.targetScreen = BxScreens.Screens__ShootingRange;
        view.playerLevelText = text;
        Start(view);
        Assert.Equal("1", text.Content);

        // 12 gems is already the second level, but the number must wait for its screen. Showing
        // the pause pop-up does not count, as it is not the target screen.
        PickUp(12);
        Assert.Equal("1", text.Content);
        _ui.ShowScreen(BxScreens.Popups__Pause);
        Assert.Equal("1", text.Content);
        _ui.ShowScreen(BxScreens.Screens__ShootingRange);
        Assert.Equal("2", text.Content);
        // 31 gems is past the last limit of 30, which gives the fourth level.
        PickUp(31);
        Assert.Equal("4", text.Content);
        _ui.CloseScreen(BxScreens.Screens__ShootingRange);
        // A view still listening would fall back to 1 here, so the 4 shows that closing the screen
        // stops the updates.
        PickUp(0);
        Assert.Equal("4", text.Content);
    }

    [Fact]
    public void Texts_that_start_after_their_screen_was_shown_catch_up_with_it()
    {
        // the flow shows the battle screen in the frame the level's scene is up, before the views there start
        _ui.ShowScreen(BxScreens.Screens__ShootingRange);
        // Set after the show, so the texts can only get these values at their own start. 25 gems
        // lies between 20 and 30, the third level. Location 1 and level 2 count from zero and read
        // 2-3.
        Gems.gemCount = 25;
        _f.Setup.Locations.currentLocation = 1;
        _f.Setup.Locations.currentLevel = 2;
        var level = Ui("Level").AddComponent<Text>();
        var levelView = level.SceneObject.AddComponent<PlayerLevelTextView>();
        (levelView.targetScreen, levelView.playerLevelText) = (BxScreens.Screens__ShootingRange, level);
        var caption = Ui("Caption").AddComponent<Text>();
        var captionView = caption.SceneObject.AddComponent<LocationLevelTextView>();
        (captionView.targetScreen, captionView.locationLevelText) = (BxScreens.Screens__ShootingRange, caption);
        Start(levelView);
        Start(captionView);
        Assert.Equal("3", level.Content);
        Assert.Equal("[Main/Level] 2-3", caption.Content);
    }

    [Fact]
    public void The_level_caption_is_written_when_its_screen_is_shown_only()
    {
        var caption = Ui("Caption").AddComponent<Text>();
        var view = caption.SceneObject.AddComponent<LocationLevelTextView>();
        (view.targetScreen, view.locationLevelText) = (BxScreens.Screens__ShootingRange, caption);
        Start(view);
        Assert.Equal("", caption.Content);
        // Counted from zero, with the location still at 0, so the caption becomes 1-2, though not
        // until the battle screen is shown.
        _f.Setup.Locations.currentLevel = 1;
        _ui.ShowScreen(BxScreens.Screens__Hub);
        Assert.Equal("", caption.Content);
        _ui.ShowScreen(BxScreens.Screens__ShootingRange);
        Assert.Equal("[Main/Level] 1-2", caption.Content);
    }

    /// <summary>
    /// The entity is assigned before Start because the view unpacks it while starting. A test can
    /// pass one that is not alive to see that step fail.
    /// </summary>
    private (Image Fill, Text Text, HealthView View) HealthBar(BxEntity? entity)
    {
        var obj = Ui("Health");
        var view = obj.AddComponent<HealthView>();
        view.image = Child<Image>(obj, "Fill");
        view.text = Child<Text>(obj, "Text");
        view.entity = entity;
        Start(view);
        return (view.image, view.text, view);
    }

    [Fact]
    public void The_health_text_rounds_ties_to_even_shows_0_below_it_and_the_fill_follows_the_unrounded_health_on_game_time()
    {
        var (fill, text, _) = HealthBar(_player.GetComponent<BxEntity>());
        Assert.Equal("100/100", text.Content);

        var realtime = _f.Realtime;
        // Ties go to the even neighbour: 0.5 gives 0, while 1.5 and 2.5 both give 2. The maximum
        // rounds the same way, so 120.5 gives 120 and 121.5 gives 122. Health of -7 is shown as 0.
        foreach (var (health, max, shown) in new[]
        {
            (0.5f, 100f, "0/100"), (1.5f, 100f, "2/100"), (2.5f, 100f, "2/100"), (-7f, 100f, "0/100"), (0f, 100f, "0/100"),
            (99.5f, 100f, "100/100"), (62.5f, 120.5f, "62/120"), (63.5f, 121.5f, "64/122"),
        })
        {
            (PlayerHealth.currentHealth, PlayerHealth.maxHealth) = (health, max);
            // No frame runs before the check, so the text has to be written during this call.
            realtime.ChangeHealth();
            Assert.Equal(shown, text.Content);
        }

        (PlayerHealth.currentHealth, PlayerHealth.maxHealth) = (0.5f, 100f);
        realtime.ChangeHealth();
        _f.Host.RunFrames(10);
        // 0.5 of 100 is 0.005, although the text rounds the same health to 0. The ten frames
        // before give the fill time to arrive.
        Assert.Equal(0.005f, fill.FillAmount, 5);

        // stopped game time holds the fill where it is
        Time.TimeScale = 0f;
        PlayerHealth.currentHealth = 50f;
        realtime.ChangeHealth();
        _f.Host.RunFrames(10);
        Assert.Equal(0.005f, fill.FillAmount, 5);
        Assert.Equal("50/100", text.Content);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void A_health_bar_whose_character_is_not_alive_fails_with_Unpack_failed_and_stays_inert()
    {
        // Made directly on a scene object and not through the fixture's Object, so no living
        // entity stands behind the component.
        var orphan = new SceneObject("Not an entity", _f.Scene).AddComponent<BxEntity>();
        var (_, text, _) = HealthBar(orphan);
        Assert.Contains(_f.Errors, e => e.Contains("Unpack failed"));
        // Overwritten by hand so that any later write by the view would show. The health event
        // that follows must leave it alone.
        text.Content = "untouched";
        _f.Realtime.ChangeHealth();
        Assert.Equal("untouched", text.Content);
    }

    /// <summary>
    /// Starts the view before the pistol exists, then creates the pistol and marks it active by
    /// hand, since the ring follows active pistols only. The caller still has to put the skill into
    /// a slot, which decides the clip and reload time.
    /// </summary>
    private (Image Ring, ComponentPool<Pistol> Pistols, int Pistol) ReloadRing()
    {
        var ringObject = Ui("Ring");
        var view = ringObject.AddComponent<ReloadView>();
        view.targetImage = Child<Image>(ringObject, "Fill");
        Start(view);
        var pistol = _f.Object("Pistol", o => BattleFixture.Holder<_Pistol, Pistol>(o, new Pistol()));
        var entity = _f.EntityOf(pistol);
        _f.Pool<IsActive>().Add(entity);
        return (view.targetImage, _f.Pool<Pistol>(), entity);
    }

    [Fact]
    public void The_reload_ring_empties_shot_by_shot_and_fills_while_reloading()
    {
        var (ring, pistols, pistol) = ReloadRing();
        _f.Realtime.SetSkillInFreeSlot(ActiveSkillType.Pistol);
        // Until the clip of 5 is used up, the fill is the share of shots left: after 2 shots, 3 /
        // 5 = 0.6. With all 5 fired it is the share of the 2 s reload: 0.5 / 2 = 0.25.
        foreach (var (shots, reloaded, fill) in new[] { (0, 0f, 1f), (2, 0f, 0.6f), (4, 0f, 0.2f), (5, 0f, 0f), (5, 0.5f, 0.25f), (5, 2f, 1f) })
        {
            (pistols.Get(pistol).activationsCount, pistols.Get(pistol).reloadTime) = (shots, reloaded);
            // One frame is enough, as the ring takes its value from the component without an
            // event.
            _f.Host.Step();
            Assert.True(Math.Abs(ring.FillAmount - fill) < 1e-4f, $"{shots} shots, {reloaded} s reloaded: {ring.FillAmount}, not {fill}");
        }

        // an inactive pistol (its skill out of the run) leaves the ring as it is
        _f.Pool<IsActive>().Del(pistol);
        // An active pistol would now show 4 / 5 = 0.8, so a ring still at 1 proves that it was
        // skipped.
        pistols.Get(pistol).activationsCount = 1;
        _f.Host.Step();
        Assert.Equal(1f, ring.FillAmount, 4);
    }

    [Fact]
    public void The_reload_ring_shows_empty_when_the_new_levels_clip_is_smaller_than_the_shots_fired_and_full_for_a_level_without_reload()
    {
        var (ring, pistols, pistol) = ReloadRing();
        _f.Realtime.SetSkillInFreeSlot(ActiveSkillType.Pistol);
        _f.Realtime.UpdateSkill(ActiveSkillType.Pistol);
        // level 1: a clip of 3 shots, no reload time
        pistols.Get(pistol).activationsCount = 4;
        _f.Host.Step();
        // 3 - 4 shots left would be negative, and the ring has to show 0 instead.
        Assert.Equal(0f, ring.FillAmount, 4);
        (pistols.Get(pistol).activationsCount, pistols.Get(pistol).reloadTime) = (3, 0f);
        // All 3 shots are fired and the reload is 0 s of 0 s, a division with no usable result.
        // The level counts as reloaded, so the ring is full.
        _f.Host.Step();
        Assert.Equal(1f, ring.FillAmount, 4);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void The_flash_plays_on_the_characters_own_damage_only_and_flashes_overlap()
    {
        var obj = Ui("Vignette");
        var group = obj.AddComponent<CanvasGroup>();
        var view = obj.AddComponent<VignetteView>();
        view.canvasGroup = group;
        view.curve = Engine.Animation.AnimationCurve.Linear(0f, 1f, 0.5f, 0f);
        // Neither 0 nor 1, so the check after the start proves that the view itself hides the
        // flash.
        group.Alpha = 0.3f;
        Start(view);
        Assert.Equal(0f, group.Alpha);

        // an enemy hurt: the health event comes, but no damage request of the character's own is pending
        var enemy = _f.Object("Enemy", o => BattleFixture.Holder<_Health, Health>(o, new Health { initHealth = 10f }));
        _f.Pool<TakeDamage>().Add(_f.EntityOf(enemy));
        _f.Realtime.ChangeHealth();
        _f.Host.RunFrames(3);
        Assert.Equal(0f, group.Alpha);

        // the character hurt: the flash starts bright and fades over the curve's half second of game time
        var player = _f.EntityOf(_player);
        _f.Pool<TakeDamage>().Add(player);
        _f.Realtime.ChangeHealth();
        // The request is pending only during the health event. Removing it before the next frame
        // shows that the view decides inside the event and that a running flash does not need the
        // request any more.
        _f.Pool<TakeDamage>().Del(player);
        _f.Host.Step();
        var first = group.Alpha;
        Assert.InRange(first, 0.9f, 1f);
        _f.Host.RunFrames(12);
        // About 0.2 s into the half second the curve is near 1 - 0.2 / 0.5 = 0.6.
        Assert.InRange(group.Alpha, 0.4f, 0.7f);
        // a second flash while the first runs: both write, the newer one last
        _f.Pool<TakeDamage>().Add(player);
        _f.Realtime.ChangeHealth();
        _f.Pool<TakeDamage>().Del(player);
        _f.Host.Step();
        Assert.InRange(group.Alpha, 0.9f, 1f);
        // 40 frames are about 0.67 s, longer than the curve, so both flashes have ended and the
        // alpha rests at 0.
        _f.Host.RunFrames(40);
        Assert.Equal(0f, group.Alpha);

        // a character being removed flashes no more
        _f.Pool<TakeDamage>().Add(player);
        // The damage request stays pending this time, so the removal mark is what keeps the flash
        // from starting.
        _f.Pool<Destroy>().Add(player);
        _f.Realtime.ChangeHealth();
        _f.Host.RunFrames(3);
        Assert.Equal(0f, group.Alpha);
        Assert.Empty(_f.Errors);
    }
}
