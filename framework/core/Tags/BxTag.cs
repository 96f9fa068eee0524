using Brivex.Core.Runtime;

namespace Brivex.Tags.Runtime;

/// <summary>A tag; its name is its group's name, a slash and its own ("Enemy/Melee_1").</summary>
[Serializable]
public class BxTag : BxType
{
    public BxTag(string id, string name) : base(id, name)
    {
    }

    public BxTag()
    {
    }
}

/// <summary>A group of tags; its name is the group's name alone.</summary>
[Serializable]
public class BxTagsGroup : BxType
{
    public BxTagsGroup(string id, string name) : base(id, name)
    {
    }

    public BxTagsGroup()
    {
    }
}

/// <summary>The tags of an entity.</summary>
[Serializable]
[Brivex.ECS.Runtime.BxGenerateAuthoring]
public struct TagRef
{
    public BxTag[] tags;
}

/// <summary>The tag groups whose tags a field's picker offers; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class BxTagsGroupAttribute : Attribute
{
    public readonly string[] groups;

    public BxTagsGroupAttribute(params string[] groups) => this.groups = groups;
}
