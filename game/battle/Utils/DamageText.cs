using System.Globalization;

namespace _Client_.Scripts.Utils;

/// <summary>
/// Damage written as a number in the current culture's general format. A battle deals the same few values over
/// and over, so their texts are kept instead of formatted anew for every hit.
/// </summary>
public static class DamageText
{
    private const int MaxCached = 256;
    private static readonly Dictionary<float, string> Texts = new();
    private static CultureInfo? _culture;

    public static string Of(float damage)
    {
        var culture = CultureInfo.CurrentCulture;
        if (!ReferenceEquals(culture, _culture) || Texts.Count >= MaxCached)
        {
            Texts.Clear();
            _culture = culture;
        }
        if (!Texts.TryGetValue(damage, out var text))
        {
            text = damage.ToString(culture);
            Texts[damage] = text;
        }
        return text;
    }
}
