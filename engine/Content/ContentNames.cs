/*
 * Turns types into C#-like text for content messages and finds the known name nearest to a
 * misspelt one. The type printer recurses through nullable, array and generic arguments, while the
 * name search scores each candidate by edit distance, ignoring case. No state is kept between
 * calls.
 */
namespace Engine.Content;

/// <summary>Readable type names and "did you mean" hints for content messages.</summary>
internal static class ContentNames
{
    public static string Of(Type t)
    {
        // Must precede the generic branch, or int? would print as "Nullable<int>".
        if (Nullable.GetUnderlyingType(t) is { } inner) return Of(inner) + "?";
        if (t.IsArray) return Of(t.GetElementType()!) + "[]";
        if (t == typeof(int)) return "int";
        if (t == typeof(float)) return "float";
        if (t == typeof(double)) return "double";
        if (t == typeof(bool)) return "bool";
        if (t == typeof(string)) return "string";
        if (t == typeof(long)) return "long";
        if (!t.IsGenericType) return t.Name;
        // Reflection names a generic list "List`1"; cutting at the backtick leaves "List".
        var name = t.Name;
        var tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        return $"{name}<{string.Join(", ", t.GetGenericArguments().Select(Of))}>";
    }

    /// <summary>The candidate closest to <paramref name="name"/> if it is plausibly a typing slip.</summary>
    public static string? Closest(string name, IEnumerable<string> candidates)
    {
        string? best = null;
        var bestDistance = int.MaxValue;
        foreach (var c in candidates)
        {
            var d = Distance(name.ToLowerInvariant(), c.ToLowerInvariant());
            // Ties go to the ordinally smaller name, so the hint doesn't depend on candidate
            // order.
            if (d < bestDistance || (d == bestDistance && best is not null && string.CompareOrdinal(c, best) < 0))
            {
                bestDistance = d;
                best = c;
            }
        }
        // Allows one slip per three letters typed, at least one: 5 letters allow 1, 9 allow 3.
        return best is not null && bestDistance <= Math.Max(1, name.Length / 3) ? best : null;
    }

    // Edit distance in which swapping two neighbouring letters counts as one slip.
    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (var i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (var j = 0; j <= b.Length; j++) d[0, j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                // "psoition" against "position" costs 1 here, not two substitutions.
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        }
        return d[a.Length, b.Length];
    }
}
