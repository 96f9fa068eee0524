using _Client_.Scripts.Services.Analytics;
using _Client_.Scripts.Databases;
using Brivex.Analytics.Runtime;
using Brivex.Core.Runtime;
using Engine.Loop;

namespace _Client_.Scripts.Services;

/// <summary>
/// The state of one battle run, kept in the "Realtime Data" asset and reset at each battle's init and clear:
/// the active and passive skill slots with their in-battle levels and the level-up picks taken.
/// </summary>
public class RealtimeDataService : IBxService
{
    [BxInject] private RealtimeData _realtimeData = null!;
    [BxInject] private SkillsService _skillsService = null!;
    [BxInject] private IBxAnalyticsService _analyticsService = null!;
    [BxInject] private LocationsService _locationsService = null!;

    /// <summary>Raised when a skill is put into a free slot (either kind).</summary>
    public event Action onSkillActivated = delegate { };

    /// <summary>Raised when a slotted active skill's level is set, after its analytics event.</summary>
    public event Action<ActiveSkillType> onSkillUpdated = delegate { };

    public event Action onHealthChanged = delegate { };

    /// <summary>The level-up picks taken in this run.</summary>
    public int CurrentPlayerLevel { get; private set; }

    public void ChangeHealth() => onHealthChanged();

    public AdditionalUpdate AdditionalUpdate
    {
        get => _realtimeData.AdditionalUpdate;
        set => _realtimeData.AdditionalUpdate = value;
    }

    /// <summary>A new list of the occupied active slots in slot order (the slot objects themselves).</summary>
    public List<ActiveSkillRealtimeData> GetActiveSkills()
    {
        var result = new List<ActiveSkillRealtimeData>();
        foreach (var slot in _realtimeData.ActiveSkillsData)
            if (slot.Type != ActiveSkillType.None) result.Add(slot);
        return result;
    }

    public List<PassiveSkillRealtimeData> GetPassiveSkills()
    {
        var result = new List<PassiveSkillRealtimeData>();
        foreach (var slot in _realtimeData.PassiveSkillsData)
            if (slot.Type != PassiveSkillType.None) result.Add(slot);
        return result;
    }

    /// <summary>The number of active slots: the list's length, not the configured maximum.</summary>
    public int GetMaxActiveSkillsCount() => _realtimeData.ActiveSkillsData.Count;

    public int GetMaxPassiveSkillsCount() => _realtimeData.PassiveSkillsData.Count;

    /// <summary>The first slot holding the type; with None, the first free slot; null when there is none.</summary>
    public ActiveSkillRealtimeData? GetRealtimeSkill(ActiveSkillType type)
    {
        foreach (var slot in _realtimeData.ActiveSkillsData)
            if (slot.Type == type) return slot;
        return null;
    }

    public PassiveSkillRealtimeData? GetRealtimeSkill(PassiveSkillType type)
    {
        foreach (var slot in _realtimeData.PassiveSkillsData)
            if (slot.Type == type) return slot;
        return null;
    }

    /// <summary>The slot level of the skill, 0 when it has no slot.</summary>
    public int GetRealtimeSkillLevel(ActiveSkillType type) => GetRealtimeSkill(type)?.CurrentLevel ?? 0;

    public int GetRealtimeSkillLevel(PassiveSkillType type) => GetRealtimeSkill(type)?.CurrentLevel ?? 0;

    public void SetRealtimeSkillLevel(ActiveSkillType type, int value)
    {
        var slot = GetRealtimeSkill(type) ?? throw new InvalidOperationException($"{type} was not found");
        slot.CurrentLevel = value;
        SendUpgradeAnalytics(type.ToString(), value);
        onSkillUpdated(type);
    }

    public void SetRealtimeSkillLevel(PassiveSkillType type, int value)
    {
        var slot = GetRealtimeSkill(type) ?? throw new InvalidOperationException($"{type} was not found");
        slot.CurrentLevel = value;
        SendUpgradeAnalytics(type.ToString(), value);
    }

    public bool IsUnlockSkill(ActiveSkillType type) => GetRealtimeSkill(type) is not null;

    public bool IsUnlockSkill(PassiveSkillType type) => GetRealtimeSkill(type) is not null;

    /// <summary>Puts the skill into the first free slot at its hub level.</summary>
    public void SetSkillInFreeSlot(ActiveSkillType type)
    {
        var slot = GetRealtimeSkill(ActiveSkillType.None) ?? throw new InvalidOperationException("No free slots found");
        var level = _skillsService.GetCurrentSkillLevel(type);
        slot.Type = type;
        slot.CurrentLevel = level;
        onSkillActivated();
    }

    /// <summary>Puts the passive skill into the first free slot at level 1 (entry 0 is the value without it).</summary>
    public void SetSkillInFreeSlot(PassiveSkillType type)
    {
        var slot = GetRealtimeSkill(PassiveSkillType.None) ?? throw new InvalidOperationException("No free slots found");
        slot.Type = type;
        slot.CurrentLevel = 1;
        onSkillActivated();
    }

    /// <summary>Takes a chosen skill: one level up when it has a slot, else the first free slot; counts one pick.</summary>
    public void UpdateSkill(ActiveSkillType type)
    {
        var slot = GetRealtimeSkill(type);
        if (slot is not null)
        {
            if (slot.CurrentLevel >= _skillsService.GetMaxSkillLevel(type))
                throw new InvalidOperationException($"{type} has already been upgraded to the maximum level");
            SetRealtimeSkillLevel(type, slot.CurrentLevel + 1);
        }
        else
        {
            SetSkillInFreeSlot(type);
        }
        CurrentPlayerLevel++;
        Log.Info($"[BATTLE] Skill taken: {type} at level {GetRealtimeSkillLevel(type)}");
    }

    public void UpdateSkill(PassiveSkillType type)
    {
        var slot = GetRealtimeSkill(type);
        if (slot is not null)
        {
            if (slot.CurrentLevel >= _skillsService.GetMaxSkillLevel(type))
                throw new InvalidOperationException($"{type} has already been upgraded to the maximum level");
            SetRealtimeSkillLevel(type, slot.CurrentLevel + 1);
        }
        else
        {
            SetSkillInFreeSlot(type);
        }
        CurrentPlayerLevel++;
        Log.Info($"[BATTLE] Skill taken: {type} at level {GetRealtimeSkillLevel(type)}");
    }

    public ActiveSkillType GetInitSkill() => _realtimeData.InitialSkill;

    public bool CanShowAdditionalUpgrade() => _realtimeData.AdditionalUpdate.CanShowAdditionUpdate;

    /// <summary>Frees every slot, clears the extra-upgrade offer and the picks count.</summary>
    public void Reset()
    {
        _realtimeData.Reset();
        CurrentPlayerLevel = 0;
    }

    private void SendUpgradeAnalytics(string skillName, int progress)
    {
        var levelNumber = BattleLevelNumber.Of(_locationsService);
        _analyticsService.SendCustomAnalyticsEvent(new BattleSkillUpgradeAnalyticsEvent(
            levelNumber, BattleLevelNumber.Name(levelNumber), skillName, "none", progress));
    }
}

/// <summary>How analytics number the current battle level: three levels per location, counted from 1.</summary>
internal static class BattleLevelNumber
{
    public static int Of(LocationsService locations) => locations.CurrentLocation * 3 + locations.CurrentLevel + 1;

    public static string Name(int levelNumber) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "BattleLevel_{0}", levelNumber);
}
