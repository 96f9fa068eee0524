using Brivex.Core.Runtime;
using Brivex.UI.Runtime;
using Engine.Loop;
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>
/// The fade over scene changes: a show fades the full-screen image in, a close fades it out. It reports neither
/// to the UI service, so the flow must not wait for its Shown or Closed state. Fades count real time: a scene
/// change often runs at time scale 0, and a scaled fade would never end.
/// </summary>
public sealed class TransitionPopUpView : PopUpView
{
    [Authored] public Image? transitionImage;
    [Authored] public float animTime = 0.5f;

    private int _fade;

    protected override void PostInit()
    {
        base.PostInit();
        SetAlpha(0f);
    }

    protected override void OnShowScreen() => Routines.Run(() => ShowAnim(animTime), this);

    protected override void OnCloseScreen() => Routines.Run(() => CloseAnim(animTime), this);

    public async Task ShowAnim(float time)
    {
        var fade = ++_fade;
        ChangeCanvas(false);
        var t = 0f;
        SetAlpha(0f);
        while (true)
        {
            await Wait.NextFrame();
            // A later fade took over.
            if (fade != _fade) return;
            t += Time.UnscaledDeltaTime;
            var alpha = time > 0f ? t / time : 1f;
            if (alpha >= 1f) break;
            SetAlpha(alpha);
        }
        SetAlpha(1f);
    }

    public async Task CloseAnim(float time)
    {
        var fade = ++_fade;
        ChangeCanvas(false);
        var t = 0f;
        SetAlpha(1f);
        while (true)
        {
            await Wait.NextFrame();
            if (fade != _fade) return;
            t += Time.UnscaledDeltaTime;
            var alpha = time > 0f ? 1f - t / time : 0f;
            if (alpha <= 0f) break;
            SetAlpha(alpha);
        }
        SetAlpha(0f);
        ChangeCanvas(true);
    }

    public void ChangeCanvas(bool hide)
    {
        if (_canvasGroup is null) return;
        _canvasGroup.Alpha = hide ? 0f : 1f;
        _canvasGroup.Interactable = !hide;
        _canvasGroup.BlocksRaycasts = !hide;
    }

    private void SetAlpha(float alpha)
    {
        if (transitionImage is not null) transitionImage.Color = transitionImage.Color with { A = alpha };
    }
}
