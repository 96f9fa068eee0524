/*
 * Holds the authored tags by group and supplies the id-to-name tables for two generated classes.
 * Generate flattens the group containers into one table of tags and one of groups. At run time
 * BxTagsService reads the same containers through Groups and builds its own lookup from them.
 */
using Brivex.Core.Runtime;
using Engine.Scenes;

namespace Brivex.Tags.Runtime;

/// <summary>The tags configuration asset: groups of tags; generates <c>BxTags</c> and <c>BxTagsGroups</c>.</summary>
public class BxTagsDatabase : BxDatabase
{
    public const string MenuEntry = "Brivex/Tags Database";

    [Authored] private BxTagsGroupContainer[] _groups = Array.Empty<BxTagsGroupContainer>();

    public BxTagsGroupContainer[] Groups => _groups;

    public override string Title => "Tags";

    protected override void Generate(out BxGenerationData[] generationData)
    {
        var tags = BxGenerationData.NewProperties();
        var groups = BxGenerationData.NewProperties();
        foreach (var group in _groups)
        {
            // Group "Enemy" with tag "Melee_1" gives "Enemy/Melee_1". BxTagsService.Init joins the
            // names the same way, so change both together or lookups by generated names stop
            // matching.
            foreach (var tag in group.Tags) tags[tag._Id] = group._Name + "/" + tag._Name;
            // A group without tags still gets its entry.
            groups[group._Id] = group._Name ?? "";
        }
        var usings = new[] { "using Brivex.Tags.Runtime;" };
        generationData = new[]
        {
            new BxGenerationData("BxTags", usings, typeof(BxTag), tags),
            new BxGenerationData("BxTagsGroups", usings, typeof(BxTagsGroup), groups),
        };
    }
}

[Serializable]
public class BxTagsGroupContainer : BxTypeContainer
{
    [Authored] private BxTagContainer[] _tags = Array.Empty<BxTagContainer>();

    public BxTagsGroupContainer()
    {
    }

    public BxTagsGroupContainer(string name) : base(name)
    {
    }

    public BxTagContainer[] Tags => _tags;
}

[Serializable]
public class BxTagContainer : BxTypeContainer
{
    public BxTagContainer()
    {
    }

    public BxTagContainer(string name) : base(name)
    {
    }
}
