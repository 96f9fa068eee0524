/*
 * Passes show and close requests to whoever plays the screens, and passes their reports back to
 * listeners. ShowScreen and CloseScreen go through Request, which stores Showing or Closing; the
 * shown and closed callbacks go through Report, which stores Shown or Closed. A screen must have a
 * state entry before a request for it has any effect, and Register is the usual way to make one.
 * Button and toggle clicks are only forwarded, with no state kept.
 */
using Brivex.Core.Runtime;
using Engine.Content;
using Engine.Scenes;
using Engine.UI;

namespace Brivex.UI.Runtime;

/// <summary>
/// The UI service: one state per screen, the root object that registered it and the rectangles of every button.
/// Every state change is recorded before its event is raised, so listeners see the new state; handlers run in the
/// order they were added, inside the call that raises them.
/// </summary>
public class BxUIService : IBxUIService
{
    private BxUIDatabase? _database;
    private readonly Dictionary<BxScreen, BxScreenState> _screenStates = new();
    private readonly Dictionary<BxScreen, SceneObject> _screenRootGameObjects = new();
    private readonly Dictionary<BxButton, List<RectTransform>> _buttonsMap = new();
    /// <summary>
    /// Set by the first screen registration and not cleared by Unregister, so it stays true after
    /// the last screen has gone.
    /// </summary>
    private bool _isLoaded;

    /// <summary>
    /// The empty delegates let the events be raised without a null test.
    /// </summary>
    public event Action<BxScreen> OnShowScreen = delegate { };
    public event Action<BxScreen> OnCloseScreen = delegate { };
    public event Action<BxScreen> OnScreenShown = delegate { };
    public event Action<BxScreen> OnScreenClosed = delegate { };
    public event Action<BxButton> OnButtonClick = delegate { };
    public event Action<BxToggle, bool> OnToggleClick = delegate { };

    [BxInject]
    public void Init(BxUIDatabase database) => _database = database;

    public bool IsLoaded(BxScreen screen)
    {
        // A null or None screen asks a wider question: has a screen ever been registered?
        if (screen is null || screen.IsNone) return _isLoaded;
        // A destroyed root counts as not loaded, even while its entry is still in the map.
        return _isLoaded && _screenRootGameObjects.TryGetValue(screen, out var root) && root is { IsDestroyed: false };
    }

    public void ShowScreen(BxScreen screen) => Request(screen, BxScreenState.Showing, OnShowScreen);

    public void CloseScreen(BxScreen screen) => Request(screen, BxScreenState.Closing, OnCloseScreen);

    /// <summary>
    /// An unknown screen reads as Closed, the same as a registered one that is not showing.
    /// </summary>
    public BxScreenState GetScreenState(BxScreen screen) =>
        screen is not null && _screenStates.TryGetValue(screen, out var state) ? state : BxScreenState.Closed;

    public T? GetButtonData<T>(BxButton button) where T : Asset, new()
    {
        // The first container with this identifier wins. Data of another type gives null, while no
        // match at all gives a new, empty T.
        var id = button?._Id;
        foreach (var group in _database?.ScreenGroupsContainers ?? Array.Empty<BxScreenGroupContainer>())
            foreach (var screen in group.ScreenContainers)
                foreach (var container in screen.ButtonContainers)
                    if (string.Equals(container._Id, id, StringComparison.Ordinal)) return container.ButtonData as T;
        return new T();
    }

    public SceneObject? GetScreenRootGO(BxScreen screen) =>
        screen is not null && _screenRootGameObjects.TryGetValue(screen, out var root) ? root : null;

    public RectTransform? GetButton(BxButton button, int id)
    {
        if (button is null || !_buttonsMap.TryGetValue(button, out var rects)) return null;
        // The unsigned cast rejects negative ids in the same test: -1 becomes 4294967295, which is
        // above any count.
        if ((uint)id >= (uint)rects.Count)
            throw new ArgumentOutOfRangeException(nameof(id), id, $"Button '{button}' has {rects.Count} registered rectangles");
        return rects[id];
    }

    public void Register(BxScreen screen, SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(screen);
        _isLoaded = true;
        // Registering again replaces the root and puts the state back to Closed without raising an
        // event.
        _screenStates[screen] = BxScreenState.Closed;
        _screenRootGameObjects[screen] = root;
    }

    public void Register(BxButton button, RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (!_buttonsMap.TryGetValue(button, out var rects)) _buttonsMap[button] = rects = new List<RectTransform>();
        // The position in this list is the id GetButton takes, so removing id 0 of three turns ids
        // 1 and 2 into 0 and 1.
        rects.Add(rect);
    }

    public void Unregister(BxScreen screen)
    {
        if (screen is null) return;
        _screenStates.Remove(screen);
        _screenRootGameObjects.Remove(screen);
    }

    public void Unregister(BxButton button, RectTransform rect)
    {
        if (button is null || !_buttonsMap.TryGetValue(button, out var rects)) return;
        // Only the rectangle given goes: a button shared by several views keeps the others' rectangles.
        var index = rects.IndexOf(rect);
        if (index < 0) return;
        rects.RemoveAt(index);
        // With the empty list gone, GetButton returns null for this button instead of throwing.
        if (rects.Count == 0) _buttonsMap.Remove(button);
    }

    public void ScreenShownCallback(BxScreen screen) => Report(screen, BxScreenState.Shown, OnScreenShown);

    public void ScreenClosedCallback(BxScreen screen) => Report(screen, BxScreenState.Closed, OnScreenClosed);

    public void ButtonClickCallback(BxButton button)
    {
        if (button is null || button.IsNone) return;
        OnButtonClick(button);
    }

    public void ToggleClickCallback(BxToggle toggle, bool value)
    {
        if (toggle is null || toggle.IsNone) return;
        OnToggleClick(toggle, value);
    }

    public override string ToString() => nameof(BxUIService);

    private void Request(BxScreen screen, BxScreenState state, Action<BxScreen> handlers)
    {
        // The current state is not compared, so a repeated show request raises the event again.
        if (screen is null || screen.IsNone || !_screenStates.ContainsKey(screen)) return;
        // A handler may report Shown inside this call; storing Showing after the handlers would
        // overwrite it.
        _screenStates[screen] = state;
        handlers(screen);
    }

    // No registration test: a view may report before it registered, and the entry is made then.
    private void Report(BxScreen screen, BxScreenState state, Action<BxScreen> handlers)
    {
        if (screen is null || screen.IsNone) return;
        _screenStates[screen] = state;
        handlers(screen);
    }
}
