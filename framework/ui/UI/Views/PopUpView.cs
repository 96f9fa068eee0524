using Engine.Scenes;

namespace Brivex.UI.Runtime;

/// <summary>A <see cref="ScreenView"/> that starts hidden unless authored otherwise. Either way it stays Closed for
/// the service until it is shown.</summary>
public class PopUpView : ScreenView
{
    [Authored] public bool hideByDefault = true;

    protected override void Init()
    {
        base.Init();
        SetVisible(!hideByDefault);
    }
}
