using _Client_.Scripts.Services;
using Engine.Scenes;

namespace _Client_.Scripts.Utils;

// Generic collection helpers. Sequence helpers enumerate once, in the sequence's own order, and stop at the
// element that decides the answer; where nothing qualifies they answer the element type's default.
public static partial class Extensions
{
    public static bool AllValue<T>(this IEnumerable<T> source, Func<T, bool> predicate)
    {
        foreach (var item in source)
            if (!predicate(item)) return false;
        return true;
    }

    public static bool AnyValue<T>(this IEnumerable<T> source, Func<T, bool> predicate)
    {
        foreach (var item in source)
            if (predicate(item)) return true;
        return false;
    }

    public static bool ExistValue<T>(this IEnumerable<T> source, Func<T, bool> predicate) => AnyValue(source, predicate);

    /// <summary>The number of items in all the inner lists (every pile together).</summary>
    public static int CountValue<T>(this List<List<T>> lists)
    {
        var count = 0;
        for (var i = 0; i < lists.Count; i++) count += lists[i].Count;
        return count;
    }

    public static int CountValue<T>(this List<T> list, Func<T, bool> predicate)
    {
        var count = 0;
        for (var i = 0; i < list.Count; i++)
            if (predicate(list[i])) count++;
        return count;
    }

    public static List<T> FindAllValue<T>(this List<T> list, Func<T, bool> predicate)
    {
        var result = new List<T>();
        for (var i = 0; i < list.Count; i++)
            if (predicate(list[i])) result.Add(list[i]);
        return result;
    }

    public static int FindIndexValue<T>(this List<T> list, Func<T, bool> predicate)
    {
        for (var i = 0; i < list.Count; i++)
            if (predicate(list[i])) return i;
        return -1;
    }

    public static T? FindValue<T>(this List<T> list, Func<T, bool> predicate)
    {
        for (var i = 0; i < list.Count; i++)
            if (predicate(list[i])) return list[i];
        return default;
    }

    public static T? FirstValue<T>(this IEnumerable<T> source)
    {
        foreach (var item in source) return item;
        return default;
    }

    public static T? FirstValue<T>(this IEnumerable<T> source, Func<T, bool> predicate)
    {
        foreach (var item in source)
            if (predicate(item)) return item;
        return default;
    }

    /// <summary>One <typeparamref name="T"/> from each descendant that has one, depth first; the transform itself is not searched.</summary>
    public static List<T> GetAllComponents<T>(this Transform transform) where T : class
    {
        var result = new List<T>();
        CollectBelow(transform, result);
        return result;
    }

    private static void CollectBelow<T>(Transform transform, List<T> into) where T : class
    {
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i);
            if (child.SceneObject.GetComponent<T>() is { } component) into.Add(component);
            CollectBelow(child, into);
        }
    }

    /// <summary>A copy, shuffled when asked, cut to its first <paramref name="elementCount"/> elements.</summary>
    public static List<T> GetElementsByCount<T>(this List<T> list, int elementCount, bool shuffle)
    {
        var copy = new List<T>(list);
        if (shuffle) Shuffle(copy);
        if (copy.Count > elementCount) copy.RemoveRange(elementCount, copy.Count - elementCount);
        return copy;
    }

    public static T[] GetElementsByCount<T>(this T[] array, int elementCount, bool shuffle) =>
        GetElementsByCount(new List<T>(array), elementCount, shuffle).ToArray();

    /// <summary>Shuffles in place: each element from the last down to the second swaps with a random one strictly
    /// before it, so with two or more elements none keeps its place.</summary>
    public static List<T> Shuffle<T>(this List<T> list)
    {
        var n = list.Count;
        while (n > 1)
        {
            n--;
            var k = RandomService.Range(0, n);
            (list[k], list[n]) = (list[n], list[k]);
        }
        return list;
    }

    /// <summary>The position of <paramref name="key"/> in the dictionary's enumeration order; -1 when absent.</summary>
    public static int GetIDByKey<TKey, TValue>(this Dictionary<TKey, TValue> dictionary, TKey key) where TKey : notnull
    {
        var index = 0;
        foreach (var stored in dictionary.Keys)
        {
            if (stored.Equals(key)) return index;
            index++;
        }
        return -1;
    }

    public static bool GetKeyByID<TKey, TValue>(this Dictionary<TKey, TValue> dictionary, int id, out TKey? key) where TKey : notnull
    {
        var index = 0;
        foreach (var stored in dictionary.Keys)
        {
            if (index++ == id)
            {
                key = stored;
                return true;
            }
        }
        key = default;
        return false;
    }

    public static bool GetValueByID<TKey, TValue>(this Dictionary<TKey, TValue> dictionary, int id, out TValue? value) where TKey : notnull
    {
        var index = 0;
        foreach (var stored in dictionary.Values)
        {
            if (index++ == id)
            {
                value = stored;
                return true;
            }
        }
        value = default;
        return false;
    }

    /// <summary>The index of the longest inner list; the first of equals wins, and 0 when every list is empty.</summary>
    public static int GetIndexWithMaxCount<T>(this List<List<T>> lists)
    {
        var bestIndex = 0;
        var bestCount = 0;
        for (var i = 0; i < lists.Count; i++)
        {
            if (lists[i].Count <= bestCount) continue;
            bestIndex = i;
            bestCount = lists[i].Count;
        }
        return bestIndex;
    }

    /// <summary>The index of the shortest inner list (the pile that takes the next item); the first of equals wins, -1 for no lists.</summary>
    public static int GetIndexWithMinCount<T>(this List<List<T>> lists)
    {
        var bestIndex = -1;
        // Piles never grow this large; a list at or above it is never chosen.
        var bestCount = 99999;
        for (var i = 0; i < lists.Count; i++)
        {
            if (lists[i].Count >= bestCount) continue;
            bestIndex = i;
            bestCount = lists[i].Count;
        }
        return bestIndex;
    }

    public static int LastIndexValue<T>(this List<T> list, Func<T, bool> predicate)
    {
        for (var i = list.Count - 1; i >= 0; i--)
            if (predicate(list[i])) return i;
        return -1;
    }

    /// <summary>The last element (the top of a pile); default when empty.</summary>
    public static T? LastValue<T>(this IEnumerable<T> source)
    {
        var last = default(T);
        foreach (var item in source) last = item;
        return last;
    }

    public static T? LastValue<T>(this IEnumerable<T> source, Func<T, bool> predicate)
    {
        var last = default(T);
        foreach (var item in source)
            if (predicate(item)) last = item;
        return last;
    }

    /// <summary>A new list of the elements that do not satisfy the predicate; the given list is left as it is.</summary>
    public static List<T> RemoveAllValue<T>(this List<T> list, Func<T, bool> predicate)
    {
        var result = new List<T>();
        for (var i = 0; i < list.Count; i++)
            if (!predicate(list[i])) result.Add(list[i]);
        return result;
    }

    public static List<T> ToListValue<T>(this IEnumerable<T> source)
    {
        var result = new List<T>();
        foreach (var item in source) result.Add(item);
        return result;
    }
}
