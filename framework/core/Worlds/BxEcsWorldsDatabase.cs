using Brivex.Core.Runtime;
using Engine.Scenes;

namespace Brivex.ECS.Runtime;

/// <summary>Identifier of one ECS world; an unset authored one (name "None") means the default world.</summary>
[Serializable]
public class BxEcsWorld : BxType
{
    public BxEcsWorld(string id, string name) : base(id, name)
    {
    }

    public BxEcsWorld()
    {
    }
}

[Serializable]
public class BxEcsWorldContainer : BxTypeContainer
{
    [Authored] private bool _enableOnStart = false;

    public bool EnableOnStart => _enableOnStart;
}

/// <summary>The configured worlds; the first is the default. Generates <c>BxEcsWorlds</c>.</summary>
public class BxEcsWorldsDatabase : BxDatabase
{
    public const string MenuEntry = "Brivex/EcsWorld Database";
    public const string DefaultFileName = "db_ecs_worlds";

    // A new asset holds one entry with empty name and id.
    [Authored] private BxEcsWorldContainer[] _containers = { new() };

    public BxEcsWorldContainer[] Containers => _containers;

    public override string Title => "Ecs Worlds";

    protected override void Generate(out BxGenerationData[] generationData)
    {
        var properties = BxGenerationData.NewProperties();
        foreach (var entry in _containers) properties[entry._Id] = entry._Name ?? "";
        generationData = new[] { new BxGenerationData("BxEcsWorlds", new[] { "using Brivex.ECS.Runtime;" }, typeof(BxEcsWorld), properties) };
    }
}
