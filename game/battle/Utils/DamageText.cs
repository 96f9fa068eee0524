using System.Globalization;

namespace _Client_.Scripts.Utils;

/// <summary>
/// Damage written as a number in the current culture's general format. A battle deals the same few values over
/// and over, so their texts are kept instead of formatted anew for every hit.
/// </summary>
public static class DamageText
{
    private const int MaxCached = 256;
    // Per thread: games on other threads write their own.
    [ThreadStatic] private static Dictionary<float, string>? _texts;
    [ThreadStatic] private static CultureInfo? _culture;

    public static string Of(float damage)
    {
        var culture = CultureInfo.CurrentCulture;
        var texts = _texts ??= new Dictionary<float, string>();
        if (!ReferenceEquals(culture, _culture) || texts.Count >= MaxCached)
        {
            texts.Clear();
            _culture = culture;
        }
        if (!texts.TryGetValue(damage, out var text))
        {
            text = damage.ToString(culture);
            texts[damage] = text;
        }
        return text;
    }
}
