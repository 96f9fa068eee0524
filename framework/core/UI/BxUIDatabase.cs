/*
 * Holds the authored user interface layout, in which groups own screens and screens own buttons
 * and toggles, and flattens it into three id-to-name tables for generated identifier classes.
 * Generate walks the containers from the top down, building each name from the names of its
 * parents. Groups add only a path prefix and get no table of their own. Button data is left out of
 * the tables and is read from the button containers.
 */
using Brivex.Core.Runtime;
using Engine.Content;
using Engine.Scenes;

namespace Brivex.UI.Runtime;

/// <summary>Identifier of a screen or pop-up ("Popups/Win").</summary>
[Serializable]
public class BxScreen : BxType
{
    public BxScreen(string id, string name) : base(id, name)
    {
    }

    public BxScreen()
    {
    }
}

/// <summary>Identifier of a button ("Popups/Win/Hub").</summary>
[Serializable]
public class BxButton : BxType
{
    public BxButton(string id, string name) : base(id, name)
    {
    }

    public BxButton()
    {
    }
}

/// <summary>Identifier of a toggle ("Popups/Pause/Music").</summary>
[Serializable]
public class BxToggle : BxType
{
    public BxToggle(string id, string name) : base(id, name)
    {
    }

    public BxToggle()
    {
    }
}

/// <summary>Optional per-button data; subclassed by the game.</summary>
public class BxButtonData : Asset
{
}

/// <summary>Screens by group with their buttons and toggles; generates <c>BxScreens</c>, <c>BxButtons</c> and <c>BxToggles</c>.</summary>
public class BxUIDatabase : BxDatabase
{
    public const string MenuEntry = "Brivex/UI Database";

    [Authored] private BxScreenGroupContainer[] screenGroupsContainers = Array.Empty<BxScreenGroupContainer>();

    public BxScreenGroupContainer[] ScreenGroupsContainers => screenGroupsContainers;

    public override string Title => "UI";

    protected override void Generate(out BxGenerationData[] generationData)
    {
        // Each table spans the whole database, so ids must be unique among all screens, all
        // buttons or all toggles, not just within one group or screen.
        var screens = BxGenerationData.NewProperties();
        var buttons = BxGenerationData.NewProperties();
        var toggles = BxGenerationData.NewProperties();
        foreach (var group in screenGroupsContainers)
            foreach (var screen in group.ScreenContainers)
            {
                // Shared prefix for the screen's controls: group "Popups" and screen "Win" give
                // "Popups/Win", and button "Hub" then becomes "Popups/Win/Hub". Renaming a group
                // or screen therefore changes the names of everything below it, while the ids used
                // as keys stay the same.
                var screenPath = group._Name + "/" + screen._Name;
                screens[screen._Id] = screenPath;
                foreach (var button in screen.ButtonContainers) buttons[button._Id] = screenPath + "/" + button._Name;
                foreach (var toggle in screen.ToggleContainers) toggles[toggle._Id] = screenPath + "/" + toggle._Name;
            }
        var usings = new[] { "using Brivex.UI.Runtime;" };
        generationData = new[]
        {
            new BxGenerationData("BxScreens", usings, typeof(BxScreen), screens),
            new BxGenerationData("BxButtons", usings, typeof(BxButton), buttons),
            new BxGenerationData("BxToggles", usings, typeof(BxToggle), toggles),
        };
    }
}

[Serializable]
public class BxScreenGroupContainer : BxTypeContainer
{
    [Authored] private BxScreenContainer[] screenContainers = Array.Empty<BxScreenContainer>();

    public BxScreenContainer[] ScreenContainers => screenContainers;
}

[Serializable]
public class BxScreenContainer : BxTypeContainer
{
    [Authored] private BxButtonContainer[] buttonContainers = Array.Empty<BxButtonContainer>();
    [Authored] private BxToggleContainer[] toggleContainers = Array.Empty<BxToggleContainer>();

    public BxButtonContainer[] ButtonContainers => buttonContainers;
    public BxToggleContainer[] ToggleContainers => toggleContainers;
}

[Serializable]
public class BxButtonContainer : BxTypeContainer
{
    /// <summary>
    /// Null when the button has no extra data, so readers of ButtonData must check for it.
    /// </summary>
    [Authored] private BxButtonData? buttonData = null;

    public BxButtonData? ButtonData => buttonData;
}

/// <summary>
/// Adds no data to the base; the separate type keeps a screen's toggles apart from its buttons.
/// </summary>
[Serializable]
public class BxToggleContainer : BxTypeContainer
{
}
