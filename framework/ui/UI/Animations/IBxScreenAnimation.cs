using Engine.UI;

namespace Brivex.UI.Runtime;

/// <summary>One animation of a screen's canvas group, listed on a <see cref="ScreenAnimationView"/> in scene data.</summary>
public interface IBxScreenAnimation
{
    /// <summary>Binds the animation to the view's canvas group (and, for moves and scales, its rectangle by default).</summary>
    void Init(CanvasGroup canvasGroup);

    /// <summary>Starts the animation; the task completes when it has finished.</summary>
    Task DoAction();

    /// <summary>Makes a running animation finish now.</summary>
    void Reset();
}
