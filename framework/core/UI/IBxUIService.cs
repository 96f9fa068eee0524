using Brivex.Core.Runtime;

namespace Brivex.UI.Runtime;

/// <summary>The screens service as the game's services call it: show and close requests by screen identifier.
/// A None or unregistered screen is ignored.</summary>
public interface IBxUIService : IBxService
{
    void ShowScreen(BxScreen screen);

    void CloseScreen(BxScreen screen);
}
