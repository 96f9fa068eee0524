/*
 * Keeps each building's progress directly in the records of the buildings database, so the
 * database objects are the shared state and the save service is their persistent copy. Injection
 * starts a routine that waits for the save store and then overwrites both mutable fields of each
 * record. Queries and changes find their record through one lookup by tag and skill. Paying only
 * accumulates money; the caller decides when the price is met and then sets the unlock, which
 * clears the payment and notifies listeners and analytics.
 */
using _Client_.Scripts.Services.Analytics;
using _Client_.Scripts.Databases;
using Brivex.Analytics.Runtime;
using Brivex.Core.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Brivex.Tags.Runtime;
using Engine.Loop;

namespace _Client_.Scripts.Services;

/// <summary>
/// The hub's buildings by (building tag, skill): price, saved paid amount and unlock flag. Paying a building off
/// unlocks it; the unlock is broadcast as "Hub/UnlockBuilding" and reported as "stage_start". Nothing locks a
/// building again.
/// </summary>
public class BuildingsService : IBxService
{
    [BxInject] private BuildingsDatabase _buildingsDatabase = null!;
    [BxInject] private ISaveService _saveService = null!;
    [BxInject] private IBxEventsService _eventsService = null!;
    [BxInject] private IBxAnalyticsService _analyticsService = null!;
    [BxInject] private TechService _techService = null!;
    [BxInject] private LocationsService _locationsService = null!;
    [BxInject] private SkillsService _skillsService = null!;

    public bool IsUnlock(BxTag buildingTag, ActiveSkillType skillType) => GetBuilding(buildingTag, skillType).IsUnlock;

    public int GetCost(BxTag buildingTag, ActiveSkillType skillType) => GetBuilding(buildingTag, skillType).Cost;

    /// <summary>
    /// Cost stays the full price, so the amount still due is cost minus paid: 100 with 30 paid
    /// leaves 70.
    /// </summary>
    public int GetPaid(BxTag buildingTag, ActiveSkillType skillType) => GetBuilding(buildingTag, skillType).Paid;

    [BxInject]
    private void Init() => Routines.Run(LoadWhenSaveStoreIsReady, this);

    private async Task LoadWhenSaveStoreIsReady()
    {
        // Until this wait ends the records hold the database's own values, so queries do not yet
        // reflect the save.
        await SaveStoreWait.UntilReady(_saveService);
        foreach (var building in _buildingsDatabase.Buildings)
        {
            building.Paid = SavedCounts.NotNegative(_saveService.Load(PaidKey(building.BuildingTag, building.ActiveSkillType), 0),
                $"cash paid for building {building.BuildingTag} of {building.ActiveSkillType}");
            // A missing key loads as false, replacing whatever flag the record carried.
            building.IsUnlock = _saveService.Load(UnlockKey(building.BuildingTag, building.ActiveSkillType), false);
        }
    }

    /// <summary>Adds to the paid amount, without bound, and saves it.</summary>
    public void Pay(BxTag buildingTag, ActiveSkillType skillType, int value)
    {
        var building = GetBuilding(buildingTag, skillType);
        building.Paid += value;
        _saveService.Save(PaidKey(buildingTag, skillType), building.Paid);
    }

    /// <summary>Sets and saves the flag, clears the paid amount, then broadcasts and reports the unlock (for either value).</summary>
    public void SetUnlock(BxTag buildingTag, ActiveSkillType skillType, bool value)
    {
        var building = GetBuilding(buildingTag, skillType);
        building.IsUnlock = value;
        _saveService.Save(UnlockKey(buildingTag, skillType), value);

        building.Paid = 0;
        var paidKey = PaidKey(buildingTag, skillType);
        // With the key gone, the next load falls back to 0, matching the cleared field.
        if (_saveService.Has(paidKey)) _saveService.Remove(paidKey);

        // Sent after the record and save are updated, so a listener that queries this service sees
        // the new state.
        _eventsService.Broadcast(BxEvents.Hub__UnlockBuilding, buildingTag, skillType, value);
        SendStageStartAnalyticsEvent(buildingTag, skillType);
    }

    /// <summary>
    /// The first matching record wins if a pair is duplicated; an unknown pair throws, so callers
    /// never receive null.
    /// </summary>
    private Building GetBuilding(BxTag buildingTag, ActiveSkillType skillType)
    {
        foreach (var building in _buildingsDatabase.Buildings)
            if (SameTag(building.BuildingTag, buildingTag) && building.ActiveSkillType == skillType) return building;
        throw new ArgumentException($"{skillType} {buildingTag} not found");
    }

    private void SendStageStartAnalyticsEvent(BxTag buildingTag, ActiveSkillType skillType)
    {
        // A building without a tag counts as a generator, as the framework's tag test meets a missing requirement.
        var kind = BxExtensions.HasTag(buildingTag, BxTags.Buildings__Generator) ? "generator" : "station";
        var stepName = "Open_(ITEM)_(BUILDING)".Replace("(BUILDING)", kind).Replace("(ITEM)", skillType.ToString());
        var skill = _skillsService.GetSkill(skillType)
            ?? throw new InvalidOperationException($"Building {buildingTag} of {skillType}: no active skill record of that type for its step number");
        // Both indices are zero-based: location 2, level 1 gives 2 * 3 + 1 + 1 = 8, reported as
        // "BattleLevel_8". CurrentLocation wraps around, so numbers repeat on later loops.
        var levelNumber = _locationsService.CurrentLocation * 3 + _locationsService.CurrentLevel + 1;
        _analyticsService.SendCustomAnalyticsEvent(new StageStartAnalyticsEvent(levelNumber, $"BattleLevel_{levelNumber}",
            _techService.LevelCount, _techService.LevelLoop, skill.globalData.StageOrder, stepName));
    }

    /// <summary>
    /// Two null tags match; a null stored tag never matches a real one.
    /// </summary>
    private static bool SameTag(BxTag? stored, BxTag? wanted) => ReferenceEquals(stored, wanted) || (stored is not null && stored.Equals(wanted));

    /// <summary>
    /// The tag's text is part of the key, so changing it or this format leaves existing saves
    /// unread.
    /// </summary>
    private static string PaidKey(BxTag? buildingTag, ActiveSkillType skillType) => $"Building_{buildingTag}_{skillType}_Paid";

    private static string UnlockKey(BxTag? buildingTag, ActiveSkillType skillType) => $"Building_{buildingTag}_{skillType}_IsUnlock";
}
