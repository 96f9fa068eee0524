using _Client_.Scripts.Utils;
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>
/// Makes its canvas scaler match the screen width in portrait and the height in landscape: at creation, and again
/// whenever the window turns from one to the other, so a resized window keeps every pop-up inside it.
/// </summary>
public class OrientationMatcher : SceneComponent
{
    [Authored] public CanvasScaler? canvasScaler;

    protected override void Awake() => Fit();

    protected override void Update() => Fit();

    private void Fit()
    {
        if (canvasScaler is null) return;
        var match = Extensions.IsVerticalOrientation() ? 0f : 1f;
        if (canvasScaler.MatchWidthOrHeight != match) canvasScaler.MatchWidthOrHeight = match;
    }
}
