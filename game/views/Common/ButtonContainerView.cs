using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Engine.Loop;
using Engine.Scenes;

namespace _Client_.Scripts.Views.UI;

/// <summary>
/// The pair of a paid button, shown at once, and its no-thanks button, shown after the configured delay of unscaled
/// time, so the player first sees the offer. Hidden from the start.
/// </summary>
public class ButtonContainerView : BxView
{
    [BxInject] private GameSettingsService _settingsService = null!;

    [Authored] public SceneObject? button;
    [Authored] public SceneObject? noThanks;

    private CancellationTokenSource? _reveal;
    private bool _setByCaller;

    /// <summary>Whether the paid button is shown.</summary>
    public bool IsActive => button is { ActiveSelf: true };

    protected override void PostInit()
    {
        base.PostInit();
        // A caller that already showed the pair (in the frame the view was made) is not overruled.
        if (!_setByCaller) Apply(false);
    }

    /// <summary>Shows or hides both buttons; a show reveals the no-thanks button after the delay.</summary>
    public void SetActive(bool active)
    {
        _setByCaller = true;
        Apply(active);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        CancelReveal();
    }

    private void Apply(bool active)
    {
        // A reveal still waiting belongs to an earlier show: it must not bring the button back over a hidden or newer pair.
        CancelReveal();
        button?.SetActive(active);
        noThanks?.SetActive(false);
        if (!active || noThanks is null) return;
        var delay = _settingsService.UI.NoThanksDelay;
        if (delay <= 0f)
        {
            noThanks.SetActive(true);
            return;
        }
        var reveal = CancellationTokenSource.CreateLinkedTokenSource(DestroyToken);
        _reveal = reveal;
        Routines.Run(async ct =>
        {
            await Wait.Delay(delay, TimeKind.Unscaled, ct);
            if (_reveal == reveal) noThanks.SetActive(true);
        }, reveal.Token, this);
    }

    private void CancelReveal()
    {
        if (_reveal is null) return;
        var reveal = _reveal;
        _reveal = null;
        reveal.Cancel();
        reveal.Dispose();
    }
}
