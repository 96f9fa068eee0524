using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>After a won battle: its waves, kills and cash with the roulette, the location bar at the level to come,
/// and the buttons to the hub and to the next level.</summary>
public sealed class WinPopUpView : BattleEndPopUpView
{
    [Authored] public Button? nextLevelButton;

    protected override Button? PlayOnButton => nextLevelButton;

    protected override bool ForNextLevel => true;
}
