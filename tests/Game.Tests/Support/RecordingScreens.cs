using Brivex.UI.Runtime;

namespace Game.Tests.Support;

/// <summary>A screens service that keeps the show and close requests it got, as "show Popups/X" / "close Popups/X".</summary>
public sealed class RecordingScreens : IBxUIService
{
    public List<string> Requests { get; } = new();

    public void ShowScreen(BxScreen screen) => Requests.Add($"show {screen._Name}");

    public void CloseScreen(BxScreen screen) => Requests.Add($"close {screen._Name}");
}
