using Brivex.Localization.Runtime;
using Brivex.Pools.Runtime;
using Engine.Scenes;

namespace _Client_.Scripts.Databases;

/// <summary>How a skill is shown: its name and description keys, icon, and the step number of its station's opening.</summary>
[Serializable]
public class GlobalData
{
    // The step number that the station-opening analytics event carries.
    [Authored] private int stageOrder;
    // The display name; the key's name is also the skill name of the hub upgrade analytics event.
    [Authored] private BxLocalizationKey? labelLocalizationKey;
    // Sprite name.
    [Authored] private string icon = "";
    [Authored] private BxLocalizationKey? descriptionLocalizationKey = null;

    public GlobalData()
    {
    }

    internal GlobalData(int stageOrder, BxLocalizationKey? labelLocalizationKey)
    {
        this.stageOrder = stageOrder;
        this.labelLocalizationKey = labelLocalizationKey;
    }

    public int StageOrder => stageOrder;
    public BxLocalizationKey? LabelLocalizationKey => labelLocalizationKey;
    public string Icon => icon;
    public BxLocalizationKey? DescriptionLocalizationKey => descriptionLocalizationKey;
}

[Serializable]
public class Skill
{
    public GlobalData globalData = new();
}

/// <summary>The pooled projectile of an active skill and its speed.</summary>
[Serializable]
public class ProjectileData
{
    [Authored] private BxPrefab? prefab = null;
    // Units per second; for the discs, degrees per second.
    [Authored] private float projectileSpeed = 0f;

    public BxPrefab? Prefab => prefab;
    public float ProjectileSpeed => projectileSpeed;
}

/// <summary>One level of an active skill.</summary>
[Serializable]
public class ActiveSkillData
{
    // Hit points.
    [Authored] private float damage;
    // Seconds.
    [Authored] private float cooldown = 0f;
    // Seconds.
    [Authored] private float reloadTime = 0f;
    [Authored] private int activationsCount = 0;
    // World units.
    [Authored] private float attackRadius = 0f;
    // World units.
    [Authored] private float explosionRadius = 0f;
    // Cash price of reaching this level in the hub.
    [Authored] private int cost;
    // Shown on a skill-choice card after the localised level label.
    [Authored] private string description = "";

    public ActiveSkillData()
    {
    }

    internal ActiveSkillData(int cost, float damage = 0f)
    {
        this.cost = cost;
        this.damage = damage;
    }

    public float Damage => damage;
    public float Cooldown => cooldown;
    public float ReloadTime => reloadTime;
    public int ActivationsCount => activationsCount;
    public float AttackRadius => attackRadius;
    public float ExplosionRadius => explosionRadius;
    public int Cost => cost;
    public string Description => description;
}

/// <summary>An active skill: its level table and, written in at load, its hub progress.</summary>
[Serializable]
public class ActiveSkill : Skill
{
    // An authoring switch; nothing reads it at run time.
#pragma warning disable CS0414
    [Authored] private bool canSwapType = false;
#pragma warning restore CS0414
    [Authored] private ActiveSkillType type;
    [Authored] private ProjectileData projectileData = new();
    // Hub level: the level at which the skill enters a battle.
    [Authored] private int currentLevel;
    // The station has been bought.
    [Authored] private bool isUnlock;
    // Unlocked in the hub and not yet offered in a battle.
    [Authored] private bool isNew;
    // Cash paid toward the next hub level.
    [Authored] private int paid;
    [Authored] private List<ActiveSkillData> updates = new();

    public ActiveSkill()
    {
    }

    internal ActiveSkill(ActiveSkillType type, List<ActiveSkillData> updates, GlobalData? globalData = null)
    {
        this.type = type;
        this.updates = updates;
        if (globalData is not null) this.globalData = globalData;
    }

    public ActiveSkillType Type => type;
    public ProjectileData ProjectileData => projectileData;

    public int CurrentLevel
    {
        get => currentLevel;
        set => currentLevel = value;
    }

    public bool IsUnlock
    {
        get => isUnlock;
        set => isUnlock = value;
    }

    public bool IsNew
    {
        get => isNew;
        set => isNew = value;
    }

    public int Paid
    {
        get => paid;
        set => paid = value;
    }

    public List<ActiveSkillData> Updates
    {
        get => updates;
        set => updates = value;
    }

    public override string ToString() => type.ToString();
}

/// <summary>One level of a passive skill.</summary>
[Serializable]
public class PassiveSkillData
{
    // What it means depends on the skill: added speed, added pick-up radius, armour percentage, maximum health.
    [Authored] private float value;
    [Authored] private string description = "";

    public PassiveSkillData()
    {
    }

    internal PassiveSkillData(float value) => this.value = value;

    public float Value => value;
    public string Description => description;
}

/// <summary>A passive skill: its level table, entry 0 being the value without the skill.</summary>
[Serializable]
public class PassiveSkill : Skill
{
    // An authoring switch; nothing reads it at run time.
#pragma warning disable CS0414
    [Authored] private bool canSwapType = false;
#pragma warning restore CS0414
    [Authored] private PassiveSkillType type;
    [Authored] private int currentLevel;
    [Authored] private List<PassiveSkillData> updates = new();

    public PassiveSkill()
    {
    }

    internal PassiveSkill(PassiveSkillType type, List<PassiveSkillData> updates)
    {
        this.type = type;
        this.updates = updates;
    }

    public PassiveSkillType Type => type;

    public int CurrentLevel
    {
        get => currentLevel;
        set => currentLevel = value;
    }

    public List<PassiveSkillData> Updates => updates;

    public override string ToString() => type.ToString();
}
