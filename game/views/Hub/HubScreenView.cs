using _Client_.Scripts.Views.UI;
using Brivex.UI.Runtime;
using Engine.Scenes;

namespace _Client_.Scripts.Views.Hub;

/// <summary>
/// The hub's heads-up display: the item counters, the settings button and the location bar, which shows the
/// current level every time the screen is shown. With <see cref="showOnLoad"/> it asks the UI service to show it
/// once the hub is up, for as long as no flow shows it; a second show does no harm.
/// </summary>
public sealed class HubScreenView : ScreenView
{
    [Authored] public bool showOnLoad;
    [Authored] public LocationProgressBarView? locationProgressBarView;

    protected override void PostInit()
    {
        base.PostInit();
        if (showOnLoad && State == BxScreenState.Closed) ShowScreen();
    }

    protected override void OnShowScreen()
    {
        base.OnShowScreen();
        locationProgressBarView?.UpdateView(false);
    }
}
