using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;

namespace _Client_.Scripts.Views.UI;

/// <summary>
/// Answers every level-up of a battle by taking the first skill the level-up choice offers, in the frame after
/// the level-up, with the choice state set in between as the skill choice pop-up would set it. It stands in for
/// that pop-up, so that a battle can be played through; switched off, it leaves level-ups to someone else.
/// </summary>
public class LevelUpAutoChoiceView : BxView
{
    [BxInject] private IBxEventsService _eventsService = null!;
    [BxInject] private ChooseSkillsService _chooseSkillsService = null!;
    [BxInject] private RealtimeDataService _realtimeDataService = null!;

    private BxCallback? _onUpgrade;
    private bool _pending;

    /// <summary>Level-ups answered since the view started.</summary>
    public int Answered { get; private set; }

    protected override void Init()
    {
        base.Init();
        _onUpgrade = OnUpgrade;
        _eventsService.AddListener(BxEvents.ShootingRange__Upgrade, _onUpgrade);
    }

    protected override void OnDestroy()
    {
        if (_onUpgrade is not null) _eventsService.RemoveListener(BxEvents.ShootingRange__Upgrade, _onUpgrade);
    }

    private void OnUpgrade(BxEvent bxEvent)
    {
        if (!IsActiveAndEnabled || _pending) return;
        _chooseSkillsService.SetChoiceState(true);
        _pending = true;
    }

    protected override void OnDisable()
    {
        // A choice opened here is never left open.
        if (!_pending) return;
        _pending = false;
        _chooseSkillsService.SetChoiceState(false);
    }

    protected override void Update()
    {
        if (!_pending) return;
        _pending = false;
        var (active, passive) = _chooseSkillsService.GetSkillsForChoose(1);
        if (active.Count > 0) _realtimeDataService.UpdateSkill(active[0].Type);
        else if (passive.Count > 0) _realtimeDataService.UpdateSkill(passive[0].Type);
        _chooseSkillsService.SetChoiceState(false);
        Answered++;
    }
}
