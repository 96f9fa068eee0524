using Brivex.UI.Runtime;
using Engine.Scenes;

namespace _Client_.Scripts.Views.Hub;

/// <summary>
/// The hub's heads-up display: the item counters and the settings button. With <see cref="showOnLoad"/> it asks
/// the UI service to show it once the hub is up, for as long as no flow shows it; a second show does no harm.
/// </summary>
public sealed class HubScreenView : ScreenView
{
    [Authored] public bool showOnLoad;

    protected override void PostInit()
    {
        base.PostInit();
        if (showOnLoad && State == BxScreenState.Closed) ShowScreen();
    }
}
