/*
 * Grants one skill level in exchange for a completed video. The Hub__UpgradeForReward event stores
 * the offered skill, a click starts a video request for it, and the completion callback runs
 * CompleteReward, which raises the level and then announces a cash change. _request holds the
 * current request, so that a click is refused while it is listening and destruction can cancel it.
 */
using _Client_.Scripts.Databases;
using _Client_.Scripts.Interfaces;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Brivex.UI.Runtime;
using Engine.Loop;

namespace _Client_.Scripts.Views.Hub;

/// <summary>
/// Plays a rewarded video for the offered skill and raises its hub level by one when the video completes. The
/// skill is checked again then: a skill that reached its last level or was locked meanwhile gets nothing.
/// </summary>
public sealed class UpgradeForRewardButtonView : ButtonView
{
    private const string Placement = "upgrade_for_reward";

    [BxInject] private SkillsService _skillsService = null!;
    [BxInject] private ItemService _itemService = null!;
    [BxInject] private IBxEventsService _eventsService = null!;
    [BxInject] private IAdsService _adsService = null!;
    [BxInject] private VideoAdsAnalyticsService _videoAdsAnalyticsService = null!;

    private ActiveSkillType _skillType;
    /// <summary>
    /// Tells an offer of the enum's default value apart from no offer at all.
    /// </summary>
    private bool _hasSkill;
    private bool _subscribed;
    private RewardedVideoRequest? _request;
    private readonly BxCallback<ActiveSkillType> _onUpgrade;

    public UpgradeForRewardButtonView() => _onUpgrade = InitButton;

    protected override void PostInit()
    {
        base.PostInit();
        _eventsService.AddListener(BxEvents.Hub__UpgradeForReward, _onUpgrade);
        _subscribed = true;
    }

    public void InitButton(BxEvent bxEvent, ActiveSkillType type)
    {
        _skillType = type;
        _hasSkill = true;
    }

    protected override void ButtonClick()
    {
        base.ButtonClick();
        if (!_hasSkill || _request is { IsListening: true }) return;
        // Copied to a local so the callback rewards the skill that was clicked for, even if
        // another event changes _skillType during the video.
        var skill = _skillType;
        _request = RewardedVideoRequest.Show(_adsService, _videoAdsAnalyticsService, Placement, () => CompleteReward(skill),
            ownerDestroyed: DestroyToken);
    }

    public void CompleteReward(ActiveSkillType type)
    {
        _request = null;
        if (_skillsService.GetSkill(type) is null || !_skillsService.IsUnlock(type) || !_skillsService.CanUpdate(type))
        {
            Log.Warning($"[HUB] The rewarded upgrade of {type} was not given: the skill can no longer be upgraded");
            return;
        }
        // Level 2 becomes 3; it is stored before the event below is raised, so listeners that read
        // the level see the new one.
        _skillsService.SetCurrentSkillLevel(type, _skillsService.GetCurrentSkillLevel(type) + 1);
        // Cash-dependent labels (the skill zones) refresh on this.
        _itemService.OnItemsCountChanged(BxTags.Items__Cash);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_subscribed) _eventsService.RemoveListener(BxEvents.Hub__UpgradeForReward, _onUpgrade);
        _request?.Cancel();
    }
}
