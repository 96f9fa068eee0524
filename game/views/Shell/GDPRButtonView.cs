using _Client_.Scripts.Services;
using _Client_.Scripts.Views.UI;
using Brivex.UI.Runtime;
using Engine.Loop;

namespace _Client_.Scripts.Views.UI;

/// <summary>Opens the advertisement SDK's consent form; shown only once the SDK is ready and consent applies.</summary>
public sealed class GDPRButtonView : ButtonView
{
    protected override void PostInit()
    {
        base.PostInit();
        Routines.Run(InitGDPRButton, this);
    }

    public async Task InitGDPRButton()
    {
        SceneObject.SetActive(false);
        while (!LoadingScreenView.IsAdsSdkReady()) await Wait.NextFrame();
        SceneObject.SetActive(AdsSdkDialogs.IsConsentRequired());
    }

    protected override void ButtonClick()
    {
        base.ButtonClick();
        AdsSdkDialogs.OpenConsentFlow();
    }
}
