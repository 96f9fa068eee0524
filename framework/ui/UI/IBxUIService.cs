using Brivex.Core.Runtime;
using Engine.Content;
using Engine.Scenes;
using Engine.UI;

namespace Brivex.UI.Runtime;

/// <summary>
/// The one registry of screens, pop-ups and buttons. A request records the screen's new state and raises an
/// event for the screen's view; the view reports back when its show or close has finished. There is no stack,
/// queue or exclusivity: any number of screens may be shown at once, and no request is refused for the state
/// the screen is in. None identifiers and unregistered screens are ignored without a word.
/// </summary>
public interface IBxUIService : IBxService
{
    /// <summary>For None: whether any screen has ever registered. Otherwise whether the screen is registered and its
    /// root object still exists.</summary>
    bool IsLoaded(BxScreen screen);

    event Action<BxScreen> OnShowScreen;
    event Action<BxScreen> OnCloseScreen;
    event Action<BxScreen> OnScreenShown;
    event Action<BxScreen> OnScreenClosed;
    event Action<BxButton> OnButtonClick;
    event Action<BxToggle, bool> OnToggleClick;

    /// <summary>The screen becomes Showing and its view is asked to show it.</summary>
    void ShowScreen(BxScreen screen);

    /// <summary>The screen becomes Closing and its view is asked to close it.</summary>
    void CloseScreen(BxScreen screen);

    /// <summary>The recorded state; Closed for a screen the service does not know.</summary>
    BxScreenState GetScreenState(BxScreen screen);

    /// <summary>The data of the button's database entry as a <typeparamref name="T"/> (null when it is another kind);
    /// a fresh blank one when the database has no entry for the button.</summary>
    T? GetButtonData<T>(BxButton button) where T : Asset, new();

    SceneObject? GetScreenRootGO(BxScreen screen);

    /// <summary>The <paramref name="id"/>-th rectangle registered under the button (registration order); null for an
    /// unregistered button. A position outside the list throws.</summary>
    RectTransform? GetButton(BxButton button, int id);

    void Register(BxScreen screen, SceneObject root);

    void Register(BxButton button, RectTransform rect);

    void Unregister(BxScreen screen);

    void Unregister(BxButton button, RectTransform rect);

    void ScreenShownCallback(BxScreen screen);

    void ScreenClosedCallback(BxScreen screen);

    void ButtonClickCallback(BxButton button);

    void ToggleClickCallback(BxToggle toggle, bool value);
}
