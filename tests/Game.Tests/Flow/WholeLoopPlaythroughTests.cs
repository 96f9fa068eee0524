using System.Numerics;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components.Hub;
using _Client_.Scripts.Enums;
using _Client_.Scripts.Services;
using Brivex.Generated;
using Game.Tests.Support;

namespace Game.Tests.Flow;

/// <summary>
/// The game's loop played through its screens as a player plays it, with fixed seeds and pointer events only: the
/// stick, the skill cards and the pop-ups' buttons where they are drawn.
/// </summary>
public sealed class WholeLoopPlaythroughTests
{
    private const int FreshSeed = 1;
    private const int NextLevelSeed = 3;

    private static LocationsService Locations => EndOfBattlePlayer.Service<LocationsService>();

    private static TutorialService Tutorial => EndOfBattlePlayer.Service<TutorialService>();

    private static SkillsService Skills => EndOfBattlePlayer.Service<SkillsService>();

    private static string ActiveScene(EndOfBattlePlayer player) => player.Host.Scenes.ActiveScene!.Name;

    /// <summary>Plays the battle on screen with the stick to its win and waits for the win pop-up.</summary>
    private static void WinTheBattle(EndOfBattlePlayer player, string level)
    {
        Assert.True(player.CircleUntilTheEnd() == GameState.Win, $"{level} was lost");
        player.Until(() => player.IsShown(BxScreens.Popups__Win) && player.FlowState == "WinWaiting", $"no win pop-up after {level}");
    }

    private static void WalkTo(EndOfBattlePlayer player, params Vector3[] points) =>
        Playthrough.WalkTo(player.Host, () => EndOfBattlePlayer.World, mustReach: false, points);

    [Fact]
    public void A_fresh_player_wins_the_tutorial_battle_pays_a_zone_in_the_hub_flies_out_wins_again_and_is_back_in_the_hub_with_the_reward()
    {
        using var player = new EndOfBattlePlayer("whole-loop-fresh", FreshSeed);
        player.Launch();

        // a fresh data folder: straight into the tutorial's battle, won with the stick, and "Hub" on the win pop-up
        player.Until(() => player.InBattle, "the tutorial's battle never started", 30f);
        Assert.Equal(TutorialStep.Movement, Tutorial.GetCurrentTutorialStep());
        WinTheBattle(player, "the tutorial's battle");
        player.Press(BxScreens.Popups__Win, BxButtons.Popups__Win__Hub);
        player.Until(() => player.InHub, "\"Hub\" did not lead to the hub", 30f);
        Assert.Equal(TutorialStep.UpgradeGunDamage, Tutorial.GetCurrentTutorialStep());
        Assert.Equal(300, EndOfBattlePlayer.Cash);

        // the hub's tutorial: round the plaza to the pistol's upgrade zone, then the drone's station paid with the rest
        WalkTo(player, new Vector3(-4.6f, 0, -15f), Playthrough.ZonePosition<PointForUpdatingActiveSkill>(EndOfBattlePlayer.World, z => z.activeSkillType == ActiveSkillType.Pistol));
        player.Until(() => Tutorial.GetCurrentTutorialStep() == TutorialStep.BuyDroneAStation, "the pistol was not raised");
        Assert.Equal(1, Skills.GetCurrentSkillLevel(ActiveSkillType.Pistol));
        player.Host.RunFrames(3);
        WalkTo(player, Playthrough.ZonePosition<PayZone>(EndOfBattlePlayer.World, z => z.skillType == ActiveSkillType.DroneA));
        player.Until(() => Skills.IsUnlock(ActiveSkillType.DroneA), $"the drone's station was not paid; cash {EndOfBattlePlayer.Cash}");
        player.Until(() => Tutorial.GetCurrentTutorialStep() == TutorialStep.GoToHelicopter, "the tutorial did not send the player to the helicopter");
        Assert.Equal(0, EndOfBattlePlayer.Cash);

        // the helicopter and "Ok": the first location's second level, won, and "Hub" again
        player.FlyIntoBattle();
        Assert.Equal((0, 1, "ShootingRange_1"), (Locations.CurrentLocation, Locations.CurrentLevel, ActiveScene(player)));
        var before = EndOfBattlePlayer.Cash;
        WinTheBattle(player, "the first location's second level");
        var reward = EndOfBattlePlayer.Counter.rewards;
        Assert.True(reward > 0, "the battle paid nothing");
        player.Press(BxScreens.Popups__Win, BxButtons.Popups__Win__Hub);
        // the hub asks a player of two won battles for a rating first
        player.Press(BxScreens.Popups__Rate_Us, BxButtons.Popups__Rate_Us__Not_Much);
        player.Until(() => player.InHub, "\"Hub\" did not lead to the hub", 30f);

        // back in the hub with the battle's cash, the next level to play, and all of it saved
        Assert.Equal(before + reward, EndOfBattlePlayer.Cash);
        Assert.Equal((0, 2), (Locations.CurrentLocation, Locations.CurrentLevel));
        Assert.Equal(TutorialStep.None, Tutorial.GetCurrentTutorialStep());
        Assert.Empty(player.Problems);
        Assert.Equal($"{before + reward}_True", player.SavedText("Item_Items/Cash"));
    }

    [Fact]
    public void Three_levels_of_the_first_location_then_the_first_of_the_second_follow_one_another_through_next_level()
    {
        using var player = new EndOfBattlePlayer("whole-loop-next-level", NextLevelSeed);
        player.Save(cash: 0);
        // what the first battles' cash bought in the hub: the pistol one level up
        LocationsPlaythroughTests.SaveProgress(player.DataFolder, 0, 0);
        player.Launch();
        player.FlyIntoBattle();

        var cash = EndOfBattlePlayer.Cash;
        for (var level = 0; level < 3; level++)
        {
            Assert.Equal((0, level, "ShootingRange_1"), (Locations.CurrentLocation, Locations.CurrentLevel, ActiveScene(player)));
            WinTheBattle(player, $"level {level + 1} of the first location");
            // each win's cash is kept into the next level
            Assert.True(EndOfBattlePlayer.Cash > cash, $"level {level + 1} paid nothing");
            cash = EndOfBattlePlayer.Cash;
            player.Press(BxScreens.Popups__Win, BxButtons.Popups__Win__NextLevel);
            player.Until(() => player.InBattle && EndOfBattlePlayer.BattleState == GameState.None, $"\"Next level\" after level {level + 1} started no battle", 30f);
            Assert.Null(player.Host.Scenes.GetSceneByName("Hub"));
        }

        // after the first location's last level, the second location's first
        Assert.Equal((1, 0, "ShootingRange_2"), (Locations.CurrentLocation, Locations.CurrentLevel, ActiveScene(player)));
        WinTheBattle(player, "the second location's first level");
        Assert.Empty(player.Problems);
        Assert.Equal($"{EndOfBattlePlayer.Cash}_True", player.SavedText("Item_Items/Cash"));
    }
}
