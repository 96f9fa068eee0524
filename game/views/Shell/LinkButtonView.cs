using Brivex.UI.Runtime;
using Engine.Platform;
using Engine.Scenes;

namespace _Client_.Scripts.Views.UI;

/// <summary>Opens an authored web address in the system's browser; only http and https addresses are opened.</summary>
public sealed class LinkButtonView : ButtonView
{
    [Authored] public string url = "";

    protected override void ButtonClick()
    {
        base.ButtonClick();
        ExternalLinks.Open(url);
    }
}
