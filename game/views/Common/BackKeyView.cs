using _Client_.Scripts.Utils;
using Brivex.UI.Runtime;
using Engine.Input;
using Engine.Loop;
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>
/// The back key (Escape): presses the back button of the topmost pop-up that shows one (its close, back or
/// continue button), as a tap on it would; with none shown, presses the pause button when one is shown.
/// </summary>
public sealed class BackKeyView : SceneComponent
{
    [Authored] public BxButton[] backButtons = Array.Empty<BxButton>();
    [Authored] public BxButton? pauseButton;

    private readonly List<(Button Button, int Order)> _candidates = new();
    private IDisposable? _inputPhase;

    // Read with the pointer, before the frame calls, so the flow sees the press in the same frame as a tap's.
    protected override void Awake() => _inputPhase = EngineRuntime.CurrentOrNull?.OnPhase(LoopPhase.Input, 200, ReadKey);

    protected override void OnDestroy() => _inputPhase?.Dispose();

    private void ReadKey()
    {
        if (IsActiveAndEnabled && Engine.Input.Input.GetKeyDown(Key.Escape)) Press();
    }

    /// <summary>Presses what the back key stands for now; false when nothing on screen answers it.</summary>
    public bool Press()
    {
        if (Topmost(backButtons) is { } back)
        {
            back.Click();
            return true;
        }
        if (pauseButton is not null && Topmost(new[] { pauseButton }) is { } pause)
        {
            pause.Click();
            return true;
        }
        return false;
    }

    private Button? Topmost(BxButton[] wanted)
    {
        _candidates.Clear();
        if (EngineRuntime.CurrentOrNull is not { } runtime) return null;
        foreach (var scene in runtime.Scenes.LoadedScenes)
        {
            foreach (var view in scene.FindComponents<ButtonView>())
            {
                if (!Array.Exists(wanted, b => b == view.button)) continue;
                var button = view.GetComponent<Button>();
                // A pop-up that is closed or closing takes no input, so its buttons are not interactable.
                if (button is null || !button.IsActiveAndEnabled || !button.IsInteractable() || !Visible(view.Transform)) continue;
                var canvas = view.SceneObject.GetComponentInParent<Canvas>();
                _candidates.Add((button, canvas?.EffectiveSortingOrder ?? 0));
            }
        }
        Button? top = null;
        var order = int.MinValue;
        foreach (var (button, o) in _candidates)
        {
            if (o < order) continue;
            top = button;
            order = o;
        }
        _candidates.Clear();
        return top;
    }

    private static bool Visible(Transform transform)
    {
        for (var t = transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<CanvasGroup>() is { } group && group.Alpha <= 0f) return false;
        return true;
    }
}
