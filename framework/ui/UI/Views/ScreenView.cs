using Engine.UI;

namespace Brivex.UI.Runtime;

/// <summary>
/// A screen that shows and hides at once: a show makes its canvas group visible and interactive and reports the
/// screen Shown within the request; a close does the reverse. It leaves its canvas group as authored at start.
/// </summary>
public class ScreenView : BxScreenView
{
    protected CanvasGroup? _canvasGroup;
    protected GraphicRaycaster? _graphicRaycaster;

    protected override void PreInit()
    {
        base.PreInit();
        _canvasGroup = GetComponent<CanvasGroup>();
        _graphicRaycaster = GetComponent<GraphicRaycaster>();
    }

    protected override void OnShowScreen()
    {
        // Without a canvas group nothing can be shown: the screen stays Showing.
        if (_canvasGroup is null) return;
        SetVisible(true);
        ScreenShownCallback();
    }

    protected override void OnScreenShown()
    {
    }

    protected override void OnCloseScreen()
    {
        if (_canvasGroup is null) return;
        SetVisible(false);
        ScreenClosedCallback();
    }

    protected override void OnScreenClosed()
    {
    }

    /// <summary>Alpha, input and the ray caster all on or all off.</summary>
    protected void SetVisible(bool visible)
    {
        if (_canvasGroup is null) return;
        _canvasGroup.Alpha = visible ? 1f : 0f;
        _canvasGroup.Interactable = visible;
        _canvasGroup.BlocksRaycasts = visible;
        if (_graphicRaycaster is not null) _graphicRaycaster.Enabled = visible;
    }
}
