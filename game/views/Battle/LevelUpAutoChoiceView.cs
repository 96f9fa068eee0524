using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Brivex.UI.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.Views.UI;

/// <summary>
/// Stands in for the skill choice pop-up while that pop-up is not registered: whenever the flow has opened a skill
/// choice and a level-up waits, it takes the first skill the level-up choice offers, one a frame. Opening and
/// closing the choice are the flow's; once the pop-up is there, this does nothing.
/// </summary>
public class LevelUpAutoChoiceView : BxView
{
    [BxInject] private ChooseSkillsService _chooseSkillsService = null!;
    [BxInject] private RealtimeDataService _realtimeDataService = null!;
    [BxInject] private PlayerLevelsService _playerLevelsService = null!;
    [BxInject] private IBxUIService _uiService = null!;
    [BxInject] private IBxWorldsService _worldsService = null!;
    [BxInject] private TutorialService _tutorialService = null!;

    private EntityFilter? _gemStorages;
    private ComponentPool<GemStorage>? _gemStoragePool;

    /// <summary>Level-ups answered since the view started.</summary>
    public int Answered { get; private set; }

    protected override void Init()
    {
        base.Init();
        var world = _worldsService.Default;
        _gemStorages = world.Filter<GemStorage>().End();
        _gemStoragePool = world.GetPool<GemStorage>();
    }

    protected override void Update()
    {
        if (_gemStorages is null || !_chooseSkillsService.HasChoice || _uiService.IsLoaded(BxScreens.Popups__ChoosingSkills)) return;
        var level = 0;
        foreach (var entity in _gemStorages) level = _playerLevelsService.GetLevel(_gemStoragePool!.Get(entity).gemCount);
        if (_realtimeDataService.CurrentPlayerLevel >= level) return;
        var (active, passive) = _chooseSkillsService.GetSkillsForChoose(1);
        if (active.Count > 0) _realtimeDataService.UpdateSkill(active[0].Type);
        else if (passive.Count > 0) _realtimeDataService.UpdateSkill(passive[0].Type);
        else return;
        // As a card of the pop-up does.
        _tutorialService.CompleteTutorialStep(TutorialStep.SelectSkill);
        Answered++;
    }
}
