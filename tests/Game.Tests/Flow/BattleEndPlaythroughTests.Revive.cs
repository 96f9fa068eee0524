using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Enums;
using _Client_.Scripts.Services;
using Brivex.Generated;
using Engine.Loop;

namespace Game.Tests.Flow;

public sealed partial class BattleEndPlaythroughTests
{
    private const int ReviveSeed = 3;

    private static (float current, float max, bool invincible, bool dead) PlayerState
    {
        get
        {
            var world = EndOfBattlePlayer.World;
            foreach (var player in world.Filter<Player>().Inc<Health>().End())
            {
                var health = world.GetPool<Health>().Get(player);
                return (health.currentHealth, health.maxHealth, world.GetPool<Invincibility>().Has(player), world.GetPool<Died>().Has(player));
            }
            throw new InvalidOperationException("no player");
        }
    }

    [Fact]
    public void A_lost_first_level_revived_by_a_watched_video_plays_on_to_its_end()
    {
        using var player = new EndOfBattlePlayer("battle-end-revive", ReviveSeed);
        player.Save(cash: 0);
        player.Launch();
        player.FlyIntoBattle();

        // the stick left alone: the crowd reaches the player, and the battle stops on the revive offer
        Assert.Equal(GameState.Lose, player.StandUntilTheEnd());
        player.Until(() => player.FlowState == "ReviveWaiting" && player.IsShown(BxScreens.Popups__ReviveForReward), "no revive offer");
        Assert.Equal(0f, Time.TimeScale);
        var killsAtDeath = EndOfBattlePlayer.Counter.kills;
        var playTime = EndOfBattlePlayer.Service<TechService>().GameTime;

        // the video watched to its end: back at full health, invincible for a moment, the battle running again
        player.Press(BxScreens.Popups__ReviveForReward, BxButtons.Popups__ReviveForReward__Revive);
        player.Until(() => player.InBattle, "the watched video did not revive");
        player.Host.RunFrames(2);
        var revived = PlayerState;
        Assert.Equal((revived.max, true, false), (revived.current, revived.invincible, revived.dead));
        Assert.Equal(GameState.None, EndOfBattlePlayer.BattleState);
        Assert.Equal(1f, Time.TimeScale);
        // the offer and its five seconds of video were not play time
        Assert.InRange(EndOfBattlePlayer.Service<TechService>().GameTime - playTime, 0f, 0.1f);

        // played on with the stick to the battle's end
        var end = player.CircleUntilTheEnd();
        Assert.True(EndOfBattlePlayer.Counter.kills > killsAtDeath, "nothing was killed after the revive");
        Assert.Equal(GameState.Win, end);
        player.Until(() => player.IsShown(BxScreens.Popups__Win) && player.FlowState == "WinWaiting", "no win pop-up");
        player.Press(BxScreens.Popups__Win, BxButtons.Popups__Win__Hub);
        player.Until(() => player.InHub, "Hub did not lead to the hub");
        Assert.Empty(player.Problems);
    }
}
