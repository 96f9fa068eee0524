using Brivex.Tags.Runtime;

namespace Brivex.Core.Runtime;

// Tag tests: the first argument is the requirement, the second the candidate. No requirement is always met;
// a candidate without tags meets no requirement. Equality is identifier equality (==, by id).
public static partial class BxExtensions
{
    public static bool HasTag(BxTag? tag, BxTag? otherTag) => tag is null || tag == otherTag;

    public static bool HasTag(BxTag? tag, BxTag?[]? otherTags)
    {
        if (tag is null) return true;
        if (otherTags is null || otherTags.Length == 0) return false;
        foreach (var other in otherTags)
            if (HasTag(tag, other)) return true;
        return false;
    }

    public static bool HasTag(BxTag?[]? tags, BxTag?[]? otherTags)
    {
        if (tags is null || tags.Length == 0) return true;
        if (otherTags is null || otherTags.Length == 0) return false;
        foreach (var tag in tags)
            foreach (var other in otherTags)
                if (HasTag(tag, other)) return true;
        return false;
    }

    public static bool HasTag(BxTag?[]? tags, BxTag? otherTag)
    {
        if (tags is null || tags.Length == 0) return true;
        foreach (var tag in tags)
            if (HasTag(tag, otherTag)) return true;
        return false;
    }
}
