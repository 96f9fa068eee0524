using _Client_.Scripts.Interfaces;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;

namespace _Client_.Scripts.Views.UI;

/// <summary>New cards for a watched rewarded video, once a display: the button hides itself after a granted reroll.</summary>
public class RerollButtonView : ChoiceRewardButtonView
{
    private const string Placement = "reroll";

    [BxInject] private IAdsService _adsService = null!;
    [BxInject] private VideoAdsAnalyticsService _videoAdsAnalyticsService = null!;

    protected override void ButtonClick()
    {
        base.ButtonClick();
        if (IsWaiting) return;
        Await(RewardedVideoRequest.Show(_adsService, _videoAdsAnalyticsService, Placement, CompleteReward, ownerDestroyed: DestroyToken));
    }

    public void CompleteReward()
    {
        Ended();
        if (choosingSkillPopUpView is null || !choosingSkillPopUpView.Reroll()) return;
        SceneObject.SetActive(false);
    }
}
