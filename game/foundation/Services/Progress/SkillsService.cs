using _Client_.Scripts.Services.Analytics;
using _Client_.Scripts.Databases;
using Brivex.Analytics.Runtime;
using Brivex.Core.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Engine.Loop;

namespace _Client_.Scripts.Services;

/// <summary>
/// The character's skills: the level tables of the two skill assets and each skill's saved hub progress (hub
/// level, station bought, new, cash paid toward the next level), written into the assets' own records at load.
/// Battle lookups index the tables with the skill's slot level from the battle-run state.
/// </summary>
public partial class SkillsService : IBxService
{
    [BxInject] private ActiveSkillsDatabase _activeSkillsDatabase = null!;
    [BxInject] private PassiveSkillsDatabase _passiveSkillsDatabase = null!;
    [BxInject] private RealtimeDataService _realtimeDataService = null!;
    [BxInject] private ISaveService _saveService = null!;
    [BxInject] private IBxEventsService _eventsService = null!;
    [BxInject] private IBxAnalyticsService _analyticsService = null!;
    [BxInject] private LocationsService _locationsService = null!;

    private readonly Dictionary<ActiveSkillType, ActiveSkill> _activeSkillsMapping = new();
    private readonly Dictionary<PassiveSkillType, PassiveSkill> _passiveSkillsMapping = new();

    [BxInject]
    private void Init() => Routines.Run(LoadAsync, this);

    private async Task LoadAsync()
    {
        await SaveStoreWait.UntilReady(_saveService);
        foreach (var skill in _activeSkillsDatabase.Skills)
        {
            var type = skill.Type;
            skill.CurrentLevel = LoadLevel(Key(type, "CurrentLevel"), skill.Updates.Count);
            skill.IsUnlock = _saveService.Load(Key(type, "IsUnlock"), false);
            skill.Paid = SavedCounts.NotNegative(_saveService.Load(Key(type, "Paid"), 0), $"cash paid for {type}");
            skill.IsNew = _saveService.Load(Key(type, "IsNew"), false);
            _activeSkillsMapping.Add(type, skill);
        }
        foreach (var skill in _passiveSkillsDatabase.Skills)
        {
            skill.CurrentLevel = LoadLevel(Key(skill.Type, "CurrentLevel"), skill.Updates.Count);
            _passiveSkillsMapping.Add(skill.Type, skill);
        }
    }

    /// <summary>A saved hub level, as the nearest level of the skill's table: every lookup indexes the table with it.</summary>
    private int LoadLevel(string key, int levels)
    {
        var saved = _saveService.Load(key, 0);
        var nearest = Math.Clamp(saved, 0, Math.Max(0, levels - 1));
        if (nearest != saved)
            Log.Warning($"Saved skill level {key} = {saved} is not a level of the skill (0 to {levels - 1}); it reads as {nearest}");
        return nearest;
    }

    public List<ActiveSkill> GetAllActiveSkills() => _activeSkillsDatabase.Skills;

    public List<PassiveSkill> GetAllPassiveSkills() => _passiveSkillsDatabase.Skills;

    public ActiveSkill? GetSkill(ActiveSkillType type) => _activeSkillsMapping.GetValueOrDefault(type);

    public PassiveSkill? GetSkill(PassiveSkillType type) => _passiveSkillsMapping.GetValueOrDefault(type);

    /// <summary>The level entry at the skill's slot level in this run (0 without a slot); read afresh every call.</summary>
    public ActiveSkillData GetSkillOfCurrentLevel(ActiveSkillType type) =>
        _activeSkillsMapping[type].Updates[_realtimeDataService.GetRealtimeSkillLevel(type)];

    public PassiveSkillData GetSkillOfCurrentLevel(PassiveSkillType type) =>
        _passiveSkillsMapping[type].Updates[_realtimeDataService.GetRealtimeSkillLevel(type)];

    /// <summary>The entry the skill would have if chosen now: slot level + 1 with a slot; else its hub level when
    /// unlocked; else entry 0.</summary>
    public ActiveSkillData GetSkillOfNextLevel(ActiveSkillType type) => _activeSkillsMapping[type].Updates[GetNextLevelIndex(type)];

    /// <summary>Slot level + 1 with a slot, else entry 1.</summary>
    public PassiveSkillData GetSkillOfNextLevel(PassiveSkillType type) => _passiveSkillsMapping[type].Updates[GetNextLevelIndex(type)];

    /// <summary>The index of the entry <see cref="GetSkillOfNextLevel(ActiveSkillType)"/> gives.</summary>
    public int GetNextLevelIndex(ActiveSkillType type)
    {
        var skill = _activeSkillsMapping[type];
        var slot = _realtimeDataService.GetRealtimeSkill(type);
        return slot is not null ? slot.CurrentLevel + 1 : skill.IsUnlock ? skill.CurrentLevel : 0;
    }

    /// <summary>The index of the entry <see cref="GetSkillOfNextLevel(PassiveSkillType)"/> gives.</summary>
    public int GetNextLevelIndex(PassiveSkillType type) => _realtimeDataService.GetRealtimeSkill(type) is { } slot ? slot.CurrentLevel + 1 : 1;

    public int GetCurrentSkillLevel(ActiveSkillType type) => _activeSkillsMapping[type].CurrentLevel;

    public int GetCurrentSkillLevel(PassiveSkillType type) => _passiveSkillsMapping[type].CurrentLevel;

    /// <summary>Sets and saves the hub level, broadcasts "Hub/Upgrade", clears the paid amount; reports the upgrade
    /// when the level changed. The value is neither bounded nor checked against the table.</summary>
    public void SetCurrentSkillLevel(ActiveSkillType type, int value)
    {
        var skill = _activeSkillsMapping[type];
        var previous = skill.CurrentLevel;
        skill.CurrentLevel = value;
        _saveService.Save(Key(skill.Type, "CurrentLevel"), value);
        _eventsService.Broadcast(BxEvents.Hub__Upgrade, type, value);
        skill.Paid = 0;
        var paidKey = Key(skill.Type, "Paid");
        if (_saveService.Has(paidKey)) _saveService.Remove(paidKey);
        if (value != previous) SendUpgradeSkillAnalyticsEvent(type, value);
    }

    public void SetCurrentSkillLevel(PassiveSkillType type, int value)
    {
        var skill = _passiveSkillsMapping[type];
        skill.CurrentLevel = value;
        _saveService.Save(Key(skill.Type, "CurrentLevel"), value);
    }

    public int GetMaxSkillLevel(ActiveSkillType type) => _activeSkillsMapping[type].Updates.Count - 1;

    public int GetMaxSkillLevel(PassiveSkillType type) => _passiveSkillsMapping[type].Updates.Count - 1;

    public bool CanUpdate(ActiveSkillType type) => GetCurrentSkillLevel(type) < GetMaxSkillLevel(type);

    public bool CanUpdate(PassiveSkillType type) => GetCurrentSkillLevel(type) < GetMaxSkillLevel(type);

    public bool CanUpdateAtRealtime(ActiveSkillType type) => _realtimeDataService.GetRealtimeSkillLevel(type) < GetMaxSkillLevel(type);

    public bool CanUpdateAtRealtime(PassiveSkillType type) => _realtimeDataService.GetRealtimeSkillLevel(type) < GetMaxSkillLevel(type);

    /// <summary>The price of the next hub level; valid only while <see cref="CanUpdate(ActiveSkillType)"/>.</summary>
    public int GetCost(ActiveSkillType type)
    {
        var skill = _activeSkillsMapping[type];
        return skill.Updates[skill.CurrentLevel + 1].Cost;
    }

    public int GetPaid(ActiveSkillType type) => _activeSkillsMapping[type].Paid;

    public bool IsUnlock(ActiveSkillType type) => _activeSkillsMapping[type].IsUnlock;

    public bool IsNew(ActiveSkillType type) => _activeSkillsMapping[type].IsNew;

    public void SetUnlock(ActiveSkillType type, bool value)
    {
        _activeSkillsMapping[type].IsUnlock = value;
        _saveService.Save(Key(type, "IsUnlock"), value);
    }

    public void SetNew(ActiveSkillType type, bool value)
    {
        _activeSkillsMapping[type].IsNew = value;
        _saveService.Save(Key(type, "IsNew"), value);
    }

    /// <summary>Adds to the paid amount without bound (a negative value lowers it) and saves the sum.</summary>
    public void Pay(ActiveSkillType type, int value)
    {
        var skill = _activeSkillsMapping[type];
        skill.Paid += value;
        _saveService.Save(Key(type, "Paid"), skill.Paid);
    }

    public ProjectileData GetProjectileData(ActiveSkillType type) => _activeSkillsMapping[type].ProjectileData;

    private void SendUpgradeSkillAnalyticsEvent(ActiveSkillType type, int value)
    {
        var levelNumber = BattleLevelNumber.Of(_locationsService);
        var skillName = _activeSkillsMapping[type].globalData.LabelLocalizationKey?._Name ?? "";
        _analyticsService.SendCustomAnalyticsEvent(new HubSkillUpgradeAnalyticsEvent(
            levelNumber, BattleLevelNumber.Name(levelNumber), skillName, value + 1));
    }

    private static string Key(ActiveSkillType type, string what) => $"{type}_{what}";

    private static string Key(PassiveSkillType type, string what) => $"{type}_{what}";
}
