/*
 * Registers console commands that load levels, grant items and hide the interface, and keeps the
 * frame-rate and version labels filled. Init adds the commands only while debug output is on and
 * then sets _registered, which OnDestroy reads to decide whether there is anything to remove. The
 * load commands act through event broadcasts, the item command through ItemService. DisableUI and
 * EnableUI switch the authored objects and joystick graphics and then pass through SetDebugView,
 * so the labels follow the rest of the interface.
 */
using Brivex.Core.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Brivex.Tags.Runtime;
using _Client_.Scripts.Services;
using _Client_.Scripts.Views.UI;
using Engine.Loop;
using Engine.Platform;
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts;

/// <summary>
/// The debug overlay with console commands. While debug output is off (always, once the root exists) it
/// removes its own object as soon as it is initialised and does nothing else.
/// </summary>
public class DebugUI : BxView
{
    [BxInject] private IBxEventsService _eventsService = null!;
    [BxInject] private LocationsService _locationService = null!;
    [BxInject] private ItemService _itemService = null!;

    [Authored] private BuildVersionData? _buildVersionData = null;
    // The interface objects that the UI commands show and hide.
    public SceneObject[] uiObjects = Array.Empty<SceneObject>();
    // The joysticks whose graphics the UI commands hide and show; they keep steering either way.
    public JoystickView[] joystickView = Array.Empty<JoystickView>();
    public Text? fpsLabel;
    public Text? versionLabel;

    private bool _isEnabled = true;
    private bool _registered;

    internal bool IsEnabled => _isEnabled;

    protected override void Init()
    {
        if (!BxDebug.IsDebug)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        DebugConsole.AddCommand(this, nameof(LoadLocation), "0 - City; 1 - Marble Quarry; 2 - Beach; 3 - Camping; 4 - Circus");
        DebugConsole.AddCommand(this, nameof(LoadHub));
        DebugConsole.AddCommand(this, nameof(AddItems), "type: 0 - cash; 1 - white; 2 - red; 3 - blue; 4 - pink; 5 - yellow; 6- green; 7 - black");
        DebugConsole.AddCommand(this, nameof(DisableUI));
        DebugConsole.AddCommand(this, nameof(EnableUI));
        DebugConsole.AddCommand(this, nameof(EnableDebugView));
        DebugConsole.AddCommand(this, nameof(DisableDebugView));
        _registered = true;
        if (versionLabel is not null && _buildVersionData is not null) versionLabel.Content = _buildVersionData.Version;
    }

    protected override void Update()
    {
        if (!BxDebug.IsDebug || fpsLabel is null || Time.UnscaledDeltaTime <= 0f) return;
        // The reciprocal of the unscaled frame time, so slow motion does not change it: 0.02 s
        // shows as 50. The guard above skips frames of zero length, which would divide by zero.
        fpsLabel.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:F0}", 1f / Time.UnscaledDeltaTime);
    }

    protected override void OnDestroy()
    {
        if (_registered) DebugConsole.RemoveCommands(this);
    }

    private void LoadLocation(int locationID)
    {
        // The event carries no level, so the choice is stored first for handlers that ask the
        // service for it.
        _locationService.SetCurrentLevel(locationID);
        _eventsService.Broadcast(BxEvents.Hub__Load_Level);
    }

    private void LoadHub() => _eventsService.Broadcast(BxEvents.ShootingRange__Load_Hub);

    private void AddItems(int type, int count)
    {
        // Any type outside 1 to 7 falls to cash, so 0, -1 and 42 all give cash while 6 gives
        // green.
        BxTag tag = type switch
        {
            1 => BxTags.Items__White,
            2 => BxTags.Items__Red,
            3 => BxTags.Items__Blue,
            4 => BxTags.Items__Pink,
            5 => BxTags.Items__Yellow,
            6 => BxTags.Items__Green,
            7 => BxTags.Items__Black,
            _ => BxTags.Items__Cash,
        };
        // A negative count takes items away, just as ItemService.Remove does by negating its
        // value.
        _itemService.Add(tag, count);
    }

    private void DisableUI()
    {
        foreach (var obj in uiObjects) obj.SetActive(false);
        // True goes with hiding the graphics and false with showing them, the reverse of SetActive
        // above.
        foreach (var joystick in joystickView) joystick.SetGraphicMode(true);
        DisableDebugView();
    }

    private void EnableUI()
    {
        foreach (var obj in uiObjects) obj.SetActive(true);
        foreach (var joystick in joystickView) joystick.SetGraphicMode(false);
        EnableDebugView();
    }

    private void EnableDebugView() => SetDebugView(true);

    private void DisableDebugView() => SetDebugView(false);

    /// <summary>
    /// Switches both labels and records the state for IsEnabled; a label that was not assigned is
    /// skipped.
    /// </summary>
    private void SetDebugView(bool enabled)
    {
        _isEnabled = enabled;
        fpsLabel?.SceneObject.SetActive(enabled);
        versionLabel?.SceneObject.SetActive(enabled);
    }
}
