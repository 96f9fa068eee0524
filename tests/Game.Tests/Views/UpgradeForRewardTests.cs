/*
 * Checks the hub button that trades a rewarded video for one skill level, using an advertisement
 * service whose videos end only when a test says so. A click leads to Show, which records the
 * request and leaves the video pending; the test then calls Watched or ClosedEarly, and the events
 * raised there run their handlers before the call returns, so the level can be checked on the next
 * line. The constructor binds the services before it injects the button, and broadcasts the
 * offered skill last, once the view is in place to hear it.
 */
using _Client_.Scripts.Databases;
using _Client_.Scripts.Enums;
using _Client_.Scripts.Interfaces;
using _Client_.Scripts.Services;
using _Client_.Scripts.Views.Hub;
using Brivex.Generated;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Hub;

namespace Game.Tests.Views;

/// <summary>An advertisement service whose rewarded videos end when the test says.</summary>
public sealed class ScriptedAds : IAdsService
{
    public List<string> Shown { get; } = new();
    public bool Ready { get; set; } = true;
    public bool IsInitialized => true;
    public float GetLoadValue() => 1f;

    /// <summary>
    /// The empty handlers let the methods below raise an event without a null check, even when
    /// nobody has subscribed.
    /// </summary>
    public event Action<AdType, bool> OnAdsServiceShowAds = delegate { };
    public event Action<AdType, bool> OnAdsServiceHideAds = delegate { };
    public event Action OnBannerAdsLoaded = delegate { };
    public event Action OnBannerAdsFailedToLoad = delegate { };
    public event Action OnBannerAdsClicked = delegate { };
    public event Action OnBannerAdsExpanded = delegate { };
    public event Action OnBannerAdsCollapsed = delegate { };
    public event Action OnInterstitialAdsLoaded = delegate { };
    public event Action OnInterstitialAdsFailedToLoad = delegate { };
    public event Action OnInterstitialAdsDisplayed = delegate { };
    public event Action OnInterstitialAdsFailedToDisplay = delegate { };
    public event Action OnInterstitialAdsClicked = delegate { };
    public event Action OnInterstitialAdsHidden = delegate { };
    public event Action OnRewardedAdsLoaded = delegate { };
    public event Action OnRewardedAdsFailedToLoad = delegate { };
    public event Action OnRewardedAdsDisplayed = delegate { };
    public event Action OnRewardedAdsFailedToDisplay = delegate { };
    public event Action OnRewardedAdsClicked = delegate { };
    public event Action OnRewardedAdsHidden = delegate { };
    public event Action OnRewardedAdsComplete = delegate { };

    /// <summary>
    /// Reports only that the video started, with Ready as the success flag. No reward or closing
    /// event follows until the test raises one.
    /// </summary>
    public void Show(AdType adType, string? placement)
    {
        Shown.Add($"{adType}");
        OnAdsServiceShowAds(adType, Ready);
    }

    public void Hide(AdType adType) => OnAdsServiceHideAds(adType, true);
    public bool IsAdReady(AdType adType) => Ready;

    /// <summary>
    /// The reward comes before the closing. The early-close test expects a closing to end the
    /// button's claim, so in the reverse order the reward would come too late.
    /// </summary>
    public void Watched()
    {
        OnRewardedAdsComplete();
        OnRewardedAdsHidden();
    }

    /// <summary>
    /// Differs from Watched only by the missing completion event, which is what a reward depends
    /// on.
    /// </summary>
    public void ClosedEarly() => OnRewardedAdsHidden();

    public void FailedToDisplay() => OnRewardedAdsFailedToDisplay();
}

/// <summary>The upgrade-for-reward button: one hub level per watched video, checked again when the video ends.</summary>
public sealed class UpgradeForRewardTests : IDisposable
{
    private readonly HubFixture _h = new(withSystems: false);
    private readonly ScriptedAds _ads = new();
    private readonly Button _button;

    public UpgradeForRewardTests()
    {
        _h.F.Container.Bind<IAdsService>(_ads);
        var analytics = new VideoAdsAnalyticsService();
        _h.F.Container.Bind(analytics);
        _h.F.Container.Inject(analytics);
        var obj = new SceneObject("Upgrade", _h.F.Scene, rectTransform: true);
        _button = obj.AddComponent<Button>();
        obj.AddComponent<UpgradeForRewardButtonView>();
        _h.F.Container.Inject(obj, includeInactive: true);
        _h.Steps(2);
        _h.Skills.SetUnlock(ActiveSkillType.Pistol, true);
        // Tells the button which skill it offers, so a click in any test stands for the pistol.
        _h.Events.Broadcast(BxEvents.Hub__UpgradeForReward, ActiveSkillType.Pistol);
    }

    public void Dispose() => _h.Dispose();

    private int Level => _h.Skills.GetCurrentSkillLevel(ActiveSkillType.Pistol);

    [Fact]
    public void A_watched_video_raises_the_offered_skill_one_level_and_clears_what_was_paid()
    {
        // A part payment towards the next level; the granted level must bring it back to 0.
        _h.Skills.Pay(ActiveSkillType.Pistol, 40);
        _button.OnClick.Invoke();
        Assert.Equal(new[] { "Reward" }, _ads.Shown);
        Assert.Equal(0, Level);
        _ads.Watched();
        Assert.Equal((1, 0), (Level, _h.Skills.GetPaid(ActiveSkillType.Pistol)));
        // a later video shown for something else grants nothing here
        _ads.Watched();
        Assert.Equal(1, Level);
    }

    [Fact]
    public void A_video_closed_early_grants_nothing_and_a_skill_maxed_while_the_video_ran_is_left_at_its_last_level()
    {
        _button.OnClick.Invoke();
        _ads.ClosedEarly();
        // This completion has no click of its own: the early close already ended the request, so
        // the level stays 0.
        _ads.Watched();
        Assert.Equal(0, Level);

        _button.OnClick.Invoke();
        // the player paid the last levels in the meantime
        _h.Skills.SetCurrentSkillLevel(ActiveSkillType.Pistol, 4);
        // The request is still open here, yet the level must stay 4 and not become 5, so the limit
        // has to be checked when the video ends and not only at the click.
        _ads.Watched();
        Assert.Equal(4, Level);
    }
}
