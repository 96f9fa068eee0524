using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>After a lost battle: its waves, kills and cash with the roulette, the location bar at the level played,
/// and the buttons to the hub and to the same level again.</summary>
public sealed class LosePopUpView : BattleEndPopUpView
{
    [Authored] public Button? retryButton;

    protected override Button? PlayOnButton => retryButton;

    protected override bool ForNextLevel => false;
}
