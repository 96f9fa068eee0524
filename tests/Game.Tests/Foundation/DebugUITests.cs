/*
 * Runs the debug overlay on a headless host and checks what it does with debug output off and on.
 * Each test sets the static debug flag, puts a DebugUI on a scene object and injects it, in that
 * order, because the overlay acts on the flag while it initialises. With the flag on, its commands
 * are registered by the time Inject returns, and the tests call them by text through the static
 * DebugConsole. That console is shared between tests, so each test that turns the flag on destroys
 * its overlay in a finally block.
 */
using _Client_.Scripts;
using _Client_.Scripts.Databases;
using _Client_.Scripts.Services;
using _Client_.Scripts.Views.UI;
using Brivex.Core.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Engine.Platform;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Support;

namespace Game.Tests.Foundation;

public sealed class DebugUITests : IDisposable
{
    private readonly SessionFixture _session = new();

    public void Dispose()
    {
        _session.Dispose();
    }

    [Fact]
    public void WithDebugOutputOffTheOverlayRemovesItsObjectAtInit()
    {
        // Set explicitly because the flag is static and the other tests here turn it on.
        BxDebug.SetDebug(false);
        var overlay = new SceneObject("DebugUI", _session.Host.Scenes.CreateScene("Context"));
        overlay.AddComponent<DebugUI>();

        TestContainer.Create().Inject(overlay, includeInactive: false);
        _session.Host.Step();

        Assert.True(overlay.IsDestroyed);
        Assert.DoesNotContain("AddItems", DebugConsole.Commands);
    }

    [Fact]
    public void WithDebugOutputOnItsCommandsAddItemsByTypeAndJumpToALocation()
    {
        var items = new ItemService();
        var locations = new LocationsService();
        var events = new BxEventsService();
        var loads = 0;
        // Counts the load events, so the check below proves that the four commands together raise
        // exactly one.
        events.AddListener(BxEvents.Hub__Load_Level, _ => loads++);
        var container = SessionFixture.Compose(c =>
        {
            c.Bind(new ItemsDatabase([new CashItem(BxTags.Items__Cash), new CashItem(BxTags.Items__Pink)]));
            c.Bind(ProgressFixture.LocationsOf(3, 2));
            c.Bind<IBxEventsService>(events);
            c.Bind<ISaveService>(new SaveService());
            c.Bind(new TechService());
            c.Bind(items);
            c.Bind(locations);
        });
        // The item service puts its loaded counts in place when a frame runs. Stepping first makes
        // the totals below exactly the amounts added, 0 + 7 and 0 + 30.
        _session.Host.Step();

        var scene = _session.Host.Scenes.CreateScene("Context");
        var overlay = new SceneObject("DebugUI", scene);
        var ui = overlay.AddComponent<DebugUI>();
        var fps = new SceneObject("Fps", scene, rectTransform: true).AddComponent<Text>();
        ui.fpsLabel = fps;
        BxDebug.SetDebug(true);
        container.Inject(overlay, includeInactive: false);
        try
        {
            // The first argument selects the item and the second is the amount: 4 reaches the pink
            // item, 42 reaches cash.
            Assert.True(DebugConsole.Run("AddItems 4 7"));
            Assert.True(DebugConsole.Run("AddItems 42 30"));
            Assert.True(DebugConsole.Run("LoadLocation 2"));
            Assert.True(DebugConsole.Run("DisableUI"));

            Assert.Equal(7, items.Get(BxTags.Items__Pink));
            Assert.Equal(30, items.Get(BxTags.Items__Cash));
            // Locations count from 0, as the help text shows, so argument 2 gives index 2, at
            // level 0.
            Assert.Equal((2, 0), (locations.CurrentLocation, locations.CurrentLevel));
            Assert.Equal(1, loads);
            Assert.False(ui.IsEnabled);
            Assert.False(fps.SceneObject.ActiveSelf);
            Assert.StartsWith("0 - City", DebugConsole.HelpOf("LoadLocation"));
        }
        finally
        {
            // Destroying the overlay takes its commands off the console at once, without waiting
            // for a frame.
            SceneObject.DestroyImmediate(overlay);
        }
        Assert.DoesNotContain("AddItems", DebugConsole.Commands);
    }

    [Fact]
    public void Its_UI_commands_hide_and_show_the_joysticks_graphics()
    {
        var container = SessionFixture.Compose(c =>
        {
            c.Bind<IBxEventsService>(new BxEventsService());
            c.Bind(new ItemService());
            c.Bind(new LocationsService());
        });
        var scene = _session.Host.Scenes.CreateScene("Context");
        var overlay = new SceneObject("DebugUI", scene);
        var ui = overlay.AddComponent<DebugUI>();
        JoystickView[] joysticks = [new SceneObject("Battle stick", scene).AddComponent<FloatingJoystickView>(), new SceneObject("Hub stick", scene).AddComponent<DynamicJoystickView>()];
        // Looked up by name, which finds public fields only, and filled before injection. A
        // renamed field stops at the assertion below.
        var field = typeof(DebugUI).GetField("joystickView");
        Assert.NotNull(field);
        field.SetValue(ui, joysticks);
        BxDebug.SetDebug(true);
        container.Inject(overlay, includeInactive: false);
        try
        {
            Assert.True(DebugConsole.Run("DisableUI"));
            // One flag per joystick in array order, so a command that reached only the first stick
            // or one subclass would fail.
            Assert.Equal(new[] { true, true }, joysticks.Select(NoGraphicMode));

            Assert.True(DebugConsole.Run("EnableUI"));
            Assert.Equal(new[] { false, false }, joysticks.Select(NoGraphicMode));
        }
        finally
        {
            SceneObject.DestroyImmediate(overlay);
        }
    }

    /// <summary>
    /// Reads the non-public flag from JoystickView itself, since reflection on a derived type does
    /// not return a base class's private fields. If the field is renamed, GetField gives null and
    /// this throws.
    /// </summary>
    private static bool NoGraphicMode(JoystickView view) =>
        (bool)typeof(JoystickView).GetField("noGraphicMode", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(view)!;
}
