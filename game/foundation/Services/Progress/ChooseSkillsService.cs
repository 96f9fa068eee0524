using _Client_.Scripts.Databases;
using Brivex.Core.Runtime;

namespace _Client_.Scripts.Services;

/// <summary>
/// What a level-up offers: the candidate skills from hub progress and the run's slots, the offer of the skill
/// choice (newly unlocked skills first, then random candidates without repeats) and whether a choice is open.
/// Every list is computed afresh from the two services.
/// </summary>
public class ChooseSkillsService : IBxService
{
    [BxInject] private SkillsService _skillsService = null!;
    [BxInject] private RealtimeDataService _realtimeDataService = null!;

    /// <summary>A level-up choice is open: no new level-up and no battle end meanwhile.</summary>
    public bool HasChoice { get; private set; }

    public void SetChoiceState(bool value) => HasChoice = value;

    /// <summary>The number of candidates of both kinds; changes nothing and draws nothing.</summary>
    public int GetAvailableSkillsToChooseCount() => GetActiveSkillsToChoose().Count + GetPassiveSkillsToChoose().Count;

    /// <summary>
    /// The offer for <paramref name="count"/> cards: new skills first, then distinct random candidates, one draw per
    /// card filled. Every new flag is cleared, also of new skills beyond the count. A new skill is placed only when it
    /// can be taken (a free active slot, or below its highest level), so no card of the offer can fail when chosen.
    /// </summary>
    public (List<ActiveSkill> activeSkills, List<PassiveSkill> passiveSkills) GetSkillsForChoose(int count)
    {
        var newSkills = GetNewSkills();
        var activeCandidates = GetActiveSkillsToChoose();
        var passiveCandidates = GetPassiveSkillsToChoose();
        var activeOffer = new List<ActiveSkill>();
        var passiveOffer = new List<PassiveSkill>();

        var placed = 0;
        foreach (var skill in newSkills)
        {
            if (placed >= count) break;
            if (!CanTake(skill)) continue;
            activeOffer.Add(skill);
            activeCandidates.Remove(skill);
            placed++;
        }

        var cardsLeft = count - placed;
        var n = activeCandidates.Count;
        var pool = new List<int>(n + passiveCandidates.Count);
        for (var i = 0; i < n + passiveCandidates.Count; i++) pool.Add(i);
        var taken = new List<int>();
        for (var card = 0; card < cardsLeft; card++)
        {
            if (pool.Count == 0) continue;
            var k = RandomService.Range(0, pool.Count);
            taken.Add(pool[k]);
            pool.RemoveAt(k);
        }
        foreach (var index in taken)
        {
            if (index < n) activeOffer.Add(activeCandidates[index]);
            else passiveOffer.Add(passiveCandidates[index - n]);
        }
        return (activeOffer, passiveOffer);
    }

    // A slotted new skill rises a level; one without a slot needs a free slot.
    private bool CanTake(ActiveSkill skill) =>
        _realtimeDataService.IsUnlockSkill(skill.Type)
            ? _skillsService.CanUpdateAtRealtime(skill.Type)
            : _realtimeDataService.GetRealtimeSkill(ActiveSkillType.None) is not null;

    /// <summary>The hub-unlocked skills flagged new, in asset order; each flag is cleared and saved at once.</summary>
    private List<ActiveSkill> GetNewSkills()
    {
        var result = new List<ActiveSkill>();
        foreach (var skill in _skillsService.GetAllActiveSkills())
        {
            if (!skill.IsUnlock || !skill.IsNew) continue;
            result.Add(skill);
            _skillsService.SetNew(skill.Type, false);
        }
        return result;
    }

    private List<ActiveSkill> GetActiveSkillsToChoose()
    {
        var occupied = _realtimeDataService.GetActiveSkills().Count;
        if (occupied == 0) return GetActiveSkillsToUnlock();
        var result = occupied != _realtimeDataService.GetMaxActiveSkillsCount() ? GetActiveSkillsToUnlock() : new List<ActiveSkill>();
        result.AddRange(GetActiveSkillsToUpdate());
        return result;
    }

    private List<PassiveSkill> GetPassiveSkillsToChoose()
    {
        var occupied = _realtimeDataService.GetPassiveSkills().Count;
        if (occupied == 0) return GetPassiveSkillsToUnlock();
        var result = occupied != _realtimeDataService.GetMaxPassiveSkillsCount() ? GetPassiveSkillsToUnlock() : new List<PassiveSkill>();
        result.AddRange(GetPassiveSkillsToUpdate());
        return result;
    }

    /// <summary>Hub-unlocked active skills without a slot, in asset order.</summary>
    private List<ActiveSkill> GetActiveSkillsToUnlock()
    {
        var result = new List<ActiveSkill>(_skillsService.GetAllActiveSkills());
        var slots = _realtimeDataService.GetActiveSkills();
        result.RemoveAll(skill => !skill.IsUnlock || slots.Exists(slot => slot.Type == skill.Type));
        return result;
    }

    /// <summary>Passive skills without a slot, in asset order; they need no hub unlock.</summary>
    private List<PassiveSkill> GetPassiveSkillsToUnlock()
    {
        var result = new List<PassiveSkill>(_skillsService.GetAllPassiveSkills());
        var slots = _realtimeDataService.GetPassiveSkills();
        result.RemoveAll(skill => slots.Exists(slot => slot.Type == skill.Type));
        return result;
    }

    /// <summary>The slotted active skills below their highest level, in slot order.</summary>
    private List<ActiveSkill> GetActiveSkillsToUpdate()
    {
        var result = new List<ActiveSkill>();
        foreach (var slot in _realtimeDataService.GetActiveSkills())
            if (_skillsService.CanUpdateAtRealtime(slot.Type)) result.Add(_skillsService.GetSkill(slot.Type)!);
        return result;
    }

    private List<PassiveSkill> GetPassiveSkillsToUpdate()
    {
        var result = new List<PassiveSkill>();
        foreach (var slot in _realtimeDataService.GetPassiveSkills())
            if (_skillsService.CanUpdateAtRealtime(slot.Type)) result.Add(_skillsService.GetSkill(slot.Type)!);
        return result;
    }
}
