using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>A colour key of a <see cref="Gradient"/>: a colour (alpha ignored) at a time from 0 to 1.</summary>
[Serializable]
public struct GradientColorKey
{
    [Authored] public Color color;
    [Authored] public float time;

    public GradientColorKey(Color color, float time)
    {
        this.color = color;
        this.time = time;
    }
}

/// <summary>An alpha key of a <see cref="Gradient"/>.</summary>
[Serializable]
public struct GradientAlphaKey
{
    [Authored] public float alpha;
    [Authored] public float time;

    public GradientAlphaKey(float alpha, float time)
    {
        this.alpha = alpha;
        this.time = time;
    }
}

/// <summary>Colours over 0..1: colour and alpha keys blended linearly between keys and held beyond the first and
/// last. Without keys it is opaque white.</summary>
[Serializable]
public sealed class Gradient
{
    [Authored] public GradientColorKey[] colorKeys = { new(Color.White, 0f), new(Color.White, 1f) };
    [Authored] public GradientAlphaKey[] alphaKeys = { new(1f, 0f), new(1f, 1f) };

    public Color Evaluate(float time)
    {
        var rgb = Color.White;
        if (colorKeys is { Length: > 0 })
        {
            var (i, t) = Segment(colorKeys.Length, k => colorKeys[k].time, time);
            rgb = i < 0 ? colorKeys[0].color : i >= colorKeys.Length - 1 ? colorKeys[^1].color
                : Color.Lerp(colorKeys[i].color, colorKeys[i + 1].color, t);
        }
        var alpha = 1f;
        if (alphaKeys is { Length: > 0 })
        {
            var (i, t) = Segment(alphaKeys.Length, k => alphaKeys[k].time, time);
            alpha = i < 0 ? alphaKeys[0].alpha : i >= alphaKeys.Length - 1 ? alphaKeys[^1].alpha
                : alphaKeys[i].alpha + (alphaKeys[i + 1].alpha - alphaKeys[i].alpha) * t;
        }
        return rgb with { A = alpha };
    }

    // The key before the time and the share of the way to the next; -1 before the first key, the last index after the last.
    private static (int Index, float T) Segment(int count, Func<int, float> timeOf, float time)
    {
        if (time <= timeOf(0)) return (-1, 0f);
        for (var i = 0; i < count - 1; i++)
        {
            float a = timeOf(i), b = timeOf(i + 1);
            if (time <= b) return (i, b > a ? (time - a) / (b - a) : 1f);
        }
        return (count - 1, 0f);
    }
}
