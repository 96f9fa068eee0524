/*
 * Holds the gem records as one array, in which each record links a gem tag to its value and
 * prefab.
 */
using Brivex.Core.Runtime;
using Brivex.Pools.Runtime;
using Brivex.Tags.Runtime;
using Engine.Scenes;

namespace _Client_.Scripts.Databases;

/// <summary>The gem catalogue: value and pooled template per gem tag.</summary>
public class GemDatabase : BxDatabase
{
    public const string MenuEntry = "Game/Databases/Gems";
    public const string DefaultFileName = "db_gems";

    /// <summary>
    /// Starts as an empty array, so the database can be looped over before any records are set.
    /// </summary>
    [Authored] private GemData[] gemData = Array.Empty<GemData>();

    public GemDatabase()
    {
    }

    internal GemDatabase(GemData[] gemData) => this.gemData = gemData;

    public override string Title => "Gem Database";

    public GemData[] GemData => gemData;
}

/// <summary>
/// Being a struct without setters, a record read from the array into a variable is a copy; changing
/// one means building a new record and storing it back.
/// </summary>
[Serializable]
public struct GemData
{
    [Authored, BxTagsGroup("GemType")] private BxTag? gemTag;
    // Gem count added when the gem is picked up.
    [Authored] private int value;
    [Authored] private BxPrefab? prefab;

    public GemData(BxTag? gemTag, int value, BxPrefab? prefab)
    {
        this.gemTag = gemTag;
        this.value = value;
        this.prefab = prefab;
    }

    public readonly BxTag? GemTag => gemTag;
    public readonly int Value => value;
    public readonly BxPrefab? Prefab => prefab;
}
