/*
 * Lets code that asks for screens run with none built. Requests only add to one list in call order
 * and change no state, so a screen just shown still reads as closed and not loaded.
 * ProgressFixture binds it as the screens service and makes a new one for each relaunch.
 */
using Brivex.UI.Runtime;
using Engine.Content;
using Engine.Scenes;
using Engine.UI;

namespace Game.Tests.Support;

/// <summary>A screens service that keeps the show and close requests it got, as "show Popups/X" / "close Popups/X",
/// and answers every query as for a screen nobody registered.</summary>
public sealed class RecordingScreens : IBxUIService
{
    public List<string> Requests { get; } = new();

    public void ShowScreen(BxScreen screen) => Requests.Add($"show {screen._Name}");

    public void CloseScreen(BxScreen screen) => Requests.Add($"close {screen._Name}");

    /// <summary>
    /// Nothing here raises these events, so code that waits for a screen to be shown or a button to
    /// be clicked hears nothing.
    /// </summary>
    public event Action<BxScreen> OnShowScreen = delegate { };
    public event Action<BxScreen> OnCloseScreen = delegate { };
    public event Action<BxScreen> OnScreenShown = delegate { };
    public event Action<BxScreen> OnScreenClosed = delegate { };
    public event Action<BxButton> OnButtonClick = delegate { };
    public event Action<BxToggle, bool> OnToggleClick = delegate { };

    public bool IsLoaded(BxScreen screen) => false;
    public BxScreenState GetScreenState(BxScreen screen) => BxScreenState.Closed;
    /// <summary>
    /// Gives a new default asset on each call, while the root and button queries give null.
    /// </summary>
    public T? GetButtonData<T>(BxButton button) where T : Asset, new() => new();
    public SceneObject? GetScreenRootGO(BxScreen screen) => null;
    public RectTransform? GetButton(BxButton button, int id) => null;
    public void Register(BxScreen screen, SceneObject root) { }
    public void Register(BxButton button, RectTransform rect) { }
    public void Unregister(BxScreen screen) { }
    public void Unregister(BxButton button, RectTransform rect) { }
    public void ScreenShownCallback(BxScreen screen) { }
    public void ScreenClosedCallback(BxScreen screen) { }
    public void ButtonClickCallback(BxButton button) { }
    public void ToggleClickCallback(BxToggle toggle, bool value) { }
}
