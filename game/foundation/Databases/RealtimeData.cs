using Brivex.Core.Runtime;
using Engine.Content;
using Engine.Scenes;

namespace _Client_.Scripts.Databases;

/// <summary>An active skill slot of the battle run; type None marks a free slot.</summary>
[Serializable]
public class ActiveSkillRealtimeData
{
    [Authored] private ActiveSkillType type;
    // Slot level: the index into the skill's level table.
    [Authored] private int currentLevel;

    public ActiveSkillType Type
    {
        get => type;
        set => type = value;
    }

    public int CurrentLevel
    {
        get => currentLevel;
        set => currentLevel = value;
    }
}

/// <summary>A passive skill slot of the battle run; type None marks a free slot.</summary>
[Serializable]
public class PassiveSkillRealtimeData
{
    [Authored] private PassiveSkillType type;
    [Authored] private int currentLevel;

    public PassiveSkillType Type
    {
        get => type;
        set => type = value;
    }

    public int CurrentLevel
    {
        get => currentLevel;
        set => currentLevel = value;
    }
}

/// <summary>The state of the skill-choice pop-up's extra-upgrade offer; graph tasks and views write it.</summary>
[Serializable]
public class AdditionalUpdate
{
    [Authored] private int popUpShowCount;
    // While set, the pop-up shows its skill cards locked.
    [Authored] private bool canShowAdditionUpdate;
    [Authored] private bool isShownAdditionUpdate;

    public int PopUpShowCount
    {
        get => popUpShowCount;
        set => popUpShowCount = value;
    }

    public bool CanShowAdditionUpdate
    {
        get => canShowAdditionUpdate;
        set => canShowAdditionUpdate = value;
    }

    public bool IsShownAdditionUpdate
    {
        get => isShownAdditionUpdate;
        set => isShownAdditionUpdate = value;
    }

    public void Reset()
    {
        popUpShowCount = 0;
        canShowAdditionUpdate = false;
        isShownAdditionUpdate = false;
    }
}

/// <summary>The state of one battle run, changed in place and never saved: the skill slots and the extra-upgrade offer.</summary>
public class RealtimeData : BxDatabase, IContentValidated
{
    public const string MenuEntry = "Game/Data/Realtime Data";
    public const string DefaultFileName = "d_realtime";

    [Authored] private AdditionalUpdate additionalUpdate = new();
    // Slots created when the list is empty at a reset; a list that has slots keeps its length.
    [Authored] private int maxActiveSkillsCount = 4;
    [Authored] private int maxPassiveSkillsCount = 1;
    // The skill every battle starts with.
    [Authored] private ActiveSkillType initialSkill = ActiveSkillType.Pistol;
    [Authored] private List<ActiveSkillRealtimeData> activeSkillsData = new();
    [Authored] private List<PassiveSkillRealtimeData> passiveSkillsData = new();

    public RealtimeData()
    {
    }

    internal RealtimeData(int maxActiveSkillsCount, int maxPassiveSkillsCount, ActiveSkillType initialSkill = ActiveSkillType.Pistol)
    {
        this.maxActiveSkillsCount = maxActiveSkillsCount;
        this.maxPassiveSkillsCount = maxPassiveSkillsCount;
        this.initialSkill = initialSkill;
    }

    public override string Title => "Realtime Data";

    public AdditionalUpdate AdditionalUpdate
    {
        get => additionalUpdate;
        set => additionalUpdate = value;
    }

    public ActiveSkillType InitialSkill => initialSkill;
    public List<ActiveSkillRealtimeData> ActiveSkillsData => activeSkillsData;
    public List<PassiveSkillRealtimeData> PassiveSkillsData => passiveSkillsData;

    private void ChangeActiveSkillCount()
    {
        activeSkillsData = new List<ActiveSkillRealtimeData>(maxActiveSkillsCount);
        for (var i = 0; i < maxActiveSkillsCount; i++) activeSkillsData.Add(new ActiveSkillRealtimeData());
    }

    private void ChangePassiveSkillCount()
    {
        passiveSkillsData = new List<PassiveSkillRealtimeData>(maxPassiveSkillsCount);
        for (var i = 0; i < maxPassiveSkillsCount; i++) passiveSkillsData.Add(new PassiveSkillRealtimeData());
    }

    /// <summary>Clears the offer state and frees every slot.</summary>
    public void Reset()
    {
        additionalUpdate.Reset();
        ResetActiveSkills();
        ResetPassiveSkills();
    }

    private void ResetActiveSkills()
    {
        if (activeSkillsData.Count == 0) ChangeActiveSkillCount();
        foreach (var slot in activeSkillsData)
        {
            slot.Type = ActiveSkillType.None;
            slot.CurrentLevel = 0;
        }
    }

    private void ResetPassiveSkills()
    {
        if (passiveSkillsData.Count == 0) ChangePassiveSkillCount();
        foreach (var slot in passiveSkillsData)
        {
            slot.Type = PassiveSkillType.None;
            slot.CurrentLevel = 0;
        }
    }

    // A run needs a slot of each kind for its initial skill and its picks, and an initial skill to start with.
    public IEnumerable<string> Validate()
    {
        if (activeSkillsData.Count == 0 && maxActiveSkillsCount < 1) yield return "has no active skill slots (maxActiveSkillsCount must be at least 1)";
        if (passiveSkillsData.Count == 0 && maxPassiveSkillsCount < 1) yield return "has no passive skill slots (maxPassiveSkillsCount must be at least 1)";
        if (initialSkill == ActiveSkillType.None) yield return "has no initial skill";
        for (var i = 0; i < activeSkillsData.Count; i++)
            if (activeSkillsData[i] is null) yield return $"activeSkillsData[{i}] is empty";
        for (var i = 0; i < passiveSkillsData.Count; i++)
            if (passiveSkillsData[i] is null) yield return $"passiveSkillsData[{i}] is empty";
    }
}
