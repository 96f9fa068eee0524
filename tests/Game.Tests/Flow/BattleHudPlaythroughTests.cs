/*
 * Checks what the battle screen draws by building the same five strings twice, once read from the
 * text views and once worked out from the ECS world and services, and comparing the two tuples.
 * BootIntoTheBattle has to run first in the battle tests, as it sets the host and waits for the
 * container and the wave observer that the helpers read. Frames then advance through Step, which
 * also answers level-up choices that would otherwise hold the battle up. The hub test goes another
 * way: it starts in the hub scene with a host of its own and compares the location bar's cells as
 * text.
 */
using System.Numerics;
using _Client_.Scripts;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Graphs;
using _Client_.Scripts.Services;
using _Client_.Scripts.Views.UI;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Brivex.UI.Runtime;
using Engine.Ecs;
using Engine.Loop;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Support;

namespace Game.Tests.Flow;

/// <summary>
/// The battle screen of the real game as a player sees it: booted on a fresh data folder into the first battle,
/// played with the on-screen stick, its texts read where they are drawn and its pause button tapped where it is.
/// </summary>
public sealed class BattleHudPlaythroughTests : IDisposable
{
    private const int Seed = 3;

    private readonly GameBoot _boot = new("battle-hud", Seed);
    /// <summary>
    /// Set only by BootIntoTheBattle. The hub test leaves it null, so Hud, Step and StickCentre
    /// cannot be used there.
    /// </summary>
    private HeadlessHost _host = null!;

    public void Dispose() => _boot.Dispose();

    private static T Service<T>() where T : class => BxContextRoot.Container!.Resolve<T>()!;

    private World World => Service<IBxWorldsService>().Default;

    /// <summary>
    /// Returns a copy of the first match, so writing to the result does not change the world.
    /// Throws when no entity has the component, which means the battle must already be running.
    /// </summary>
    private T Single<T>() where T : struct
    {
        foreach (var entity in World.Filter<T>().End()) return World.GetPool<T>().Get(entity);
        throw new InvalidOperationException($"no {typeof(T).Name}");
    }

    private T Hud<T>() where T : SceneComponent => _host.Scenes.ActiveScene!.FindComponent<T>()!;

    private void BootIntoTheBattle()
    {
        _host = _boot.Launch();
        // The container has to come first: the next wait reads World, which resolves its service
        // from that container.
        Assert.True(_host.RunUntil(() => BxContextRoot.Container?.Resolve<IBxWorldsService>() is not null, 10));
        Assert.True(_host.RunUntil(() => World.Filter<WaveObserver>().End().Count == 1, 300), "the battle never started");
        Assert.Equal(BxScreenState.Shown, Service<IBxUIService>().GetScreenState(BxScreens.Screens__ShootingRange));
    }

    // A level-up's choice is answered by a tap on its first card, the thumb leaving the stick for it when it holds the stick.
    private void Step(Vector2? stick = null)
    {
        if (SkillChoiceTaps.IsWaiting(_host))
        {
            if (stick is { } held) SkillChoiceTaps.TapBetweenStrokes(_host, held);
            else SkillChoiceTaps.Tap(_host);
        }
        _host.Step();
    }

    /// <summary>
    /// The fields stand in the same order as in Expected, because the tuples are compared by
    /// position.
    /// </summary>
    private (string Kills, string Cash, string Level, string Health, string Caption) Shown()
    {
        var screen = Hud<ShootingRangeScreenView>();
        return (screen._kills!.Content, screen._cash!.Content, Hud<PlayerLevelTextView>().playerLevelText!.Content,
            Hud<HealthView>().text!.Content, Hud<LocationLevelTextView>().locationLevelText!.Content);
    }

    private (string Kills, string Cash, string Level, string Health, string Caption) Expected()
    {
        // Both stay 0 when no player is found, which gives "0/0".
        var health = 0f;
        var max = 0f;
        foreach (var player in World.Filter<Player>().Inc<Health>().End())
            (health, max) = (World.GetPool<Health>().Get(player).currentHealth, World.GetPool<Health>().Get(player).maxHealth);
        // GetLevel counts from 0 while the screen counts from 1, so level 0 is expected as "1".
        var level = Service<PlayerLevelsService>().GetLevel(Single<GemStorage>().gemCount) + 1;
        // Health below zero is expected as 0, and halves round to the even number: 62.5 of 100
        // gives "62/100", 63.5 gives "64/100". The caption is fixed because a fresh data folder
        // starts at the first level.
        return ($"{Single<KillsCounter>().kills}", $"{Service<ItemService>().Get(BxTags.Items__Cash)}", $"{level}",
            $"{(int)MathF.Round(MathF.Max(0f, health), MidpointRounding.ToEven)}/{(int)MathF.Round(max, MidpointRounding.ToEven)}", "Level 1-1");
    }

    /// <summary>
    /// Puts the battle's state into a failure message. The string is built even when the assertion
    /// holds, so the wave observer must still exist at that point.
    /// </summary>
    private string Describe()
    {
        var wave = Single<WaveObserver>();
        var ui = Service<IBxUIService>();
        return $"time {wave.levelTime:F1} s, wave {wave.currentWave}, {wave.gameState}, {Shown()}, {World.Filter<Enemy>().Inc<IsAlive>().End().Count} enemies alive, " +
               $"choice {ui.GetScreenState(BxScreens.Popups__ChoosingSkills)}, time scale {Time.TimeScale}";
    }

    private Vector2 StickCentre()
    {
        var view = _host.Scenes.ActiveScene!.FindComponent<FloatingJoystickView>()!;
        return UiSpace.GetScreenRect((RectTransform)view.Transform.Find("Rest")!).Center;
    }

    [Fact]
    public void The_screen_follows_kills_pick_ups_and_damage_and_flashes_red_when_the_player_is_hit()
    {
        BootIntoTheBattle();
        var vignette = Hud<VignetteView>().canvasGroup!;
        var hurt = false;
        var firstDamageFlashed = false;
        // Health is followed as its rounded text, so a change too small to alter the drawn number
        // does not count as a hit.
        var lastHealth = Expected().Health;

        // stand still while the first enemies come and hit, then run circles with the stick, the pistol firing by itself
        for (var frame = 0; frame < 60 * 90; frame++)
        {
            Step();
            var expected = Expected();
            if (expected.Health != lastHealth)
            {
                hurt = true;
                // the flash of that hit is seen within a few frames
                for (var i = 0; i < 3 && !firstDamageFlashed; i++)
                {
                    // Looks at the frame of the hit and then after up to two further steps; an
                    // alpha above 0.05 counts as the flash.
                    firstDamageFlashed = vignette.Alpha > 0.05f;
                    if (!firstDamageFlashed) Step();
                }
                // Read again because the extra steps may have changed the health once more; the
                // older text would make that look like a new hit.
                lastHealth = Expected().Health;
                if (firstDamageFlashed) break;
            }
            Assert.Equal(expected, Shown());
        }
        Assert.True(hurt && firstDamageFlashed, $"hurt {hurt}, flashed {firstDamageFlashed}, {Describe()}");

        var centre = StickCentre();
        _host.PointerDown(centre);
        // The press gets a frame of its own at the stick's centre before the first move drags it
        // away.
        _host.Step();
        var angle = 0f;
        for (var frame = 0; frame < 60 * 40; frame++)
        {
            // At 0.01 radians a frame, the 2400 frames add up to 24 radians, nearly four turns,
            // with the pointer 120 pixels from the centre.
            angle += 0.6f / 60f;
            var at = centre + 120f * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            _host.MovePointer(at);
            // The pointer's present place goes along, so that a card tap in mid-circle knows where
            // the stick was held.
            Step(at);
            if (frame % 20 == 0) Assert.Equal(Expected(), Shown());
        }
        _host.PointerUp();
        _host.RunFrames(2);

        // kills, their cash and several levels were counted, and the screen says so
        var shown = Shown();
        Assert.Equal(Expected(), shown);
        Assert.True(int.Parse(shown.Kills) >= 10 && int.Parse(shown.Cash) >= 10 && int.Parse(shown.Level) >= 2, $"{shown}");
        Assert.Empty(_boot.Problems);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(360, 480)]
    public void Every_element_of_the_screen_is_on_screen_apart_from_the_others_and_the_pause_button_is_tappable(int width, int height)
    {
        BootIntoTheBattle();
        // a live resize from the portrait window
        Screen.SetSize(width, height);
        // The rectangles below are measured only after these frames have run at the new size.
        _host.RunFrames(2);

        var safe = Hud<ShootingRangeScreenView>().SceneObject.Transform.Find("Safe Area")!;
        var placed = new[] { "Kills", "Cash", "Pause", "Location", "Level Caption", "Player Level", "Health" }
            .Select(name => (name, rect: UiSpace.GetScreenRect((RectTransform)safe.Find(name)!))).ToList();
        foreach (var (name, r) in placed)
            Assert.True(r.X >= 0f && r.Y >= 0f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f, $"{name} {r} is off the {width} x {height} screen");
        // The ordinal comparison takes a pair once and skips an element against itself: Cash with
        // Kills is checked, Kills with Cash is not. The strict inequalities let edges touch, so
        // one ending at 100 and another starting at 100 do not overlap.
        foreach (var (a, ra) in placed)
            foreach (var (b, rb) in placed)
                if (string.CompareOrdinal(a, b) < 0)
                    Assert.False(ra.X < rb.X + rb.Width && rb.X < ra.X + ra.Width && ra.Y < rb.Y + rb.Height && rb.Y < ra.Y + ra.Height, $"{a} {ra} overlaps {b} {rb}");

        var taps = new List<BxButton>();
        // Subscribed before the click, since a click raised earlier would not be in the list.
        Service<IBxUIService>().OnButtonClick += taps.Add;
        var pause = placed.Single(p => p.name == "Pause").rect;
        _host.Click(pause.Center);
        _host.RunFrames(2);
        Assert.Contains(BxButtons.Screens__ShootingRange__Pause, taps);
        Assert.Empty(_boot.Problems);
    }

    [Fact]
    public void The_hub_screens_location_bar_shows_the_current_level_at_every_show()
    {
        var host = _boot.Launch(prepare: runtime => runtime.SetModule(new StartSceneRequest("Hub")));
        try
        {
            var ui = (IBxUIService?)null;
            // The lambda stores the service as it polls, so ui is set once the wait succeeds.
            Assert.True(host.RunUntil(() => (ui = BxContextRoot.Container?.Resolve<IBxUIService>()) is not null
                && ui.GetScreenState(BxScreens.Screens__Hub) == BxScreenState.Shown, 600), "the hub screen was never shown");
            var bar = host.Scenes.GetSceneByName("Hub")!.FindComponent<LocationProgressBarView>()!;
            var settings = Service<_Client_.Scripts.Services.GameSettingsService>().LocationBarColors;
            // Writes one word per cell: "-" when hidden, otherwise "now", "done" or "next" by
            // colour, with "+boss" when its boss mark is on. Three levels with a boss on the
            // third, the first being current, read "now next next+boss - -".
            string Cells() => string.Join(" ", bar.locationLevelElements.Select(cell => !cell!.SceneObject.ActiveSelf ? "-"
                : (cell.elementImage!.Color == settings.CurrentColor ? "now" : cell.elementImage.Color == settings.CompletedColor ? "done" : "next")
                  + (cell.bossObject!.ActiveSelf ? "+boss" : "")));
            Assert.Equal("Location_1", bar.locationIcon!.Sprite);
            Assert.Equal("now next next+boss - -", Cells());

            // two levels won: the next show of the hub screen shows the third as the current one
            Service<LocationsService>().IncCurrentLevel();
            Service<LocationsService>().IncCurrentLevel();
            // The saved level has moved on, but the bar keeps its old cells until the screen is
            // shown again.
            Assert.Equal("now next next+boss - -", Cells());
            ui!.CloseScreen(BxScreens.Screens__Hub);
            ui.ShowScreen(BxScreens.Screens__Hub);
            // No frame runs between the show and this read, so the bar must be refilled within
            // ShowScreen itself.
            Assert.Equal("done done now+boss - -", Cells());
            Assert.Empty(_boot.Problems);
        }
        finally
        {
            // Quits the game even when an assertion above throws.
            _boot.Quit();
        }
    }
}
