/*
 * Checks the progress of skills in the hub: unlock and new flags, payments and levels, with each
 * value stored under its own key made of the skill name and a suffix. Tests change the skill
 * assets or the store first and then call Boot, which loads progress into those assets. Later
 * calls go through the skills service, and a relaunch shows what was really saved. The last two
 * tests also place skills in battle slots, because level lookups depend on both the hub level and
 * the slot.
 */
using _Client_.Scripts.Databases;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Game.Tests.Support;

namespace Game.Tests.Foundation;

public sealed class SkillsServiceTests : IDisposable
{
    private readonly ProgressFixture _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void AFirstStartHasEverySkillLockedAtLevelZeroWhateverTheAssetSays()
    {
        // These edits come before Boot while the store has no progress, so Boot must overwrite
        // them with locked and zero.
        _game.ActiveSkills.Skills[1].IsUnlock = true;
        _game.ActiveSkills.Skills[1].CurrentLevel = 2;
        _game.PassiveSkills.Skills[0].CurrentLevel = 3;
        _game.Boot();

        Assert.All(_game.ActiveSkills.Skills, s => Assert.Equal((false, false, 0, 0), (s.IsUnlock, s.IsNew, s.CurrentLevel, s.Paid)));
        Assert.All(_game.PassiveSkills.Skills, s => Assert.Equal(0, s.CurrentLevel));
        // A skill with no entry in the asset gives null. A known one gives the asset's own object,
        // not a copy.
        Assert.Null(_game.Skills.GetSkill(ActiveSkillType.Grenades));
        Assert.Same(_game.ActiveSkills.Skills[0], _game.Skills.GetSkill(ActiveSkillType.Pistol));
    }

    [Fact]
    public void HubProgressIsSavedKeyByKeyAndComesBackNextLaunch()
    {
        _game.Boot();
        _game.Skills.SetUnlock(ActiveSkillType.DroneA, true);
        _game.Skills.SetNew(ActiveSkillType.DroneA, true);
        _game.Skills.Pay(ActiveSkillType.DroneA, 70);
        // Pay adds to the running total and accepts negative amounts: 70 - 20 leaves 50.
        _game.Skills.Pay(ActiveSkillType.DroneA, -20);
        _game.Skills.SetCurrentSkillLevel(ActiveSkillType.Pistol, 1);
        _game.Skills.SetCurrentSkillLevel(PassiveSkillType.Speed, 2);

        var store = _game.Session.Store;
        Assert.Equal((true, true, 50), (store.GetBool("DroneA_IsUnlock"), store.GetBool("DroneA_IsNew"), store.GetInt("DroneA_Paid")));
        Assert.Equal((1, 2), (store.GetInt("Pistol_CurrentLevel"), store.GetInt("Speed_CurrentLevel")));

        // Relaunch leaves the fixture booted, so the skills can be read straight away.
        _game.Relaunch();
        Assert.Equal((true, true, 50), (_game.Skills.IsUnlock(ActiveSkillType.DroneA), _game.Skills.IsNew(ActiveSkillType.DroneA), _game.Skills.GetPaid(ActiveSkillType.DroneA)));
        Assert.Equal((1, 2), (_game.Skills.GetCurrentSkillLevel(ActiveSkillType.Pistol), _game.Skills.GetCurrentSkillLevel(PassiveSkillType.Speed)));
    }

    [Fact]
    public void AHubUpgradeClearsThePaymentAnnouncesItselfAndIsReportedOnlyWhenTheLevelChanged()
    {
        _game.Session.Store.SetInt("Locations_Location", 1);
        _game.Session.Store.SetInt("Locations_Level", 2);
        _game.Boot();
        var heard = new List<(ActiveSkillType, int)>();
        _game.Events.AddListener<ActiveSkillType, int>(BxEvents.Hub__Upgrade, (BxEvent _, ActiveSkillType t, int l) => heard.Add((t, l)));
        _game.Skills.SetCurrentSkillLevel(ActiveSkillType.Pistol, 2);
        // Clears only the analytics; the first announcement stays in heard, which is why three
        // entries are expected at the end.
        _game.Analytics.Sent.Clear();
        _game.Skills.Pay(ActiveSkillType.Pistol, 40);

        // Setting the level it already has still wipes the payment of 40, removes its key and
        // announces the upgrade. Only the analytics event depends on a real change.
        _game.Skills.SetCurrentSkillLevel(ActiveSkillType.Pistol, 2);
        Assert.Empty(_game.Analytics.Sent);
        Assert.Equal(0, _game.Skills.GetPaid(ActiveSkillType.Pistol));
        Assert.False(_game.Session.Store.HasKey("Pistol_Paid"));

        _game.Skills.SetCurrentSkillLevel(ActiveSkillType.Pistol, 3);
        var sent = Assert.Single(_game.Analytics.Sent);
        Assert.Equal("hub_skill_upgrade", sent.Name);
        // Progress is the level plus one, so level 3 is reported as 4. The name also carries a
        // Skills/ prefix, which the battle event does not use.
        Assert.Equal([("level_number", (object?)6L), ("level_name", "BattleLevel_6"), ("skill_name", "Skills/Pistol"), ("progress", 4L)],
            sent.Parameters.Select(p => (p.Name, p.Value)));
        Assert.Equal([(ActiveSkillType.Pistol, 2), (ActiveSkillType.Pistol, 2), (ActiveSkillType.Pistol, 3)], heard);
        Assert.Equal(3, _game.Session.Store.GetInt("Pistol_CurrentLevel"));
    }

    [Fact]
    public void LevelLookupsFollowTheHubLevelOutsideABattleAndTheSlotLevelInIt()
    {
        _game.Boot();
        var drone = _game.ActiveSkills.Skills[1].Updates;
        var pistol = _game.ActiveSkills.Skills[0].Updates;
        var speed = _game.PassiveSkills.Skills[0].Updates;
        // Empties the slots, so the first lookups have only the hub state to go by.
        _game.Realtime.Reset();

        Assert.Same(drone[0], _game.Skills.GetSkillOfNextLevel(ActiveSkillType.DroneA)); // locked, no slot
        _game.Skills.SetUnlock(ActiveSkillType.Pistol, true);
        _game.Skills.SetCurrentSkillLevel(ActiveSkillType.Pistol, 2);
        // Outside a battle, the next level of an unlocked skill is the entry at its hub level,
        // here 2, the one it would enter a slot with. The current level still reads as entry 0.
        Assert.Same(pistol[2], _game.Skills.GetSkillOfNextLevel(ActiveSkillType.Pistol)); // unlocked, no slot
        Assert.Same(pistol[0], _game.Skills.GetSkillOfCurrentLevel(ActiveSkillType.Pistol));
        Assert.Equal(300, _game.Skills.GetCost(ActiveSkillType.Pistol));

        // The skill enters at hub level 2, so current becomes entry 2 and next entry 3. The pick
        // after that raises the slot, and current follows it to entry 3.
        _game.Realtime.SetSkillInFreeSlot(ActiveSkillType.Pistol);
        Assert.Same(pistol[2], _game.Skills.GetSkillOfCurrentLevel(ActiveSkillType.Pistol));
        Assert.Same(pistol[3], _game.Skills.GetSkillOfNextLevel(ActiveSkillType.Pistol));
        _game.Realtime.UpdateSkill(ActiveSkillType.Pistol);
        Assert.Same(pistol[3], _game.Skills.GetSkillOfCurrentLevel(ActiveSkillType.Pistol));

        // Speed has no slot either, yet its next level is entry 1, not entry 0 as for the locked
        // drone.
        Assert.Same(speed[0], _game.Skills.GetSkillOfCurrentLevel(PassiveSkillType.Speed));
        Assert.Same(speed[1], _game.Skills.GetSkillOfNextLevel(PassiveSkillType.Speed));
    }

    [Fact]
    public void ASkillWithOneLevelCannotRiseAnywhere()
    {
        _game.Boot();
        _game.Realtime.Reset();
        _game.Realtime.SetSkillInFreeSlot(ActiveSkillType.Axes);

        // The maximum is the index of the last level entry, so a skill with a single entry has
        // maximum 0 and is already there.
        Assert.Equal(0, _game.Skills.GetMaxSkillLevel(ActiveSkillType.Axes));
        Assert.False(_game.Skills.CanUpdate(ActiveSkillType.Axes));
        Assert.False(_game.Skills.CanUpdateAtRealtime(ActiveSkillType.Axes));
        // Counterchecks: both answers can be true, even for Speed, which holds no slot.
        Assert.True(_game.Skills.CanUpdate(ActiveSkillType.Pistol));
        Assert.True(_game.Skills.CanUpdateAtRealtime(PassiveSkillType.Speed));
    }
}
