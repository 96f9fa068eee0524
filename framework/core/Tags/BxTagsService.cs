using Brivex.Core.Runtime;

namespace Brivex.Tags.Runtime;

/// <summary>Lookups of tags by name, id and group; they return null when nothing matches.</summary>
public interface IBxTagsService : IBxService
{
    BxTag? GetBxTagByName(string name);
    BxTag? GetBxTagByID(string id);
    BxTagsGroup? GetBxTagsGroup(BxTag tag);
}

public class BxTagsService : IBxTagsService
{
    private readonly OrderedDictionary<BxTagsGroup, BxTag[]> _tagsMap = new();
    private BxTagsDatabase? _database;

    [BxInject]
    private void Init(BxTagsDatabase database)
    {
        _database = database;
        foreach (var group in database.Groups)
        {
            var tags = new BxTag[group.Tags.Length];
            for (var i = 0; i < tags.Length; i++)
                tags[i] = new BxTag(group.Tags[i]._Id, group._Name + "/" + group.Tags[i]._Name);
            // A later group with the same id replaces the tags of the earlier one.
            _tagsMap[new BxTagsGroup(group._Id, group._Name)] = tags;
        }
    }

    internal BxTagsDatabase? Database => _database;

    public BxTag? GetBxTagByName(string name)
    {
        foreach (var (_, tags) in _tagsMap)
            foreach (var tag in tags)
                if (string.Equals(tag._Name, name, StringComparison.Ordinal)) return tag;
        return null;
    }

    public BxTag? GetBxTagByID(string id)
    {
        foreach (var (_, tags) in _tagsMap)
            foreach (var tag in tags)
                if (string.Equals(tag._Id, id, StringComparison.Ordinal)) return tag;
        return null;
    }

    /// <summary>The first group whose tags meet <paramref name="tag"/>; a group without tags meets every tag.</summary>
    public BxTagsGroup? GetBxTagsGroup(BxTag tag)
    {
        foreach (var (group, tags) in _tagsMap)
            if (BxExtensions.HasTag(tags, tag)) return group;
        return null;
    }
}
