using Brivex.Core.Runtime;
using Engine.Content;
using Engine.Scenes;

namespace _Client_.Scripts.Databases;

/// <summary>The active skills with their level tables, in the order every tie-break keeps.</summary>
public class ActiveSkillsDatabase : BxDatabase, IContentValidated
{
    public const string MenuEntry = "Game/Databases/Active Skills";
    public const string DefaultFileName = "db_active_skills";

    [Authored] private List<ActiveSkill> skills = new();

    public ActiveSkillsDatabase()
    {
    }

    internal ActiveSkillsDatabase(List<ActiveSkill> skills) => this.skills = skills;

    public override string Title => "Active Skill Database";

    public List<ActiveSkill> Skills => skills;

    /// <summary>Replaces the level records at the positions the remote copy shares with this asset; skills and
    /// levels beyond this asset's own are left out.</summary>
    public override void UpdateRemoteData(string jsonData)
    {
        var remote = new ActiveSkillsDatabase();
        BxSerializedFields.Populate(remote, jsonData, $"{this}: remote data");
        for (var s = 0; s < remote.skills.Count && s < skills.Count; s++)
        {
            var own = skills[s].Updates;
            var levels = remote.skills[s].Updates;
            for (var l = 0; l < levels.Count && l < own.Count; l++) own[l] = levels[l];
        }
    }

    public IEnumerable<string> Validate() => SkillTables.Validate(skills, s => s.Type, s => s.Updates.Count, ActiveSkillType.None);
}

/// <summary>The passive skills with their level tables.</summary>
public class PassiveSkillsDatabase : BxDatabase, IContentValidated
{
    public const string MenuEntry = "Game/Databases/Passive Skills";
    public const string DefaultFileName = "db_passive_skills";

    [Authored] private List<PassiveSkill> skills = new();

    public PassiveSkillsDatabase()
    {
    }

    internal PassiveSkillsDatabase(List<PassiveSkill> skills) => this.skills = skills;

    public override string Title => "Passive Skill Database";

    public List<PassiveSkill> Skills => skills;

    public IEnumerable<string> Validate() => SkillTables.Validate(skills, s => s.Type, s => s.Updates.Count, PassiveSkillType.None);
}

internal static class SkillTables
{
    // The service maps skills by type (a second record would stop its loading) and every lookup reads a level
    // of the table, so both must hold before the game starts.
    public static IEnumerable<string> Validate<TSkill, TType>(List<TSkill> skills, Func<TSkill, TType> type, Func<TSkill, int> levels, TType none)
        where TSkill : class where TType : struct, Enum
    {
        var seen = new HashSet<TType>();
        for (var i = 0; i < skills.Count; i++)
        {
            var skill = skills[i];
            if (skill is null)
            {
                yield return $"skills[{i}] is empty";
                continue;
            }
            var t = type(skill);
            if (EqualityComparer<TType>.Default.Equals(t, none)) yield return $"skills[{i}] has no type";
            else if (!seen.Add(t)) yield return $"skills[{i}]: skill type {t} is listed twice";
            if (levels(skill) == 0) yield return $"skills[{i}] ({t}) has no levels";
        }
    }
}
