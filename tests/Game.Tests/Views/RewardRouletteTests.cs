/*
 * Runs a RewardRouletteView frame by frame and checks the arrow's sweep, the amount offered for
 * its sector and the payment after a rewarded video. The constructor binds the scripted ads, the
 * analytics and the localization, builds the roulette by hand and puts 100 cash on the balance.
 * StopAt starts a round, places the arrow and clicks. The click asks for a video, whose end the
 * test then chooses through _ads, and cash may change only after a watched one. Every expected
 * balance is therefore 100 plus the amount paid.
 */
using _Client_.Scripts.Interfaces;
using _Client_.Scripts.Services;
using _Client_.Scripts.Views.UI;
using Brivex.Generated;
using Brivex.Localization.Runtime;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Hub;

namespace Game.Tests.Views;

/// <summary>
/// The reward roulette on its own: sectors 90..30 (x1.5), 30..-30 (x3), -30..-90 (x2), a sweep of one second,
/// frames of 0.02 s, a scripted rewarded video, the real item service. The battle has credited 100 cash already.
/// </summary>
public sealed class RewardRouletteTests : IDisposable
{
    private readonly HubFixture _h = new(withSystems: false);
    private readonly ScriptedAds _ads = new();
    private readonly RewardRouletteView _roulette;
    private readonly Text _caption;
    private readonly SceneObject _result;
    private readonly Text _resultText;

    public RewardRouletteTests()
    {
        // The services are bound before the roulette is injected. The analytics service has
        // dependencies of its own, so it is injected separately after it is bound.
        _h.F.Container.Bind<IAdsService>(_ads);
        var analytics = new VideoAdsAnalyticsService();
        _h.F.Container.Bind(analytics);
        _h.F.Container.Inject(analytics);
        _h.F.Container.Bind<IBxLocalizationService>(new BracketLocalization());

        var root = new SceneObject("Roulette", _h.F.Scene, rectTransform: true);
        var arrow = Child("Arrow", root);
        var button = Child("Button", root);
        var caption = Child("Label", button);
        _result = Child("Result", root);
        // The result starts hidden, because the roulette shows it only after a payment. The
        // injection below includes inactive objects and so reaches it as well.
        _result.SetActive(false);
        _resultText = _result.AddComponent<Text>();
        _caption = caption.AddComponent<Text>();
        _roulette = root.AddComponent<RewardRouletteView>();
        _roulette.arrow = RectTransform.Of(arrow);
        _roulette.button = button.AddComponent<Button>();
        _roulette.rewardButtonText = _caption;
        _roulette.container = _result;
        _roulette.rewardContainerText = _resultText;
        _roulette.iterationTime = 1f;
        // Four boundaries in falling order make three sectors, each between two neighbours.
        _roulette.angles = new List<float> { 90f, 30f, -30f, -90f };
        _h.F.Container.Inject(root, includeInactive: true);
        _h.Steps(2);
        _h.Items.Add(BxTags.Items__Cash, 100);
    }

    public void Dispose() => _h.Dispose();

    private SceneObject Child(string name, SceneObject parent)
    {
        var child = new SceneObject(name, _h.F.Scene, rectTransform: true);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    /// <summary>
    /// No frame may run between these calls. UpdateView starts a sweep, and a frame would move the
    /// arrow away from the chosen angle before the click stops it.
    /// </summary>
    private void StopAt(float angle, int reward = 100)
    {
        _roulette.UpdateView(reward);
        _roulette.SetArrowAngle(angle);
        _roulette.ButtonClick();
    }

    [Fact]
    public void The_arrow_sweeps_from_left_to_right_rests_a_frame_and_comes_back_offering_its_sector_s_amount()
    {
        // The numbers fit an even sweep from 89 to -89 in 50 frames, 178 / 50 = 3.56 degrees each.
        // The first frame shows 89, 25 more give 89 - 89 = 0, and another 24 give 89 - 49 * 3.56 =
        // -85.44.
        _roulette.UpdateView(100);
        _h.Steps(1);
        Assert.Equal(89f, _roulette.ArrowAngle(), 2);
        Assert.Equal("Get +50", _caption.Content);
        // half a second: straight up, the x3 sector
        _h.Steps(25);
        Assert.Equal(0f, _roulette.ArrowAngle(), 2);
        Assert.Equal("Get +200", _caption.Content);
        _h.Steps(24);
        Assert.Equal(-85.44f, _roulette.ArrowAngle(), 1);
        // the right end (within a frame, as the clock adds up), a frame of rest, and the way back from there
        var held = 0;
        float angle;
        // Counts the frames spent at the right end and stops at the first angle on the way back,
        // one frame's move from the end. The limit of 6 ends the loop if the arrow never returns,
        // and the range check then fails.
        do
        {
            _h.Steps(1);
            angle = _roulette.ArrowAngle();
        }
        while (angle < -88.99f && ++held < 6);
        Assert.Equal("Get +100", _caption.Content);
        Assert.InRange(held, 3, 4);
        Assert.Equal(-85.44f, angle, 1);
    }

    [Theory]
    [InlineData(89f, 1.5f)]
    [InlineData(30f, 1.5f)]
    [InlineData(29.9f, 3f)]
    [InlineData(0f, 3f)]
    [InlineData(-30f, 3f)]
    [InlineData(-30.1f, 2f)]
    [InlineData(-89f, 2f)]
    [InlineData(-90f, 2f)]
    // outside every sector: the smallest multiplier, never a payment that takes the reward back
    [InlineData(90f, 1.5f)]
    [InlineData(135f, 1.5f)]
    [InlineData(-90.5f, 1.5f)]
    [InlineData(180f, 1.5f)]
    public void Each_sector_holds_its_lower_boundary_and_an_arrow_outside_them_pays_the_smallest_multiplier(float angle, float multiplier)
    {
        // The multiplier depends on the angle alone, so no round is started. A sector includes its
        // lower boundary but not its upper one: 30 still pays x1.5, and exactly 90 belongs to no
        // sector.
        _roulette.SetArrowAngle(angle);
        Assert.Equal(multiplier, _roulette.GetMultiplier());
    }

    /// <summary>
    /// The amount is reward * (multiplier - 1), as the reward itself has been paid before. The row
    /// with 5 shows the rounding: 2.5 becomes 2, where rounding halves up would give 3.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 3, 2)]
    [InlineData(1.5f, 5, 2)]
    [InlineData(1.5f, 1, 0)]
    [InlineData(3f, 100, 200)]
    [InlineData(2f, 7, 7)]
    [InlineData(1.5f, 0, 0)]
    [InlineData(3f, 0, 0)]
    public void The_amount_is_what_the_multiplier_adds_rounded_half_to_even(float multiplier, int reward, int amount) =>
        Assert.Equal(amount, RewardRouletteView.Amount(multiplier, reward));

    [Fact]
    public void A_watched_video_pays_the_resting_sector_once_and_shows_it_in_place_of_the_button()
    {
        StopAt(0f);
        Assert.Equal(new[] { "Reward" }, _ads.Shown);
        Assert.Equal(100, _h.Cash);
        // The arrow must rest while the video plays, as the payment depends on where it stands.
        _h.Steps(5);
        Assert.Equal(0f, _roulette.ArrowAngle(), 2);
        _ads.Watched();
        Assert.Equal(300, _h.Cash);
        Assert.True(_result.ActiveSelf);
        Assert.Equal("+200", _resultText.Content);
        Assert.False(_roulette.button!.SceneObject.ActiveSelf);
        // a later video, shown for something else, pays nothing here
        _ads.Watched();
        Assert.Equal(300, _h.Cash);
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("failed")]
    [InlineData("refused")]
    public void A_video_hidden_early_failed_or_refused_pays_nothing_and_a_second_click_plays_another_at_the_same_angle(string end)
    {
        // Set before StopAt, because the click inside it asks for the video at once.
        _ads.Ready = end != "refused";
        StopAt(50f, 3);
        if (end == "hidden") _ads.ClosedEarly();
        else if (end == "failed") _ads.FailedToDisplay();
        Assert.False(_roulette.IsWaitingForVideo);
        // The round has stopped waiting, so even a watched signal that arrives now must pay
        // nothing.
        _ads.Watched();
        Assert.Equal(100, _h.Cash);
        Assert.True(_roulette.button!.SceneObject.ActiveSelf);
        Assert.False(_result.ActiveSelf);
        _h.Steps(3);
        Assert.Equal(50f, _roulette.ArrowAngle(), 2);

        _ads.Ready = true;
        // Neither the reward nor the angle is set again: the second click relies on the 3 and the
        // 50 degrees kept from the first. Shown counts a refused request too, so 2 is expected for
        // all three endings.
        _roulette.ButtonClick();
        Assert.Equal(2, _ads.Shown.Count);
        _ads.Watched();
        // 3 in the x1.5 sector: 1.5 more, rounded to the even 2
        Assert.Equal(102, _h.Cash);
    }

    [Fact]
    public void Clicks_while_a_video_plays_ask_for_no_second_video()
    {
        // The extra clicks come while the first video is pending. One request and one payment of
        // 200 must be the whole result.
        StopAt(0f);
        _roulette.ButtonClick();
        _roulette.ButtonClick();
        Assert.Single(_ads.Shown);
        _ads.Watched();
        Assert.Equal(300, _h.Cash);
    }

    [Fact]
    public void A_reward_of_0_offers_and_pays_0_wherever_the_arrow_stops()
    {
        // A sweep takes about 50 frames, so 60 carry the arrow through all three sectors and past
        // the turn. The video is still played and the result shown, with an amount of 0.
        _roulette.UpdateView(0);
        for (var frame = 0; frame < 60; frame++)
        {
            _h.Steps(1);
            Assert.Equal("Get +0", _caption.Content);
        }
        _roulette.ButtonClick();
        _ads.Watched();
        Assert.Equal(100, _h.Cash);
        Assert.Equal("+0", _resultText.Content);
    }

    [Fact]
    public void A_restart_while_the_roulette_is_inactive_starts_no_sweep_and_a_restart_forgets_a_pending_video()
    {
        StopAt(0f);
        // A new round begins while the video of the old one is pending, so watching it must pay
        // neither the old amount nor the new one.
        _roulette.UpdateView(40);
        _ads.Watched();
        Assert.Equal(100, _h.Cash);

        _roulette.SceneObject.SetActive(false);
        // The angle is set before the restart. Had a sweep begun, ten frames would have moved the
        // arrow away from 10, so the unchanged angle confirms what IsSweeping says.
        _roulette.SetArrowAngle(10f);
        _roulette.UpdateView(40);
        _roulette.SceneObject.SetActive(true);
        _h.Steps(10);
        Assert.False(_roulette.IsSweeping);
        Assert.Equal(10f, _roulette.ArrowAngle(), 2);
        Assert.Equal(40, _roulette.Reward);
    }
}
