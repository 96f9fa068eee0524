/*
 * Names the curves that BxMathfxHelper evaluates and the tween loop modes, with fixed numbers.
 */
namespace Brivex.ECS.Runtime;

public enum TweenAnimationCurve
{
    EaseInOut = 0,
    EaseOut = 1,
    EaseIn = 2,
    Berp = 3,
    Bounce = 4,
    Lerp = 5,
    Clerp = 6,
}

public enum TweenLoopType
{
    None = 0,
    Repeat = 1,
    Continuous = 2,
    YoYo = 3,
}
