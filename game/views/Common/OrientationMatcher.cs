using _Client_.Scripts.Utils;
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>At creation, makes its canvas scaler match the screen width in portrait and the height in landscape.</summary>
public class OrientationMatcher : SceneComponent
{
    [Authored] public CanvasScaler? canvasScaler;

    protected override void Awake()
    {
        if (canvasScaler is not null) canvasScaler.MatchWidthOrHeight = Extensions.IsVerticalOrientation() ? 0f : 1f;
    }
}
