using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Services;
using _Client_.Scripts.Views.UI;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Brivex.UI.Runtime;
using Engine.Loop;
using Engine.Platform;
using Engine.UI;
using Game.Tests.Support;

namespace Game.Tests.Views;

/// <summary>
/// The level-up's skill choice in the running game: the first battle of a new player, its level-ups given by gems,
/// the cards, the reroll and the extra choice tapped where they are drawn, the videos ended by the advertisement
/// stand-in's scripted outcome.
/// </summary>
public sealed class SkillChoicePopUpTests : IDisposable
{
    private readonly GameBoot _boot = new("skill-choice");
    private readonly FastRandom _previousRandom = RandomService.FastRandom;
    private readonly HeadlessHost _host;

    public SkillChoicePopUpTests()
    {
        RandomService.FastRandom = new FastRandom(11);
        _host = _boot.Launch();
        Assert.True(_host.RunUntil(() => BxContextRoot.Container?.Resolve<IBxWorldsService>() is not null, 10));
        // the tutorial's first level-up comes with the gems at the player's feet
        Assert.True(_host.RunUntil(() => SkillChoiceTaps.IsWaiting(_host), 600), "no skill choice came");
    }

    public void Dispose()
    {
        _boot.Dispose();
        RandomService.FastRandom = _previousRandom;
    }

    private static T Service<T>() where T : class => GameBoot.Service<T>();

    private ChoosingSkillsPopUpView PopUp => SkillChoiceTaps.PopUp(_host)!;
    private AdvertisementSdk Ads => _host.Runtime.GetModule<AdvertisementSdk>();
    private RealtimeDataService Run => Service<RealtimeDataService>();
    private BxScreenState State => Service<IBxUIService>().GetScreenState(BxScreens.Popups__ChoosingSkills);
    private bool RerollShown => PopUp.rerollButton!.ActiveInHierarchy;
    private bool ExtraShown => PopUp.additionalContainer!.button!.ActiveInHierarchy;
    private bool NoThanksShown => PopUp.additionalContainer!.noThanks!.ActiveInHierarchy;

    private List<ChoosingSkillsButtonView> ShownCards => PopUp.skillsButtons.Where(c => c.SceneObject.ActiveInHierarchy).ToList();

    private string Offer => string.Join(", ", ShownCards.Select(c => c.Label));

    /// <summary>Takes the first card of the choice on screen and waits until the flow has closed it.</summary>
    private void TakeFirstCard()
    {
        SkillChoiceTaps.WaitAndTap(_host);
        Assert.True(_host.RunUntil(() => State == BxScreenState.Closed && Time.TimeScale == 1f, 120), $"the choice did not close: {State}, time scale {Time.TimeScale}, {Offer}, {string.Join(" | ", _boot.Logged.TakeLast(6).Select(e => e.Message))}");
    }

    /// <summary>Gems worth one more level, as if picked up; then waits for the choice it opens.</summary>
    private void LevelUp(bool expectChoice = true)
    {
        var world = Service<IBxWorldsService>().Default;
        var levels = Service<PlayerLevelsService>();
        foreach (var storage in world.Filter<GemStorage>().End())
        {
            ref var gems = ref world.GetPool<GemStorage>().Get(storage).gemCount;
            while (levels.GetLevel(gems) <= Run.CurrentPlayerLevel) gems++;
        }
        if (expectChoice) Assert.True(_host.RunUntil(() => SkillChoiceTaps.IsWaiting(_host), 300), "no skill choice came");
    }

    /// <summary>Out of the tutorial, with the first choice taken.</summary>
    private void AfterTheTutorial()
    {
        TakeFirstCard();
        Service<TutorialService>().CurrentTutorialStep = 0;
    }

    private void Press(BxButton button) => ScreenTaps.Press(_host, BxScreens.Popups__ChoosingSkills, button);

    [Fact]
    public void The_cards_show_the_offer_with_a_skill_just_bought_first_and_fewer_skills_hide_the_other_cards()
    {
        // the tutorial's level-up: three cards, actives first, each with its icon, name, level and what it gives
        Assert.Equal(3, ShownCards.Count);
        var pistol = ShownCards.Single(c => c.ActiveSkillType == ActiveSkillType.Pistol);
        Assert.Equal(("Pistol", "Skill_Pistol", "Level 2\nDamage +40%"), (pistol.Label, pistol.Icon, pistol.Description));
        Assert.Same(pistol, ShownCards[0]);
        TakeFirstCard();

        // the gun drone bought in the hub meanwhile is the first card of the next choice, at its first level
        var skills = Service<SkillsService>();
        skills.SetUnlock(ActiveSkillType.DroneA, true);
        skills.SetNew(ActiveSkillType.DroneA, true);
        LevelUp();
        var drone = ShownCards[0];
        Assert.Equal((ActiveSkillType.DroneA, "Gun drone", "Skill_DroneA", "Level 1\nA drone circles you and shoots"),
            (drone.ActiveSkillType, drone.Label, drone.Icon, drone.Description));
        Assert.False(skills.IsNew(ActiveSkillType.DroneA));
        TakeFirstCard();

        // both passive slots full at their top levels, the drone too: the pistol is all that is left, on one card
        foreach (var passive in new[] { PassiveSkillType.MaxHealth, PassiveSkillType.Armor })
        {
            if (!Run.IsUnlockSkill(passive)) Run.SetSkillInFreeSlot(passive);
            Run.SetRealtimeSkillLevel(passive, skills.GetMaxSkillLevel(passive));
        }
        Run.SetRealtimeSkillLevel(ActiveSkillType.DroneA, skills.GetMaxSkillLevel(ActiveSkillType.DroneA));
        LevelUp();
        Assert.Equal("Pistol", Offer);

        // nothing left at all: every card hidden
        Run.SetRealtimeSkillLevel(ActiveSkillType.Pistol, skills.GetMaxSkillLevel(ActiveSkillType.Pistol));
        PopUp.UpdateView();
        Assert.Empty(ShownCards);
        Assert.Empty(_boot.Problems);
    }

    [Fact]
    public void In_Russian_the_cards_and_buttons_read_in_Russian()
    {
        TakeFirstCard();
        var localization = (LocalizationService)Service<Brivex.Localization.Runtime.IBxLocalizationService>();
        while (localization.GetCurrentLanguage() != Brivex.Localization.Runtime.BxLanguage.Russian) localization.NextLanguage();
        LevelUp();
        Assert.NotEmpty(ShownCards);
        foreach (var card in ShownCards)
        {
            // "Уровень 2\nУрон +40%": the level word and what the level gives, with no English left
            Assert.StartsWith("Уровень ", card.Description);
            Assert.DoesNotMatch("[A-Za-z]", card.Label + card.Description);
            Assert.Matches("[А-Яа-яЁё]", card.Label);
        }
        var title = PopUp.popUpPanel!.Find("Title")!.GetComponent<Text>()!;
        Assert.Equal("Выберите навык", title.Content);
        Assert.Empty(_boot.Problems);
    }

    [Fact]
    public void The_reroll_is_never_offered_in_the_tutorial_and_comes_back_once_a_display_after_a_watched_video()
    {
        // the tutorial's choice has no reroll
        Assert.False(RerollShown);
        AfterTheTutorial();
        var skills = Service<SkillsService>();
        // no extra choice in between
        Run.AdditionalUpdate.PopUpShowCount = -10;

        // closed early or not displayed: the button stays and the cards are the same; a skill bought while the choice
        // is open would come first in new cards
        foreach (var (outcome, bought) in new[] { (AdOutcome.Canceled, ActiveSkillType.DroneB), (AdOutcome.Fail, ActiveSkillType.Grenades) })
        {
            LevelUp();
            Assert.True(RerollShown);
            var before = Offer;
            skills.SetUnlock(bought, true);
            skills.SetNew(bought, true);
            Ads.Outcome = outcome;
            _host.RunSeconds(2.5f);
            Press(BxButtons.Popups__ChoosingSkills__Reroll);
            _host.RunSeconds(2f);
            Assert.True(RerollShown, $"{outcome}");
            Assert.Equal(before, Offer);
            Assert.True(skills.IsNew(bought), $"{outcome}");
            TakeFirstCard();
        }

        // watched: new cards (the skill bought meanwhile first) and no second reroll in this display
        LevelUp();
        skills.SetUnlock(ActiveSkillType.Turret, true);
        skills.SetNew(ActiveSkillType.Turret, true);
        Ads.Outcome = AdOutcome.Watched;
        _host.RunSeconds(2.5f);
        Press(BxButtons.Popups__ChoosingSkills__Reroll);
        Assert.True(_host.RunUntil(() => !RerollShown, 60 * 7), "the reroll was not granted");
        Assert.Equal(ActiveSkillType.Turret, ShownCards[0].ActiveSkillType);
        Assert.True(SkillChoiceTaps.IsWaiting(_host));
        TakeFirstCard();

        // the next display offers it again
        LevelUp();
        Assert.True(RerollShown);
        Assert.Empty(_boot.Problems);
    }

    /// <summary>Out of the tutorial, at the third display: the pick opens the extra choice.</summary>
    private void ToTheExtraChoice()
    {
        AfterTheTutorial();
        Run.AdditionalUpdate.PopUpShowCount = 2;
        LevelUp();
        SkillChoiceTaps.Tap(_host);
        Assert.True(_host.RunUntil(() => State == BxScreenState.Shown && ExtraShown, 120), "no extra choice came");
    }

    [Fact]
    public void The_extra_choice_shows_its_cards_locked_without_a_reroll_and_a_watched_video_unlocks_them_all()
    {
        ToTheExtraChoice();
        var picks = Run.CurrentPlayerLevel;
        Assert.False(RerollShown);
        Assert.All(ShownCards, c => Assert.False(c.IsClickable));
        Assert.All(ShownCards, c => Assert.True(c.mask!.SceneObject.ActiveSelf));
        Assert.False(SkillChoiceTaps.IsWaiting(_host));
        // no thanks only after two seconds
        _host.RunSeconds(1.5f);
        Assert.False(NoThanksShown);
        _host.RunSeconds(0.7f);
        Assert.True(NoThanksShown);

        Ads.Outcome = AdOutcome.Watched;
        Press(BxButtons.Popups__ChoosingSkills__AdditionalChoice);
        Assert.False(ExtraShown);
        Assert.True(Run.AdditionalUpdate.IsShownAdditionUpdate);
        Assert.True(_host.RunUntil(() => SkillChoiceTaps.IsWaiting(_host), 60 * 7), "the cards stayed locked");
        Assert.All(ShownCards, c => Assert.False(c.mask!.SceneObject.ActiveSelf));

        var (active, passive) = SkillChoiceTaps.Tap(_host);
        Assert.True(_host.RunUntil(() => State == BxScreenState.Closed && Time.TimeScale == 1f, 120), "the extra choice did not close");
        Assert.Equal(picks + 1, Run.CurrentPlayerLevel);
        Assert.True(active != ActiveSkillType.None ? Run.IsUnlockSkill(active) : Run.IsUnlockSkill(passive));
        Assert.Equal((false, 0), (Run.CanShowAdditionalUpgrade(), Run.AdditionalUpdate.PopUpShowCount));
        Assert.Empty(_boot.Problems);
    }

    [Theory]
    [InlineData(AdOutcome.Canceled)]
    [InlineData(AdOutcome.Fail)]
    public void An_extra_choice_video_closed_early_or_not_displayed_grants_nothing_and_its_late_no_thanks_never_shows(AdOutcome outcome)
    {
        ToTheExtraChoice();
        var picks = Run.CurrentPlayerLevel;
        Ads.Outcome = outcome;
        // tapped before the no-thanks button is there
        _host.RunSeconds(0.5f);
        Press(BxButtons.Popups__ChoosingSkills__AdditionalChoice);
        Assert.True(_host.RunUntil(() => State == BxScreenState.Closed, 60 * 3), "the extra choice did not close");
        Assert.All(PopUp.skillsButtons, c => Assert.False(c.IsClickable));
        Assert.Equal(picks, Run.CurrentPlayerLevel);

        // the reveal it scheduled comes after the close: nothing appears
        _host.RunSeconds(3f);
        Assert.False(NoThanksShown);
        Assert.False(ExtraShown);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(_boot.Problems);
    }

    [Fact]
    public void A_card_released_in_the_frame_the_video_unlocked_it_is_taken_and_the_flow_closes_the_choice()
    {
        ToTheExtraChoice();
        var picks = Run.CurrentPlayerLevel;
        Ads.Outcome = AdOutcome.Watched;
        // a video is loaded a moment after the advertisement stand-in is first used
        _host.RunSeconds(2.5f);
        Press(BxButtons.Popups__ChoosingSkills__AdditionalChoice);

        // the thumb rests on the locked first card while the video plays, and lifts the moment the card unlocks,
        // before the flow has heard of the reward
        var card = PopUp.skillsButtons[0];
        _host.PointerDown(UiSpace.GetScreenRect(RectTransform.Of(card.SceneObject)).Center);
        Assert.True(_host.RunUntil(() => card.IsClickable, 60 * 7), "the cards stayed locked");
        _host.PointerUp();
        _host.Step();

        Assert.Equal(picks + 1, Run.CurrentPlayerLevel);
        Assert.True(_host.RunUntil(() => State == BxScreenState.Closed && Time.TimeScale == 1f, 120), "the flow left the choice open");
        Assert.Empty(_boot.Problems);
    }

    [Fact]
    public void A_chosen_card_is_presented_for_seven_tenths_of_a_second_and_neither_it_nor_another_card_takes_a_second_pick()
    {
        var picks = Run.CurrentPlayerLevel;
        var cards = SkillChoiceTaps.TappableCards(_host);
        var others = cards.Skip(1).Select(c => UiSpace.GetScreenRect(RectTransform.Of(c.SceneObject)).Center).ToList();
        var (active, passive) = SkillChoiceTaps.Tap(_host);
        Assert.Equal(BxScreenState.Closing, State);
        Assert.Equal(picks + 1, Run.CurrentPlayerLevel);
        int Level() => active != ActiveSkillType.None ? Run.GetRealtimeSkillLevel(active) : Run.GetRealtimeSkillLevel(passive);
        var level = Level();

        // the panel is gone at once; the chosen card grows to double size at the middle
        var chosen = PopUp.chosenSkill!;
        Assert.Equal(0f, PopUp.popUpPanel!.LocalScale.X);
        Assert.True(chosen.SceneObject.ActiveInHierarchy);
        Assert.Equal(cards[0].Label, chosen.Label);

        // taps on the other cards' places and on the presented card take nothing
        foreach (var other in others) _host.Click(other);
        _host.Click(UiSpace.GetScreenRect(RectTransform.Of(chosen.SceneObject)).Center);
        Assert.Equal((picks + 1, level), (Run.CurrentPlayerLevel, Level()));

        // 0.2 s to grow, 0.5 s held: the screen counts as closed 0.7 s after the close began
        _host.RunSeconds(0.1f);
        Assert.Equal(2f, chosen.Transform.LocalScale.X, 2);
        Assert.Equal(System.Numerics.Vector2.Zero, RectTransform.Of(chosen.SceneObject).AnchoredPosition);
        _host.RunSeconds(0.45f);
        Assert.Equal(BxScreenState.Closing, State);
        _host.RunSeconds(0.1f);
        Assert.Equal(BxScreenState.Closed, State);
        Assert.Equal(picks + 1, Run.CurrentPlayerLevel);
        Assert.Empty(_boot.Problems);
    }

    [Fact]
    public void A_choice_closed_without_a_pick_shrinks_away_in_a_fifth_of_a_second_and_its_level_is_offered_again()
    {
        var picks = Run.CurrentPlayerLevel;
        var closed = 0;
        Service<IBxUIService>().OnScreenClosed += screen => closed += screen == BxScreens.Popups__ChoosingSkills ? 1 : 0;
        Service<IBxUIService>().CloseScreen(BxScreens.Popups__ChoosingSkills);
        Assert.Equal(1f, PopUp.popUpPanel!.LocalScale.X);
        // nothing on a closing choice takes a tap
        Assert.False(SkillChoiceTaps.IsWaiting(_host));
        _host.RunSeconds(0.1f);
        Assert.InRange(PopUp.popUpPanel.LocalScale.X, 0.05f, 0.95f);
        Assert.Equal((BxScreenState.Closing, 0), (State, closed));
        _host.RunSeconds(0.12f);
        Assert.Equal(1, closed);

        // the level is still owed: the flow offers it again
        Assert.True(_host.RunUntil(() => SkillChoiceTaps.IsWaiting(_host), 120), "the declined level was not offered again");
        Assert.Equal(picks, Run.CurrentPlayerLevel);
        TakeFirstCard();
        Assert.Equal(picks + 1, Run.CurrentPlayerLevel);
        Assert.Empty(_boot.Problems);
    }

    [Fact]
    public void A_show_that_interrupts_a_closing_choice_leaves_it_on_screen_and_shown()
    {
        var ui = Service<IBxUIService>();
        ui.CloseScreen(BxScreens.Popups__ChoosingSkills);
        _host.RunSeconds(0.1f);
        // shown again while it still shrinks: its close step comes first, then the show, never the other way round
        ui.ShowScreen(BxScreens.Popups__ChoosingSkills);
        Assert.Equal((BxScreenState.Shown, 1f), (State, PopUp.GetComponent<CanvasGroup>()!.Alpha));
        _host.RunSeconds(0.5f);
        Assert.Equal(BxScreenState.Shown, State);
        Assert.Equal(1f, PopUp.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(1f, PopUp.popUpPanel!.LocalScale.X, 3);
        Assert.True(SkillChoiceTaps.IsWaiting(_host));
        Assert.Empty(_boot.Problems);
    }

    [Fact]
    public void A_level_with_no_skill_left_opens_no_choice_and_is_answered_once()
    {
        AfterTheTutorial();
        var skills = Service<SkillsService>();
        foreach (var passive in new[] { PassiveSkillType.MaxHealth, PassiveSkillType.Armor })
        {
            if (!Run.IsUnlockSkill(passive)) Run.SetSkillInFreeSlot(passive);
            Run.SetRealtimeSkillLevel(passive, skills.GetMaxSkillLevel(passive));
        }
        Run.SetRealtimeSkillLevel(ActiveSkillType.Pistol, skills.GetMaxSkillLevel(ActiveSkillType.Pistol));
        var answered = 0;
        Service<Brivex.Events.Runtime.IBxEventsService>().AddListener(BxEvents.ShootingRange__MaxUpgradeLevel, _ => answered++);

        LevelUp(expectChoice: false);
        _host.RunSeconds(3f);
        Assert.Equal(BxScreenState.Closed, State);
        Assert.Equal(1, answered);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(_boot.Problems);
    }

    private void Resize(int width, int height)
    {
        Screen.SetSize(width, height);
        Engine.Rendering.RenderSettings.ScreenSize = new System.Numerics.Vector2(width, height);
        _host.RunFrames(2);
    }

    /// <summary>The element lies wholly in the window and is big enough to read and hit: a share of the window's short side.</summary>
    private static void AssertOnScreen(Engine.Scenes.SceneObject element, int width, int height, float share)
    {
        var rect = UiSpace.GetScreenRect(RectTransform.Of(element));
        var where = $"{element.Name} at {rect} in {width} x {height}";
        Assert.True(rect.X >= 0f && rect.Y >= 0f && rect.XMax <= width && rect.YMax <= height, where);
        Assert.True(rect.Height >= share * Math.Min(width, height), where);
    }

    [Theory]
    [InlineData(960, 540)]
    [InlineData(360, 640)]
    [InlineData(480, 270)]
    public void After_a_live_resize_every_card_and_button_is_on_screen_and_takes_its_tap(int width, int height)
    {
        // the tutorial's choice open in the portrait window, then the window turned or made small
        Resize(width, height);
        Assert.Equal(3, ShownCards.Count);
        foreach (var card in ShownCards) AssertOnScreen(card.SceneObject, width, height, 0.4f);
        var picks = Run.CurrentPlayerLevel;
        SkillChoiceTaps.Tap(_host, 2);
        Assert.Equal(picks + 1, Run.CurrentPlayerLevel);
        Assert.True(_host.RunUntil(() => State == BxScreenState.Closed && Time.TimeScale == 1f, 120), "the choice did not close");

        // out of the tutorial: the reroll, then the extra choice with its no-thanks button
        Service<TutorialService>().CurrentTutorialStep = 0;
        Run.AdditionalUpdate.PopUpShowCount = 2;
        LevelUp();
        AssertOnScreen(PopUp.rerollButton!, width, height, 0.08f);
        SkillChoiceTaps.Tap(_host);
        Assert.True(_host.RunUntil(() => State == BxScreenState.Shown && NoThanksShown, 60 * 3), "no extra choice came");
        AssertOnScreen(PopUp.additionalContainer!.button!, width, height, 0.08f);
        AssertOnScreen(PopUp.additionalContainer!.noThanks!, width, height, 0.06f);
        foreach (var card in ShownCards) AssertOnScreen(card.SceneObject, width, height, 0.4f);

        // the no-thanks button is hit where it is drawn: the flow closes the extra choice without a pick
        var extraPicks = Run.CurrentPlayerLevel;
        Press(BxButtons.Popups__ChoosingSkills__NoThanks);
        Assert.True(_host.RunUntil(() => State == BxScreenState.Closed && Time.TimeScale == 1f, 120), "no thanks did not close the choice");
        Assert.Equal(extraPicks, Run.CurrentPlayerLevel);
        Assert.Empty(_boot.Problems);
    }
}
