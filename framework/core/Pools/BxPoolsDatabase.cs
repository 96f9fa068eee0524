using Brivex.Core.Runtime;
using Brivex.Scenes.Runtime;
using Engine.Content;
using Engine.Scenes;

namespace Brivex.Pools.Runtime;

/// <summary>Pool settings of one template.</summary>
public class BxPoolObjectData : Asset
{
    // Checks against releasing an object that already rests in its pool (a development aid).
    [Authored] private bool _collectionChecks = true;
    // The most released objects the pool keeps; objects released beyond it are destroyed.
    [Authored] private int _maxPoolSize = 10;
    [Authored] private int _defaultCapacity = 10;
    // Objects created and released at start-up.
    [Authored] private int _spawnOnInitCount = 0;

    public bool CollectionChecks => _collectionChecks;
    public int MaxPoolSize => _maxPoolSize;
    public int DefaultCapacity => _defaultCapacity;
    public int SpawnOnInitCount => _spawnOnInitCount;
}

public class BxPrefabData : BxPoolObjectData
{
    public const string MenuEntry = "Brivex/Pools/Prefab Data";

    // The template's key among the content's templates, loaded asynchronously.
    [Authored] private string _prefabAssetReference = "";

    public string PrefabAssetReference => _prefabAssetReference;
}

public class BxSplitPrefabData : BxPrefabData
{
    public new const string MenuEntry = "Brivex/Pools/Split Prefab Data";

    // Per-scene settings; nothing reads them, a split entry is pooled with the settings it inherits.
    [Authored] private BxPoolSceneData[] _poolSceneData = Array.Empty<BxPoolSceneData>();

    public BxPoolSceneData[] PoolSceneData => _poolSceneData;
}

[Serializable]
public class BxPoolSceneData
{
    [Authored] private BxScene? _scene = null;
    [Authored] private bool _customSettings = false;
    [Authored] private int _maxPoolSize = 10;
    [Authored] private int _defaultCapacity = 10;
    [Authored] private int _spawnOnInitCount = 0;

    internal BxScene? Scene => _scene;
    internal (bool custom, int max, int capacity, int warm) Settings => (_customSettings, _maxPoolSize, _defaultCapacity, _spawnOnInitCount);
}

[Serializable]
public class BxPrefabContainer : BxTypeContainer
{
    [Authored] private BxPrefabData? _prefabData = null;

    public BxPrefabContainer()
    {
    }

    public BxPrefabContainer(string name) : base(name)
    {
    }

    public BxPrefabData? PrefabData => _prefabData;
}

[Serializable]
public class BxPrefabsGroupContainer : BxTypeContainer
{
    [Authored] private BxPrefabContainer[] _prefabContainers = Array.Empty<BxPrefabContainer>();

    public BxPrefabsGroupContainer()
    {
    }

    public BxPrefabsGroupContainer(string name) : base(name)
    {
    }

    public BxPrefabContainer[] PrefabContainers => _prefabContainers;
}

/// <summary>The pooled templates with their pool settings; generates <c>BxPrefabs</c>.</summary>
public class BxPoolsDatabase : BxDatabase
{
    public const string MenuEntry = "Brivex/Pools Database";
    public const string DefaultFileName = "db_pools";

    [Authored] private BxPrefabsGroupContainer[] _prefabsGroupContainers = Array.Empty<BxPrefabsGroupContainer>();

    public BxPrefabsGroupContainer[] PrefabsGroupContainers => _prefabsGroupContainers;

    public override string Title => "Pools";

    protected override void Generate(out BxGenerationData[] generationData)
    {
        var properties = BxGenerationData.NewProperties();
        foreach (var group in _prefabsGroupContainers)
            foreach (var entry in group.PrefabContainers)
                properties[entry._Id] = group._Name + "/" + entry._Name;
        generationData = new[] { new BxGenerationData("BxPrefabs", new[] { "using Brivex.Pools.Runtime;" }, typeof(BxPrefab), properties) };
    }
}
