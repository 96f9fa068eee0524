using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Enums;
using _Client_.Scripts.Services;
using _Client_.Scripts.Views.UI;
using _Client_.Scripts;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Brivex.UI.Runtime;
using Engine.Content;
using Engine.Ecs;
using Engine.Graphs;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Storage;
using Engine.UI;
using Game.Tests.Support;

namespace Game.Tests.Views;

/// <summary>
/// The revive, pause and movement-tutorial pop-ups of the real battle canvas in the real game: taps land where the
/// buttons and switches are drawn.
/// </summary>
public sealed class BattlePopUpsTests : IDisposable
{
    private readonly GameBoot _boot = new("battle-popups");
    private HeadlessHost _host = null!;

    public void Dispose() => _boot.Dispose();

    private static T Service<T>() where T : class => GameBoot.Service<T>();

    private static World World => Service<IBxWorldsService>().Default;

    private static IBxUIService Ui => Service<IBxUIService>();

    private string FlowState => _host.Scenes.GetSceneByName("Context")!.FindComponent<StateMachineOwner>()!.StateMachine!.CurrentState!.Name;

    private void Until(Func<bool> condition, string what, float seconds = 10f) =>
        Assert.True(_host.RunUntil(condition, (int)(seconds * 60f)), $"{what}; the flow is in {FlowState}");

    /// <summary>Starts the game over a save at the given tutorial step (0: the tutorial is done) and waits for the battle.</summary>
    private void LaunchIntoBattle(int tutorialStep, Action<PreferenceStore>? save = null)
    {
        using (var store = PreferenceStore.Open(Path.Combine(_boot.DataFolder, StoreLocation.FileName)))
        {
            store.SetInt("CurrentTutorialStepIndex", tutorialStep);
            save?.Invoke(store);
            store.Flush();
        }
        _host = _boot.Launch(WithoutLevelUps());
        if (tutorialStep == 0)
        {
            Until(() => FlowState == "Hub", "the hub never started");
            Service<IBxEventsService>().Broadcast(BxEvents.Hub__TransitionToShootingRange);
            ScreenTaps.Press(_host, BxScreens.Popups__TransitionToBattle, BxButtons.Popups__TransitionToBattle__Ok);
        }
        Until(() => FlowState == "Battle" && World.Filter<WaveObserver>().End().Count == 1, "the battle never started", 20f);
        _host.RunFrames(3);
    }

    /// <summary>The game's content with a first player level out of reach, so that no skill choice comes between the taps.</summary>
    private ContentDatabase WithoutLevelUps()
    {
        var root = Path.Combine(_boot.DataFolder, "content");
        var source = GameContent.FindContentRoot();
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(root, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        var levels = Path.Combine(root, "databases", "db_player_levels.json");
        var text = File.ReadAllText(levels);
        const string firstLevel = "\"requiredGemsCount\": 5";
        Assert.Contains(firstLevel, text);
        File.WriteAllText(levels, text.Replace(firstLevel, "\"requiredGemsCount\": 100000", StringComparison.Ordinal));
        return GameContent.Load(root);
    }

    private T View<T>() where T : class
    {
        foreach (var scene in _host.Scenes.LoadedScenes)
            if (scene.FindComponent<T>(includeInactive: true) is { } view) return view;
        throw new InvalidOperationException($"no {typeof(T).Name} in the scene");
    }

    private void Tap(SceneComponent target)
    {
        _host.Click(UiSpace.GetScreenRect(RectTransform.Of(target.SceneObject)).Center);
        _host.RunFrames(2);
    }

    private void Press(BxScreen popup, BxButton button)
    {
        ScreenTaps.Press(_host, popup, button);
        _host.RunFrames(2);
    }

    private void Pause()
    {
        ScreenTaps.Press(_host, BxScreens.Screens__ShootingRange, BxButtons.Screens__ShootingRange__Pause);
        Until(() => Ui.GetScreenState(BxScreens.Popups__Pause) == BxScreenState.Shown, "the pause never opened");
    }

    private static string[] Rows(PausePopUpView pause) =>
        pause.Items.Where(r => r.SceneObject.ActiveSelf)
            .Select(r => $"{r.icon!.Sprite} {r.label!.Content}: {r.sliderText!.Content} ({r.slider!.Value}/{r.slider.MaxValue})").ToArray();

    private static float PlayTime => Service<TechService>().GameTime;

    // The frame in which the flow changes the time scale has begun at the old one.
    private static void AssertStoodStill(float before) => Assert.InRange(PlayTime - before, 0f, 1f / 60f + 1e-4f);

    private int PlayerEntity
    {
        get
        {
            foreach (var player in World.Filter<Player>().Inc<Health>().End()) return player;
            throw new InvalidOperationException("no player");
        }
    }

    private ref Health PlayerHealth => ref World.GetPool<Health>().Get(PlayerEntity);

    /// <summary>The player at zero health and dead, as the kill system leaves it.</summary>
    private void Kill()
    {
        PlayerHealth.currentHealth = 0f;
        World.GetPool<Died>().Replace(PlayerEntity);
        Until(() => FlowState == "ReviveWaiting", "no revive offer");
    }

    [Fact]
    public void The_pause_stops_time_lists_each_slotted_skill_at_its_battle_level_and_continue_resumes()
    {
        // the pistol bought up to its third level in the hub
        LaunchIntoBattle(0, s => s.SetInt("Pistol_CurrentLevel", 2));
        var pause = View<PausePopUpView>();
        // a passive skill taken into a free slot starts at its level 1 of 0 to 4
        Service<RealtimeDataService>().UpdateSkill(PassiveSkillType.Armor);

        Pause();
        Assert.Equal(0f, Time.TimeScale);
        var paused = PlayTime;
        _host.RunSeconds(2f);
        AssertStoodStill(paused);
        Assert.Equal(new[] { "Skill_Pistol Pistol: 3/6 (2/5)", "Skill_Armor Armor: 2/5 (1/4)" }, Rows(pause));
        Assert.Equal("Fires bursts at the nearest enemy.", pause.Items[0].description!.Content);
        Assert.True(pause.hubButton!.Interactable);
        Press(BxScreens.Popups__Pause, BxButtons.Popups__Pause__Continue);
        Assert.Equal("Battle", FlowState);
        Assert.Equal(1f, Time.TimeScale);
        _host.RunSeconds(1f);
        Assert.InRange(PlayTime - paused, 0.95f, 1.05f);
        Assert.Equal(BxScreenState.Closed, Ui.GetScreenState(BxScreens.Popups__Pause));

        // a level-up of a slotted skill shows at the next pause; a new skill takes the next free row, after the ones listed before
        Service<RealtimeDataService>().UpdateSkill(ActiveSkillType.Pistol);
        Service<RealtimeDataService>().UpdateSkill(ActiveSkillType.DroneA);
        Pause();
        Assert.Equal(new[] { "Skill_Pistol Pistol: 4/6 (3/5)", "Skill_Armor Armor: 2/5 (1/4)", "Skill_DroneA Gun drone: 1/5 (0/4)" }, Rows(pause));
        Assert.Equal(6, pause.Items.Count);
        Assert.True(!_boot.Problems.Any(), string.Join("\n----\n", _boot.Problems));
    }

    [Fact]
    public void A_switch_saves_its_setting_once_and_a_setting_changed_elsewhere_moves_its_switch()
    {
        LaunchIntoBattle(0);
        var pause = View<PausePopUpView>();
        var settings = Service<SettingsService>();
        var changes = new List<bool>();
        pause.musicToggle!.OnValueChanged.AddListener(changes.Add);
        var raised = new List<bool>();
        settings.OnMusicChanged += raised.Add;
        Pause();
        Assert.True(pause.musicToggle.IsOn);

        Tap(pause.musicToggle);
        // the service's echo sets the switch to the value it has: no second change (the settings pop-up may echo too)
        Assert.Equal(new[] { false }, changes);
        Assert.All(raised, on => Assert.False(on));
        Assert.NotEmpty(raised);
        Assert.False(settings.IsMusic);
        Assert.False(Service<ISaveService>().Load("IsMusicOn", true));
        Assert.False(pause.musicToggle.IsOn);

        Tap(pause.vibroToggle!);
        Assert.False(Service<ISaveService>().Load("IsVibrationOn", true));
        settings.SetSoundState(false);
        Assert.False(pause.soundToggle!.IsOn);

        // a later show takes the saved values
        Press(BxScreens.Popups__Pause, BxButtons.Popups__Pause__Continue);
        settings.SetMusicState(true);
        Pause();
        Assert.Equal((true, false, false), (pause.musicToggle.IsOn, pause.soundToggle.IsOn, pause.vibroToggle!.IsOn));
    }

    [Fact]
    public void In_the_first_battle_the_movement_lesson_lets_the_stick_through_closes_once_the_player_moves_and_the_pause_cannot_leave()
    {
        // a fresh player's first battle: the tutorial is on its movement step
        LaunchIntoBattle(1);
        var lesson = View<TutorialMovementView>();
        Until(() => Ui.GetScreenState(BxScreens.Popups__MovementTutorial) == BxScreenState.Shown, "no movement lesson");
        Assert.Equal(TutorialStep.Movement, Service<TutorialService>().GetCurrentTutorialStep());

        // the hub is out of reach while the tutorial runs
        Pause();
        var pause = View<PausePopUpView>();
        Assert.False(pause.hubButton!.Interactable);
        Tap(pause.hubButton);
        Assert.Equal("Paused", FlowState);
        Assert.Equal(BxScreenState.Closed, Ui.GetScreenState(BxScreens.Popups__Attention));
        Press(BxScreens.Popups__Pause, BxButtons.Popups__Pause__Continue);

        // a drag on the stick, under the lesson, moves the player: the step is done and the lesson goes
        var stick = View<JoystickView>();
        var centre = UiSpace.GetScreenRect(RectTransform.Of(stick.SceneObject)).Center;
        _host.PointerDown(centre);
        _host.Step();
        for (var i = 0; i < 60 && Service<TutorialService>().GetCurrentTutorialStep() == TutorialStep.Movement; i++)
        {
            _host.MovePointer(centre + new System.Numerics.Vector2(i * 3f, 0f));
            _host.Step();
        }
        _host.PointerUp();
        _host.RunFrames(2);
        Assert.NotEqual(TutorialStep.Movement, Service<TutorialService>().GetCurrentTutorialStep());
        Assert.Equal(BxScreenState.Closed, Ui.GetScreenState(BxScreens.Popups__MovementTutorial));

        // shown again, a later step change leaves it alone
        lesson.ShowScreen();
        Service<IBxEventsService>().Broadcast(BxEvents.Tutorial__StepChanged, TutorialStep.CollectGems, TutorialStep.SelectSkill);
        _host.RunFrames(2);
        Assert.Equal(BxScreenState.Shown, Ui.GetScreenState(BxScreens.Popups__MovementTutorial));
    }

    [Fact]
    public void A_watched_revive_video_brings_the_player_back_at_full_health_invincible_and_the_battle_goes_on()
    {
        LaunchIntoBattle(0);
        var revive = View<ReviveForRewardPopUpView>();
        var container = revive.buttonContainerView!;
        Assert.False(container.button!.ActiveSelf);
        Kill();

        // the revive button at once, no-thanks two seconds later; meanwhile the battle and the play timer stand still
        Assert.Equal(BxScreenState.Shown, Ui.GetScreenState(BxScreens.Popups__ReviveForReward));
        Assert.Equal((true, false), (container.button.ActiveSelf, container.noThanks!.ActiveSelf));
        Assert.Equal(0f, Time.TimeScale);
        var offered = PlayTime;
        _host.RunSeconds(2.1f);
        Assert.True(container.noThanks.ActiveSelf);
        AssertStoodStill(offered);

        Press(BxScreens.Popups__ReviveForReward, BxButtons.Popups__ReviveForReward__Revive);
        Until(() => FlowState == "Battle", "the watched video did not revive", 15f);
        // nor did the five seconds of video
        AssertStoodStill(offered);
        _host.RunFrames(2);
        Assert.Equal(PlayerHealth.maxHealth, PlayerHealth.currentHealth);
        Assert.True(PlayerHealth.maxHealth > 0f);
        Assert.False(World.GetPool<Died>().Has(PlayerEntity));
        var invincible = World.GetPool<Invincibility>().Get(PlayerEntity);
        Assert.Equal((3f, true), (invincible.delay, invincible.withGraphic));
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(BxScreenState.Closed, Ui.GetScreenState(BxScreens.Popups__ReviveForReward));
        Assert.Equal((false, false), (container.button.ActiveSelf, container.noThanks.ActiveSelf));

        // the invincibility runs out after its three seconds, on the clock that runs again
        _host.RunSeconds(3.2f);
        Assert.InRange(PlayTime - offered, 3.1f, 3.4f);
        Assert.False(World.GetPool<Invincibility>().Has(PlayerEntity));
        foreach (var battle in World.Filter<WaveObserver>().End()) Assert.Equal(GameState.None, World.GetPool<WaveObserver>().Get(battle).gameState);

        // the death's end of the battle freed the pause's rows; the revived battle lists its skills again
        Pause();
        Assert.Equal(new[] { "Skill_Pistol Pistol: 1/6 (0/5)" }, Rows(View<PausePopUpView>()));
    }

    [Theory]
    [InlineData(AdOutcome.Canceled)]
    [InlineData(AdOutcome.Fail)]
    public void A_revive_video_closed_early_or_failed_revives_nobody_and_leaves_the_offer_usable(AdOutcome outcome)
    {
        LaunchIntoBattle(0);
        var container = View<ReviveForRewardPopUpView>().buttonContainerView!;
        Kill();
        var ads = _host.Runtime.GetModule<AdvertisementSdk>();
        ads.Outcome = outcome;
        Press(BxScreens.Popups__ReviveForReward, BxButtons.Popups__ReviveForReward__Revive);
        Until(() => ads.Showing is null && FlowState == "ReviveWaiting", "the video never ended", 15f);
        _host.RunFrames(5);

        // nothing was paid: still dead, the offer still open with its button
        Assert.True(World.GetPool<Died>().Has(PlayerEntity));
        Assert.Equal(0f, PlayerHealth.currentHealth);
        Assert.Equal(BxScreenState.Shown, Ui.GetScreenState(BxScreens.Popups__ReviveForReward));
        Assert.True(container.button!.ActiveSelf);

        // a second try that is watched revives
        ads.Outcome = AdOutcome.Watched;
        Until(() => ads.IsRewardedLoaded, "no second video", 5f);
        Press(BxScreens.Popups__ReviveForReward, BxButtons.Popups__ReviveForReward__Revive);
        Until(() => FlowState == "Battle", "the watched video did not revive", 15f);
        _host.RunFrames(2);
        Assert.Equal(PlayerHealth.maxHealth, PlayerHealth.currentHealth);
    }

    /// <summary>Where a component is drawn, in window pixels, and how tall a canvas unit is there.</summary>
    private static (Rect rect, float pixelsPerUnit) Drawn(SceneComponent component)
    {
        var rect = RectTransform.Of(component.SceneObject);
        var drawn = UiSpace.GetScreenRect(rect);
        return (drawn, drawn.Height / rect.Size.Y);
    }

    [Theory]
    [InlineData(960, 540)]
    [InlineData(400, 320)]
    public void After_a_live_resize_the_pause_and_the_revive_fit_the_window_and_their_text_stays_legible(int width, int height)
    {
        LaunchIntoBattle(0);
        Service<RealtimeDataService>().UpdateSkill(PassiveSkillType.Armor);
        Pause();
        Screen.SetSize(width, height);
        _host.RunFrames(2);

        var pause = View<PausePopUpView>();
        var window = new Rect(0, 0, width, height);
        foreach (var control in pause.SceneObject.GetComponentsInChildren<Selectable>().Where(c => c.IsActiveAndEnabled))
        {
            var (rect, _) = Drawn(control);
            Assert.True(window.Contains(rect.Min) && window.Contains(rect.Max), $"{control.SceneObject.Name} is drawn at {rect}, outside {window}");
        }
        // the smallest text, a row's description, at least 12 pixels in a landscape window of 540 lines
        var description = pause.Items[1].description!;
        var pixels = description.FontSize * Drawn(description).pixelsPerUnit;
        Assert.True(pixels >= (height >= 540 ? 12f : 6f), $"the description is {pixels} pixels tall");
        Press(BxScreens.Popups__Pause, BxButtons.Popups__Pause__Continue);
        Assert.Equal("Battle", FlowState);

        Kill();
        var container = View<ReviveForRewardPopUpView>().buttonContainerView!;
        _host.RunSeconds(2.1f);
        foreach (var button in new[] { container.button!, container.noThanks! })
        {
            var (rect, _) = Drawn(RectTransform.Of(button));
            Assert.True(window.Contains(rect.Min) && window.Contains(rect.Max), $"{button.Name} is drawn at {rect}, outside {window}");
        }
        Press(BxScreens.Popups__ReviveForReward, BxButtons.Popups__ReviveForReward__Close);
        Until(() => FlowState == "LoseWaiting" || Ui.GetScreenState(BxScreens.Popups__ReviveForReward) == BxScreenState.Closed, "no-thanks did nothing");
    }
}
