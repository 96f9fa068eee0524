namespace Brivex.Core.Runtime;

public static partial class BxExtensions
{
    /// <summary>Adds every element of <paramref name="range"/> not held yet, in its enumeration order; returns <paramref name="hashSet"/>.</summary>
    public static HashSet<T> AddRange<T>(this HashSet<T> hashSet, HashSet<T> range)
    {
        foreach (var item in range) hashSet.Add(item);
        return hashSet;
    }
}
