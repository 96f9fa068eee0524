using Brivex.Core.Runtime;
using Brivex.Tags.Runtime;
using Engine.Scenes;

namespace _Client_.Scripts.Databases;

/// <summary>The hub's buildings, each addressed by its building tag and skill; loaded progress is written into the records.</summary>
public class BuildingsDatabase : BxDatabase
{
    public const string MenuEntry = "Game/Databases/Buildings";
    public const string DefaultFileName = "db_buildings";

    [Authored] private List<Building> buildings = new();

    public BuildingsDatabase()
    {
    }

    internal BuildingsDatabase(List<Building> buildings) => this.buildings = buildings;

    public override string Title => "Buildings Database";

    public List<Building> Buildings => buildings;
}

/// <summary>One building of the hub: a skill station ("Buildings/UpdateZone") or a generator ("Buildings/Generator").</summary>
[Serializable]
public class Building
{
    [Authored, BxTagsGroup("Buildings")] private BxTag? buildingTag;
    [Authored] private ActiveSkillType activeSkill;
    // Price in cash.
    [Authored] private int cost;
    // Cash paid so far.
    [Authored] private int paid;
    // Bought.
    [Authored] private bool isUnlock;

    public Building()
    {
    }

    public Building(BxTag? buildingTag, ActiveSkillType activeSkill, int cost, int paid = 0, bool isUnlock = false)
    {
        this.buildingTag = buildingTag;
        this.activeSkill = activeSkill;
        this.cost = cost;
        this.paid = paid;
        this.isUnlock = isUnlock;
    }

    public BxTag? BuildingTag => buildingTag;
    public ActiveSkillType ActiveSkillType => activeSkill;
    public int Cost => cost;

    public int Paid
    {
        get => paid;
        set => paid = value;
    }

    public bool IsUnlock
    {
        get => isUnlock;
        set => isUnlock = value;
    }
}
