using _Client_.Scripts.Databases;
using Engine.Content;

namespace _Client_.Scripts.ContentChecks;

/// <summary>
/// What the hub and the skills need of their tables: a record for every skill the game has, one building record per
/// (building tag, skill) and one for every pay zone placed, prices above 0 and timings the battle can run. Each of
/// these otherwise fails in every step that asks (a building or skill looked up and not found), unlocks for free, or
/// fires every step.
/// </summary>
internal sealed class HubContentChecks
{
    // Components that name a building by (building tag, skill), which the buildings service looks up.
    private static readonly HashSet<string> BuildingComponents = new(StringComparer.Ordinal) { "_PayZone", "_Building" };

    private readonly List<ContentError> _errors;
    private readonly HashSet<(string Tag, ActiveSkillType Skill)> _buildings = new();
    private readonly bool _anyBuildings;

    public HubContentChecks(ContentDatabase content, List<ContentError> errors)
    {
        _errors = errors;
        foreach (var database in content.GetAssets<BuildingsDatabase>())
        {
            _anyBuildings = true;
            CheckBuildings(new AssetCheck(content, database, errors), database);
        }
        foreach (var database in content.GetAssets<ActiveSkillsDatabase>())
            CheckActiveSkills(new AssetCheck(content, database, errors), database);
        foreach (var database in content.GetAssets<PassiveSkillsDatabase>())
            CheckPassiveSkills(new AssetCheck(content, database, errors), database);
    }

    private void CheckBuildings(AssetCheck check, BuildingsDatabase database)
    {
        for (var b = 0; b < database.Buildings.Count; b++)
        {
            var building = database.Buildings[b];
            if (building is null) continue;
            if (building.BuildingTag is not { IsNone: false } tag)
            {
                check.Fail("the building names no building tag", "buildings", b, "buildingTag");
                continue;
            }
            if (!_buildings.Add((tag._Id, building.ActiveSkillType)))
                check.Fail($"building '{tag._Name}' of {building.ActiveSkillType} has a record already; the second would never be read", "buildings", b);
            if (building.Cost <= 0) check.Fail($"a price of {building.Cost}; it must be more than 0", "buildings", b, "cost");
        }
    }

    private static void CheckActiveSkills(AssetCheck check, ActiveSkillsDatabase database)
    {
        MissingTypes(check, database.Skills.Where(s => s is not null).Select(s => s.Type), ActiveSkillType.None, "db_active_skills");
        for (var s = 0; s < database.Skills.Count; s++)
        {
            var updates = database.Skills[s]?.Updates;
            if (updates is null) continue;
            for (var l = 0; l < updates.Count; l++)
            {
                var level = updates[l];
                if (level is null) continue;
                if (!(level.Cooldown > 0f)) check.Fail($"a cooldown of {level.Cooldown} s; it must be more than 0 s", "skills", s, "updates", l, "cooldown");
                // Level 0 is had without paying; every later level is bought.
                if (l > 0 && level.Cost <= 0) check.Fail($"a price of {level.Cost}; it must be more than 0", "skills", s, "updates", l, "cost");
                if (l == 0 && level.Cost < 0) check.Fail($"a price of {level.Cost}; it must be 0 or more", "skills", s, "updates", l, "cost");
                NotNegative(check, level.Damage, "a damage", s, l, "damage");
                NotNegative(check, level.ReloadTime, "a reload time", s, l, "reloadTime");
                NotNegative(check, level.AttackRadius, "an attack radius", s, l, "attackRadius");
                NotNegative(check, level.ExplosionRadius, "an explosion radius", s, l, "explosionRadius");
                if (level.ActivationsCount < 0) check.Fail($"{level.ActivationsCount} activations; it must be 0 or more", "skills", s, "updates", l, "activationsCount");
            }
        }
    }

    private static void CheckPassiveSkills(AssetCheck check, PassiveSkillsDatabase database)
    {
        MissingTypes(check, database.Skills.Where(s => s is not null).Select(s => s.Type), PassiveSkillType.None, "db_passive_skills");
        for (var s = 0; s < database.Skills.Count; s++)
        {
            var updates = database.Skills[s]?.Updates;
            if (updates is null) continue;
            for (var l = 0; l < updates.Count; l++)
                if (updates[l] is { } level && !float.IsFinite(level.Value))
                    check.Fail($"a value of {level.Value}; it must be a number", "skills", s, "updates", l, "value");
        }
    }

    private static void NotNegative(AssetCheck check, float value, string what, int skill, int level, string field)
    {
        if (!(value >= 0f) || float.IsInfinity(value)) check.Fail($"{what} of {value}; it must be 0 or more", "skills", skill, "updates", level, field);
    }

    // The game asks for every skill by its type; one without a record fails wherever it is asked for.
    private static void MissingTypes<T>(AssetCheck check, IEnumerable<T> listed, T none, string file) where T : struct, Enum
    {
        var have = listed.ToHashSet();
        var missing = Enum.GetValues<T>().Where(type => !type.Equals(none) && !have.Contains(type)).ToList();
        if (missing.Count > 0)
            check.Fail($"{(missing.Count == 1 ? "skill" : "skills")} {string.Join(", ", missing)} {(missing.Count == 1 ? "has" : "have")} no record in {file}", "skills");
    }

    /// <summary>A pay zone or a building placed in a scene or template must name a building record.</summary>
    public void Visit(ContentSite site, ContentProperty property)
    {
        if (!_anyBuildings || site.Depth != 1 || property.Name != "_value" || site.Component is not { } component || !BuildingComponents.Contains(component)) return;
        var zone = property.Value;
        if (zone["buildingTag"] is not { IsObject: true } tag || tag["id"]?.String is not { } id) return;
        var skillName = zone["skillType"]?.String ?? nameof(ActiveSkillType.None);
        if (!Enum.TryParse<ActiveSkillType>(skillName, out var skill)) return;
        if (_buildings.Contains((id, skill))) return;
        var line = zone.TryGetProperty("buildingTag", out var p) ? p.Line : site.Line;
        _errors.Add(site.Error($"building '{tag["name"]?.String}' of {skill} has no record in {BuildingsDatabase.DefaultFileName}", line, "buildingTag"));
    }
}
