/*
 * Checks the skill slots of a running battle: how a reset clears them, how a pick fills or raises
 * one, and what a pick tells listeners and analytics. Each test boots the fixture and then empties
 * the slots with Reset, either directly or through StartBattle. Results are read from the realtime
 * service, from the slot list in Run, and from the events recorded in Analytics.Sent. xUnit builds
 * a new instance per test, so the counters filled by the handlers start empty each time.
 */
using _Client_.Scripts.Databases;
using Brivex.Analytics.Runtime;
using Game.Tests.Support;

namespace Game.Tests.Foundation;

public sealed class RealtimeDataServiceTests : IDisposable
{
    private readonly ProgressFixture _game = new();
    private int _activated;
    private readonly List<ActiveSkillType> _updated = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Needs Boot first, and one call per test, since a second would subscribe both handlers again.
    /// They are attached before the starting skill is placed, so its activation is counted and
    /// _activated is 1 on return.
    /// </summary>
    private void StartBattle()
    {
        _game.Realtime.onSkillActivated += () => _activated++;
        _game.Realtime.onSkillUpdated += t => _updated.Add(t);
        _game.Realtime.Reset();
        _game.Realtime.SetSkillInFreeSlot(_game.Realtime.GetInitSkill());
    }

    /// <summary>
    /// Copies type and level into a new array, so a result kept in a variable still shows the old
    /// slots after a pick changes them.
    /// </summary>
    private (ActiveSkillType, int)[] ActiveSlots => _game.Run.ActiveSkillsData.Select(s => (s.Type, s.CurrentLevel)).ToArray();

    [Fact]
    public void AResetSizesOnlyEmptySlotListsFromTheConfiguredCounts()
    {
        _game.Boot();
        _game.Realtime.Reset();
        Assert.Equal((4, 1), (_game.Realtime.GetMaxActiveSkillsCount(), _game.Realtime.GetMaxPassiveSkillsCount()));

        // Leaves three slots, one fewer than configured. The second Reset finds a list that is not
        // empty, so it keeps those three and only clears their contents.
        _game.Run.ActiveSkillsData.RemoveAt(3);
        _game.Run.ActiveSkillsData[0].Type = ActiveSkillType.Axes;
        _game.Run.AdditionalUpdate.CanShowAdditionUpdate = true;
        _game.Realtime.Reset();

        Assert.Equal(3, _game.Realtime.GetMaxActiveSkillsCount());
        Assert.All(_game.Run.ActiveSkillsData, s => Assert.Equal((ActiveSkillType.None, 0), (s.Type, s.CurrentLevel)));
        Assert.False(_game.Realtime.CanShowAdditionalUpgrade());
    }

    [Fact]
    public void ABattleStartsWithTheInitialSkillAtItsHubLevelAndAPickRaisesIt()
    {
        _game.Session.Store.SetInt("Locations_Location", 1);
        _game.Session.Store.SetInt("Locations_Level", 2);
        _game.Boot();
        _game.Skills.SetCurrentSkillLevel(ActiveSkillType.Pistol, 2);
        // Raising the hub level sends an event of its own, which would spoil the check that
        // starting a battle reports nothing.
        _game.Analytics.Sent.Clear();

        StartBattle();

        Assert.Equal([(ActiveSkillType.Pistol, 2), (ActiveSkillType.None, 0), (ActiveSkillType.None, 0), (ActiveSkillType.None, 0)], ActiveSlots);
        Assert.Equal((1, 0), (_activated, _game.Realtime.CurrentPlayerLevel));
        Assert.Empty(_game.Analytics.Sent);

        _game.Realtime.UpdateSkill(ActiveSkillType.Pistol);

        // The slot started at hub level 2, so one pick gives 3, and progress carries that level
        // unchanged. The hub event counts differently: it reports 4 for level 3.
        Assert.Equal(3, _game.Realtime.GetRealtimeSkillLevel(ActiveSkillType.Pistol));
        var sent = Assert.Single(_game.Analytics.Sent);
        Assert.Equal("battle_skill_upgrade", sent.Name);
        Assert.Equal(
        [
            ("level_number", BxAnalyticsEventParameterTypes.Long, (object?)6L),
            ("level_name", BxAnalyticsEventParameterTypes.String, "BattleLevel_6"),
            ("skill_name", BxAnalyticsEventParameterTypes.String, "Pistol"),
            ("parameter_name", BxAnalyticsEventParameterTypes.String, "none"),
            ("progress", BxAnalyticsEventParameterTypes.Long, 3L),
        ], sent.Parameters);
        Assert.Equal([ActiveSkillType.Pistol], _updated);
        Assert.Equal(1, _game.Realtime.CurrentPlayerLevel);
    }

    [Fact]
    public void APassiveSkillEntersAtLevelOneSilentlyAndRisesWithAnalyticsOnly()
    {
        _game.Boot();
        StartBattle();
        // Drops the starting skill's activation, so the 1 expected below belongs to Armor.
        _activated = 0;

        _game.Realtime.UpdateSkill(PassiveSkillType.Armor);
        Assert.Equal((1, 1, 1), (_game.Realtime.GetRealtimeSkillLevel(PassiveSkillType.Armor), _activated, _game.Realtime.CurrentPlayerLevel));
        Assert.Empty(_game.Analytics.Sent);

        _game.Realtime.UpdateSkill(PassiveSkillType.Armor);
        Assert.Equal(2, _game.Realtime.GetRealtimeSkillLevel(PassiveSkillType.Armor));
        var sent = Assert.Single(_game.Analytics.Sent);
        // Positions 2 and 4 hold skill_name and progress, so these checks depend on the parameter
        // order of the event.
        Assert.Equal(("skill_name", "Armor"), (sent.Parameters[2].Name, sent.Parameters[2].Value));
        Assert.Equal(2L, sent.Parameters[4].Value);
        Assert.Empty(_updated);
        Assert.Equal(2, _game.Realtime.CurrentPlayerLevel);
    }

    [Fact]
    public void PicksThatCannotBeTakenFailBeforeAnythingChanges()
    {
        _game.Boot();
        StartBattle();
        _game.Realtime.UpdateSkill(ActiveSkillType.Axes);          // one level only: at its top at once
        _game.Realtime.UpdateSkill(PassiveSkillType.Speed);        // takes the one passive slot
        // Taken after both valid picks, so a difference at the end could only come from the three
        // refused calls.
        var slots = ActiveSlots;
        var before = (_game.Realtime.CurrentPlayerLevel, _game.Analytics.Sent.Count, _activated);

        var top = Assert.Throws<InvalidOperationException>(() => _game.Realtime.UpdateSkill(ActiveSkillType.Axes));
        var full = Assert.Throws<InvalidOperationException>(() => _game.Realtime.UpdateSkill(PassiveSkillType.Armor));
        var missing = Assert.Throws<InvalidOperationException>(() => _game.Realtime.SetRealtimeSkillLevel(ActiveSkillType.Turret, 1));

        Assert.Equal("Axes has already been upgraded to the maximum level", top.Message);
        Assert.Equal("No free slots found", full.Message);
        Assert.Equal("Turret was not found", missing.Message);
        Assert.Equal(slots, ActiveSlots);
        Assert.Equal(before, (_game.Realtime.CurrentPlayerLevel, _game.Analytics.Sent.Count, _activated));
    }

    [Fact]
    public void SlotLookupsScanInSlotOrder()
    {
        _game.Boot();
        _game.Realtime.Reset();
        // Writes the slots directly to leave gaps: Pistol, None, Axes, None. GetActiveSkills skips
        // the gaps, while asking for None finds the first of them, at index 1.
        _game.Run.ActiveSkillsData[0].Type = ActiveSkillType.Pistol;
        _game.Run.ActiveSkillsData[2].Type = ActiveSkillType.Axes;

        Assert.Equal([ActiveSkillType.Pistol, ActiveSkillType.Axes], _game.Realtime.GetActiveSkills().Select(s => s.Type));
        Assert.Same(_game.Run.ActiveSkillsData[1], _game.Realtime.GetRealtimeSkill(ActiveSkillType.None));
        // Reading the level of a skill without a slot gives 0, whereas setting it with
        // SetRealtimeSkillLevel throws.
        Assert.Equal(0, _game.Realtime.GetRealtimeSkillLevel(ActiveSkillType.DroneA));
        Assert.False(_game.Realtime.IsUnlockSkill(ActiveSkillType.DroneA));

        _game.Run.ActiveSkillsData[1].Type = ActiveSkillType.DroneA;
        _game.Run.ActiveSkillsData[3].Type = ActiveSkillType.DroneB;
        // With no gap left, the search for None gives null. The count was 4 with gaps too, because
        // it covers full and empty slots alike.
        Assert.Null(_game.Realtime.GetRealtimeSkill(ActiveSkillType.None));
        Assert.Equal(4, _game.Realtime.GetMaxActiveSkillsCount());
    }
}
