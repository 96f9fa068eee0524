/*
 * Shows the localized name and the icon of the skill offered by the Hub__UpgradeForReward event.
 * PostInit registers InitView as the listener, and each event looks the skill up in the skills
 * service and fills the label and icon from its data. OnDestroy removes the listener.
 */
using _Client_.Scripts.Databases;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Brivex.Localization.Runtime;
using Brivex.UI.Runtime;
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts.Views.Hub;

/// <summary>Offers one level of the skill of the last "Hub/UpgradeForReward" for a rewarded video: its name and icon.</summary>
public sealed class UpgradeForRewardPopUpView : PopUpView
{
    [BxInject] private SkillsService _skillsService = null!;
    [BxInject] private IBxEventsService _eventsService = null!;
    [BxInject] private IBxLocalizationService _localizationService = null!;

    [Authored] public Text? label;
    [Authored] public Image? icon;

    private bool _subscribed;
    private readonly BxCallback<ActiveSkillType> _onUpgrade;

    public UpgradeForRewardPopUpView() => _onUpgrade = InitView;

    protected override void PostInit()
    {
        base.PostInit();
        _eventsService.AddListener(BxEvents.Hub__UpgradeForReward, _onUpgrade);
        _subscribed = true;
    }

    public void InitView(BxEvent bxEvent, ActiveSkillType type)
    {
        // An unknown skill leaves the label and icon as they are.
        if (_skillsService.GetSkill(type) is not { } skill) return;
        if (label is not null && skill.globalData.LabelLocalizationKey is { } key) label.Content = _localizationService.GetTextByKey(key);
        if (icon is not null) icon.Sprite = skill.globalData.Icon;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The flag is set only in PostInit, so a view destroyed before that does not touch a
        // service that may not be injected yet.
        if (_subscribed) _eventsService.RemoveListener(BxEvents.Hub__UpgradeForReward, _onUpgrade);
    }
}
