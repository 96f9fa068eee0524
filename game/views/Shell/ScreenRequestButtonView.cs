using Brivex.UI.Runtime;
using Engine.Scenes;

namespace _Client_.Scripts.Views.UI;

/// <summary>A button that, besides reporting its click, asks the UI service to show or close one screen: the way
/// a screen's own button opens a pop-up (the hub's settings) without a graph behind it.</summary>
public sealed class ScreenRequestButtonView : ButtonView
{
    [Authored] public BxScreen screen = new("", Brivex.Core.Runtime.BxConstants.NONE);
    [Authored] public bool close;

    protected override void ButtonClick()
    {
        base.ButtonClick();
        if (uiService is null) return;
        if (close) uiService.CloseScreen(screen);
        else uiService.ShowScreen(screen);
    }
}
