/*
 * Holds the authored content scenes, nested as groups that own scene entries, and turns them into
 * the id-to-name tables behind two generated classes. Generate walks the group containers and
 * their scenes, reading only ids and names. Each entry's scene asset stays out of that output and
 * is reached through the containers.
 */
using Brivex.Core.Runtime;
using Engine.Scenes;

namespace Brivex.Scenes.Runtime;

/// <summary>Identifier of one content scene ("Levels/ShootingRange_1").</summary>
[Serializable]
public class BxScene : BxType
{
    public BxScene(string id, string name) : base(id, name)
    {
    }

    public BxScene()
    {
    }
}

/// <summary>Identifier of a group of scenes ("Levels").</summary>
[Serializable]
public class BxScenesGroup : BxType
{
    public BxScenesGroup(string id, string name) : base(id, name)
    {
    }

    public BxScenesGroup()
    {
    }
}

/// <summary>The content scenes by group; generates <c>BxScenes</c> and <c>BxScenesGroups</c>.</summary>
public class BxScenesDatabase : BxDatabase
{
    public const string MenuEntry = "Brivex/Scenes Database";

    [Authored] private BxScenesGroupContainer[] _groups = Array.Empty<BxScenesGroupContainer>();

    public BxScenesGroupContainer[] Groups => _groups;

    public override string Title => "Scenes";

    protected override void Generate(out BxGenerationData[] generationData)
    {
        var scenes = BxGenerationData.NewProperties();
        var groups = BxGenerationData.NewProperties();
        foreach (var group in _groups)
        {
            // Group "Levels" with scene "ShootingRange_1" gives "Levels/ShootingRange_1", keyed by
            // the scene's id, so a rename changes the value but not the key.
            foreach (var scene in group.Scenes) scenes[scene._Id] = group._Name + "/" + scene._Name;
            // A null group name becomes empty text here; the concatenation above needs no guard
            // because it already treats null as empty.
            groups[group._Id] = group._Name ?? "";
        }
        var usings = new[] { "using Brivex.Scenes.Runtime;" };
        generationData = new[]
        {
            new BxGenerationData("BxScenes", usings, typeof(BxScene), scenes),
            new BxGenerationData("BxScenesGroups", usings, typeof(BxScenesGroup), groups),
        };
    }
}

[Serializable]
public class BxScenesGroupContainer : BxTypeContainer
{
    [Authored] private BxSceneContainer[] _scenes = Array.Empty<BxSceneContainer>();

    public BxSceneContainer[] Scenes => _scenes;
}

[Serializable]
public class BxSceneContainer : BxTypeContainer
{
    /// <summary>
    /// Starts as an empty asset, not null, so converting an unset entry to a string gives ""
    /// instead of throwing.
    /// </summary>
    [Authored] private BxSceneAsset _scene = new();

    public BxSceneAsset Scene => _scene;
}

/// <summary>Where a listed scene is found.</summary>
[Serializable]
public class BxSceneAsset
{
    [Authored] private string _sceneName = "";
    [Authored] private string _scenePath = "";

    public string SceneName => _sceneName;
    public string ScenePath => _scenePath;

    /// <summary>
    /// Yields the path, not the scene name.
    /// </summary>
    public static implicit operator string(BxSceneAsset asset) => asset._scenePath;
}
