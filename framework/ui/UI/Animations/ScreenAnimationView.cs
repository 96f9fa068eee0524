using Engine.Loop;
using Engine.Scenes;
using Engine.UI;

namespace Brivex.UI.Runtime;

/// <summary>
/// A screen view that plays its show or close animations on its canvas group before it reports the screen Shown
/// or Closed. Each request makes every earlier one stale: a stale show or close changes nothing more and never
/// reports, so a show that interrupts a close ends Shown and a close that interrupts a show ends Closed.
/// Awake -> PreInit (canvas group cached); injection: registration -> Init (hidden unless authored otherwise,
/// animations bound) -> PostInit.
/// </summary>
public class ScreenAnimationView : BxScreenView
{
    [Authored] public bool hideByDefault = true;
    [Authored] public IBxScreenAnimation[] showAnimations = Array.Empty<IBxScreenAnimation>();
    [Authored] public IBxScreenAnimation[] closeAnimations = Array.Empty<IBxScreenAnimation>();

    protected CanvasGroup? _canvasGroup;
    private readonly List<Task> _tasks = new();
    private CancellationTokenSource? _cancellationTokenSource;

    protected override void PreInit()
    {
        base.PreInit();
        _canvasGroup = GetComponent<CanvasGroup>();
    }

    protected override void Init()
    {
        base.Init();
        if (_canvasGroup is null) return;
        _canvasGroup.Alpha = hideByDefault ? 0f : 1f;
        _canvasGroup.Interactable = !hideByDefault;
        _canvasGroup.BlocksRaycasts = !hideByDefault;
        foreach (var animation in showAnimations) animation?.Init(_canvasGroup);
        foreach (var animation in closeAnimations) animation?.Init(_canvasGroup);
    }

    protected override void OnShowScreen() => Routines.Run(Show, this);

    protected override void OnCloseScreen() => Routines.Run(Close, this);

    protected override void OnScreenShown()
    {
    }

    protected override void OnScreenClosed()
    {
    }

    /// <summary>Ends a running close, then plays every show animation; completes when all have finished.</summary>
    protected virtual Task OnShowAnimation() => Play(closeAnimations, showAnimations);

    /// <summary>Ends a running show, then plays every close animation; completes when all have finished.</summary>
    protected virtual Task OnCloseAnimation() => Play(showAnimations, closeAnimations);

    private async Task Show()
    {
        if (_canvasGroup is null) return;
        var token = Supersede();
        _canvasGroup.Alpha = 1f;
        // An interactable group is already shown: nothing to play.
        if (!_canvasGroup.Interactable) await OnShowAnimation().ResumeInline();
        // This operation's own token, not the view's current source: a later request owns that one.
        if (token.IsCancellationRequested) return;
        _canvasGroup.Interactable = true;
        _canvasGroup.BlocksRaycasts = true;
        ScreenShownCallback();
    }

    private async Task Close()
    {
        if (_canvasGroup is null) return;
        var token = Supersede();
        // Input goes off before the screen fades.
        _canvasGroup.Interactable = false;
        _canvasGroup.BlocksRaycasts = false;
        if (_canvasGroup.Alpha != 0f) await OnCloseAnimation().ResumeInline();
        if (token.IsCancellationRequested) return;
        _canvasGroup.Alpha = 0f;
        ScreenClosedCallback();
    }

    private CancellationToken Supersede()
    {
        _cancellationTokenSource?.Cancel();
        _cancellationTokenSource = new CancellationTokenSource();
        return _cancellationTokenSource.Token;
    }

    private Task Play(IBxScreenAnimation[] toEnd, IBxScreenAnimation[] toStart)
    {
        foreach (var animation in toEnd) animation?.Reset();
        _tasks.Clear();
        foreach (var animation in toStart)
            if (animation is not null) _tasks.Add(animation.DoAction());
        // A copy: the next request refills the list while this wait may still run.
        return _tasks.Count == 0 ? Task.CompletedTask : Task.WhenAll(_tasks.ToArray());
    }
}
