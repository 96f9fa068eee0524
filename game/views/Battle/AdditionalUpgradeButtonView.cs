using _Client_.Scripts.Interfaces;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Engine.Scenes;

namespace _Client_.Scripts.Views.UI;

/// <summary>
/// The extra-choice offer: a click hides the offer's buttons and waits for the rewarded video the flow then shows;
/// a watched video unlocks every card. Closed early or failed, the cards stay locked. The flow closes the pop-up
/// when no video could be shown, and that close ends the wait, so a later video (a revive's) unlocks nothing here.
/// </summary>
public class AdditionalUpgradeButtonView : ChoiceRewardButtonView
{
    [BxInject] private RealtimeDataService _realtimeDataService = null!;
    [BxInject] private IAdsService _adsService = null!;

    [Authored] public ButtonContainerView? buttonContainerView;

    protected override void ButtonClick()
    {
        base.ButtonClick();
        if (IsWaiting) return;
        Await(RewardedVideoRequest.Listen(_adsService, CompleteReward, ownerDestroyed: DestroyToken));
        buttonContainerView?.SetActive(false);
        _realtimeDataService.AdditionalUpdate.IsShownAdditionUpdate = true;
    }

    public void CompleteReward()
    {
        Ended();
        choosingSkillPopUpView?.SetUnlock(true);
    }
}
