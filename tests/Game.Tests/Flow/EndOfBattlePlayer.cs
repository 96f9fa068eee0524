using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.Hub;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Enums;
using _Client_.Scripts.Services;
using _Client_.Scripts.Views.UI;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Brivex.Scenes.Runtime;
using Brivex.UI.Runtime;
using Engine.Ecs;
using Engine.Graphs;
using Engine.Loop;
using Engine.Scenes;
using Engine.Storage;
using Engine.UI;
using Game.Tests.Support;

namespace Game.Tests.Flow;

/// <summary>
/// A player who goes through a battle's end as a person does: from the hub to the helicopter with the on-screen
/// stick, "Ok" on the transition pop-up, a battle played with the stick (or stood through), and the end pop-ups'
/// buttons pressed where they are drawn. The test reads the world and the saved data only to check what it sees.
/// </summary>
public sealed class EndOfBattlePlayer : IDisposable
{
    private const int MaxBattleFrames = 60 * 600;

    private readonly GameBoot _boot;
    private HeadlessHost _host = null!;

    public EndOfBattlePlayer(string name, int seed) => _boot = new GameBoot(name, seed);

    public void Dispose() => _boot.Dispose();

    public HeadlessHost Host => _host;

    public string DataFolder => _boot.DataFolder;

    public IEnumerable<string> Problems => _boot.Problems;

    public static T Service<T>() where T : class => GameBoot.Service<T>();

    public static World World => Service<IBxWorldsService>().Default;

    public static int Cash => Service<ItemService>().Get(BxTags.Items__Cash);

    public string FlowState => _host.Scenes.GetSceneByName("Context")!.FindComponent<StateMachineOwner>()!.StateMachine!.CurrentState!.Name;

    public bool InBattle => World.Filter<WaveObserver>().End().Count == 1 && FlowState == "Battle";

    public bool InHub => Service<IBxScenesService>().IsLoaded(BxScenes.Hub__Hub) && FlowState == "Hub";

    public static KillsCounter Counter
    {
        get
        {
            foreach (var entity in World.Filter<KillsCounter>().End()) return World.GetPool<KillsCounter>().Get(entity);
            throw new InvalidOperationException("no battle");
        }
    }

    public static GameState BattleState
    {
        get
        {
            foreach (var entity in World.Filter<WaveObserver>().End()) return World.GetPool<WaveObserver>().Get(entity).gameState;
            return GameState.None;
        }
    }

    /// <summary>A player who has finished the tutorial and answered the rating prompt, with the cash owned and the level reached.</summary>
    public void Save(int cash, int location = 0, int level = 0)
    {
        using var store = PreferenceStore.Open(Path.Combine(_boot.DataFolder, StoreLocation.FileName));
        store.SetInt("CurrentTutorialStepIndex", 0);
        store.SetBool("rate_us_completed", true);
        store.SetString("Item_Items/Cash", $"{cash}_True");
        store.SetInt("Locations_Location", location);
        store.SetInt("Locations_Level", level);
        store.Flush();
    }

    /// <summary>A saved value as the next start reads it, the game closed.</summary>
    public string SavedText(string key)
    {
        _boot.Quit();
        using var store = PreferenceStore.Open(Path.Combine(_boot.DataFolder, StoreLocation.FileName));
        return store.GetString(key, "");
    }

    public void Launch()
    {
        _host = _boot.Launch();
        Assert.True(_host.RunUntil(() => BxContextRoot.Container?.Resolve<IBxWorldsService>() is not null, 10));
    }

    private Vector2 StickCentre()
    {
        var view = _host.Scenes.ActiveScene!.FindComponent<FloatingJoystickView>()!;
        return UiSpace.GetScreenRect((RectTransform)view.Transform.Find("Rest")!).Center;
    }

    private static Vector3 PlayerPosition
    {
        get
        {
            foreach (var player in World.Filter<Player>().Inc<TransformRef>().End()) return World.GetPool<TransformRef>().Get(player).instance.Position;
            throw new InvalidOperationException("no player");
        }
    }

    private static Vector3 HelicopterZone
    {
        get
        {
            foreach (var entity in World.Filter<TransitionZone>().Inc<TransformRef>().End()) return World.GetPool<TransformRef>().Get(entity).instance.Position;
            throw new InvalidOperationException("no helicopter zone");
        }
    }

    /// <summary>From the hub to the helicopter with the stick, then "Ok": the saved level starts.</summary>
    public void FlyIntoBattle()
    {
        Until(() => InHub, "the hub never started");
        var centre = StickCentre();
        _host.PointerDown(centre);
        _host.Step();
        for (var frame = 0; frame < 60 * 30; frame++)
        {
            var to = HelicopterZone - PlayerPosition;
            to.Y = 0f;
            if (to.Length() < 0.3f) break;
            var direction = Vector3.Normalize(to);
            _host.MovePointer(centre + 120f * new Vector2(direction.X, direction.Z));
            _host.Step();
        }
        _host.PointerUp();
        _host.Step();
        Press(BxScreens.Popups__TransitionToBattle, BxButtons.Popups__TransitionToBattle__Ok);
        Until(() => InBattle, "the battle never started", 30f);
    }

    /// <summary>Runs a slow circle with the stick until the battle is decided, letting go once the last wave is over so
    /// that the stragglers come; each level-up's choice is answered with its first card, the extra one with "No, thanks".</summary>
    public GameState CircleUntilTheEnd()
    {
        var centre = StickCentre();
        var holding = false;
        var angle = 0f;
        for (var frame = 0; frame < MaxBattleFrames && BattleState == GameState.None; frame++)
        {
            var lastWaveOver = false;
            foreach (var entity in World.Filter<WaveObserver>().End()) lastWaveOver = World.GetPool<WaveObserver>().Get(entity).isEnd;
            if (AnswerAChoice(holding, centre)) continue;
            if (!holding && !lastWaveOver && !SkillChoiceTaps.Covers(_host))
            {
                _host.PointerDown(centre);
                holding = true;
            }
            else if (holding && lastWaveOver)
            {
                _host.PointerUp();
                holding = false;
            }
            angle += 0.6f / 60f;
            if (holding) _host.MovePointer(centre + 120f * new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
            _host.Step();
        }
        if (holding) _host.PointerUp();
        _host.Step();
        return BattleState;
    }

    /// <summary>Leaves the stick alone until the battle is decided, answering the level-ups on the way.</summary>
    public GameState StandUntilTheEnd()
    {
        for (var frame = 0; frame < MaxBattleFrames && BattleState == GameState.None; frame++)
            if (!AnswerAChoice(false, default)) _host.Step();
        return BattleState;
    }

    /// <summary>Taps the first card of a choice that waits for one, or "No, thanks" of the extra choice; false when neither waits.</summary>
    private bool AnswerAChoice(bool holding, Vector2 stick)
    {
        if (SkillChoiceTaps.IsWaiting(_host))
        {
            if (holding) SkillChoiceTaps.TapBetweenStrokes(_host, stick);
            else SkillChoiceTaps.Tap(_host);
            return true;
        }
        // the extra choice's "No, thanks", once it is on screen and the pop-up has finished growing in
        if (SkillChoiceTaps.PopUp(_host) is not { IsAnimating: false } popUp || popUp.additionalContainer?.noThanks is not { ActiveInHierarchy: true } noThanks
            || !IsShown(BxScreens.Popups__ChoosingSkills) || popUp.GetComponent<CanvasGroup>() is not { Alpha: > 0.99f, Interactable: true }
            || noThanks.GetComponent<Button>() is { Interactable: false })
            return false;
        if (holding)
        {
            _host.PointerUp();
            _host.Step();
        }
        _host.Click(UiSpace.GetScreenRect(RectTransform.Of(noThanks)).Center);
        Assert.True(_host.RunUntil(() => !SkillChoiceTaps.Covers(_host), 120), $"\"No, thanks\" did not close the extra choice; the flow is in {FlowState}");
        if (holding) _host.PointerDown(stick);
        _host.Step();
        return true;
    }

    /// <summary>Runs frames until the condition holds, answering the level-ups on the way.</summary>
    public void Until(Func<bool> condition, string what, float seconds = 20f)
    {
        var frames = (int)(seconds * 60f);
        for (var frame = 0; frame < frames && !condition(); frame++)
            if (!AnswerAChoice(false, default)) _host.Step();
        Assert.True(condition(), $"{what}; the flow is in {FlowState}");
    }

    public bool IsShown(BxScreen screen) => Service<IBxUIService>().GetScreenState(screen) == BxScreenState.Shown;

    /// <summary>Presses a button where it is drawn, once its pop-up is shown and the button is on screen.</summary>
    public void Press(BxScreen screen, BxButton button)
    {
        Until(() => IsShown(screen) && _host.Scenes.LoadedScenes.Any(s => s.FindComponents<ButtonView>().Any(b => b.button == button && b.SceneObject.ActiveInHierarchy)),
            $"no button {button} is drawn");
        ScreenTaps.Press(_host, screen, button);
    }

    public T View<T>() where T : SceneComponent => _host.Scenes.ActiveScene!.FindComponent<T>()!;
}
