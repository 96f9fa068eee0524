using _Client_.Scripts.Enums;
using _Client_.Scripts.Services;
using _Client_.Scripts.Views.UI;
using Brivex.Generated;
using Engine.UI;

namespace Game.Tests.Flow;

/// <summary>
/// The ends of a battle as a player meets them, after the tutorial: from the hub to the helicopter with the stick,
/// the first level played with the stick, and the end pop-ups' buttons pressed where they are drawn.
/// </summary>
public sealed partial class BattleEndPlaythroughTests
{
    private const int WinSeed = 3;
    private const int LossSeed = 3;

    private static string TextOf(Text? text) => text!.Content;

    [Fact]
    public void A_won_first_level_shows_its_kills_and_cash_the_roulette_multiplies_the_cash_and_the_hub_keeps_it()
    {
        using var player = new EndOfBattlePlayer("battle-end-win", WinSeed);
        player.Save(cash: 0);
        player.Launch();
        player.FlyIntoBattle();
        // the hub's loose cash picked up on the way to the helicopter
        var before = EndOfBattlePlayer.Cash;

        // circle with the stick until the last wave is cleared
        Assert.Equal(GameState.Win, player.CircleUntilTheEnd());
        player.Until(() => player.IsShown(BxScreens.Popups__Win) && player.FlowState == "WinWaiting", "no win pop-up");
        var counter = EndOfBattlePlayer.Counter;
        Assert.True(counter.kills > 0 && counter.rewards > 0, $"{counter.kills} kills, {counter.rewards} cash");
        var win = player.View<WinPopUpView>();
        Assert.Equal((counter.kills.ToString(), counter.rewards.ToString()), (TextOf(win.kills), TextOf(win.rewards)));
        Assert.Equal("3 / 3", TextOf(win.waves));
        // every kill credited its reward at once
        Assert.Equal(before + counter.rewards, EndOfBattlePlayer.Cash);

        // the roulette's button stops the arrow and plays the video; watched to its end, it pays the sector's share
        var roulette = win.rouletteView!;
        player.Until(() => roulette.button!.Interactable, "no video was ever ready");
        player.Press(BxScreens.Popups__Win, BxButtons.Popups__Win__Reward);
        var r = counter.rewards;
        player.Until(() => EndOfBattlePlayer.Cash > before + r, "the watched video paid nothing");
        var paid = EndOfBattlePlayer.Cash - before - r;
        // x1.5, x3 or x2 of the reward, the reward itself already paid, half a coin rounded to even
        Assert.Contains(paid, new[] { (int)Math.Round(r * 0.5, MidpointRounding.ToEven), 2 * r, r });
        Assert.Equal("+" + paid, TextOf(roulette.rewardContainerText));

        player.Press(BxScreens.Popups__Win, BxButtons.Popups__Win__Hub);
        player.Until(() => player.InHub, "Hub did not lead to the hub");
        Assert.Equal(before + r + paid, EndOfBattlePlayer.Cash);
        Assert.Equal(1, EndOfBattlePlayer.Service<LocationsService>().CurrentLevel);
        Assert.Empty(player.Problems);
        Assert.Equal($"{before + r + paid}_True", player.SavedText("Item_Items/Cash"));
    }

    [Fact]
    public void A_lost_first_level_whose_revive_is_declined_shows_the_loss_and_its_hub_keeps_the_battle_s_cash()
    {
        using var player = new EndOfBattlePlayer("battle-end-loss", LossSeed);
        player.Save(cash: 0);
        player.Launch();
        player.FlyIntoBattle();
        var before = EndOfBattlePlayer.Cash;

        // the stick left alone: the crowd reaches the player
        Assert.Equal(GameState.Lose, player.StandUntilTheEnd());
        player.Press(BxScreens.Popups__ReviveForReward, BxButtons.Popups__ReviveForReward__Close);
        player.Until(() => player.IsShown(BxScreens.Popups__Lose) && player.FlowState == "LoseWaiting", "no loss pop-up");
        var counter = EndOfBattlePlayer.Counter;
        var lose = player.View<LosePopUpView>();
        Assert.Equal((counter.kills.ToString(), counter.rewards.ToString()), (TextOf(lose.kills), TextOf(lose.rewards)));
        Assert.True(lose.rouletteView!.SceneObject.ActiveInHierarchy);
        Assert.True(lose.retryButton!.Interactable);

        player.Press(BxScreens.Popups__Lose, BxButtons.Popups__Lose__Hub);
        player.Until(() => player.InHub, "Hub did not lead to the hub");
        // a loss keeps the battle's cash and the level to play again
        Assert.Equal(before + counter.rewards, EndOfBattlePlayer.Cash);
        Assert.Equal(0, EndOfBattlePlayer.Service<LocationsService>().CurrentLevel);
        Assert.Empty(player.Problems);
        Assert.Equal($"{before + counter.rewards}_True", player.SavedText("Item_Items/Cash"));
    }
}
