/*
 * Cross-checks the loaded battle databases and reports what is wrong with them as a list of
 * content errors. Find is the way in: it first gathers the ids of the known enemies and of the
 * prefabs that can be spawned, then runs one pass after another over the databases, testing
 * references against those two sets. Most passes wrap an asset in an AssetCheck, which turns a
 * path of field names and indices into a file line and appends to the list that Find returns. The
 * scene and sound passes build their own id sets before they compare anything. A problem found is
 * recorded and the checking goes on, so one run can report many.
 */
using _Client_.Scripts.Databases;
using Brivex.Core.Runtime;
using Brivex.Pools.Runtime;
using Engine.Content;

namespace _Client_.Scripts.ContentChecks;

/// <summary>
/// What the battle databases must hold for a battle to run: references between them that resolve, counts within
/// bounds, and tables that are not empty. The loader checks each value's form; these check what the values mean,
/// which would otherwise fail at every step of a battle (an exception per step cuts the rest of the fixed list)
/// or hang it. Each problem is one content error naming the file, the line and the entry.
/// </summary>
internal static class BattleContentChecks
{
    // Bounds of the counts that the battle turns into objects at once; the message names the bound broken.
    private const int MaxBatch = 100;
    /// <summary>
    /// Upper bound, itself allowed, of a spawn rule's minCount and maxCount.
    /// </summary>
    private const int MaxCrowd = 1000;
    /// <summary>
    /// Upper bound, itself allowed, of the three size settings of a pool; 10,000 passes and 10,001
    /// fails.
    /// </summary>
    private const int MaxPoolObjects = 10_000;

    /// <summary>Every problem found, in asset order; none for sound content.</summary>
    public static List<ContentError> Find(ContentDatabase content)
    {
        var errors = new List<ContentError>();
        // Filled from all enemy databases before any location is checked, because waves and
        // boosters refer to enemies by these ids. The comparison is ordinal, so an id that differs
        // only in letter case counts as another enemy.
        var enemyTags = new HashSet<string>(StringComparer.Ordinal);
        foreach (var enemies in content.GetAssets<EnemyDatabase>())
            foreach (var enemy in enemies.Enemies)
                if (enemy?.Tag is { } tag) enemyTags.Add(tag._Id);
        var pooled = PooledPrefabIds(content);

        // The order of the passes is the order of the errors in the result. The enemy databases
        // are visited twice, for the records' own values here and for their prefabs further down,
        // so the errors of one enemy may stand apart.
        foreach (var locations in content.GetAssets<LocationsDatabase>())
            CheckLocations(new AssetCheck(content, locations, errors), locations, enemyTags, pooled);
        foreach (var enemies in content.GetAssets<EnemyDatabase>())
            CheckEnemies(new AssetCheck(content, enemies, errors), enemies);
        foreach (var pool in content.GetAssets<BxPrefabData>())
            CheckPool(new AssetCheck(content, pool, errors), pool, content);
        foreach (var levels in content.GetAssets<PlayerLevelsDatabase>())
            CheckPlayerLevels(new AssetCheck(content, levels, errors), levels);
        foreach (var gems in content.GetAssets<GemDatabase>())
            CheckGems(new AssetCheck(content, gems, errors), gems, pooled);
        foreach (var enemies in content.GetAssets<EnemyDatabase>())
            CheckEnemyPrefabs(new AssetCheck(content, enemies, errors), enemies, pooled);
        foreach (var pools in content.GetAssets<BxPoolsDatabase>())
            CheckPoolEntries(new AssetCheck(content, pools, errors), pools);
        CheckScenes(content, errors);
        CheckTemplateSounds(content, errors);
        return errors;
    }

    /// <summary>Ids of the pool entries that have pool settings: only those can be spawned.</summary>
    private static HashSet<string> PooledPrefabIds(ContentDatabase content)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var pools in content.GetAssets<BxPoolsDatabase>())
            foreach (var group in pools.PrefabsGroupContainers)
                foreach (var entry in group.PrefabContainers)
                    if (entry.PrefabData is not null) ids.Add(entry._Id);
        return ids;
    }

    private static void CheckLocations(AssetCheck check, LocationsDatabase database, HashSet<string> enemyTags, HashSet<string> pooled)
    {
        for (var l = 0; l < database.Locations.Count; l++)
        {
            var levels = database.Locations[l]?.Levels;
            // A null location, like one without levels, is passed over without an error.
            if (levels is null) continue;
            for (var v = 0; v < levels.Count; v++)
            {
                var level = levels[v];
                if (level is null) continue;
                // A level without waves gets this one error; the wave loop then runs zero times,
                // and the level's booster enemies are still checked.
                if (level.Waves.Count == 0)
                    check.Fail("a level has no waves; its battle would be won at once", "locations", l, "levels", v, "waves");
                // The trailing names and indices become the path of the wave. Location 0, level 1,
                // wave 2 reads as locations[0].levels[1].waves[2] in the error, and CheckWave adds
                // the field at fault to its end.
                for (var w = 0; w < level.Waves.Count; w++)
                    CheckWave(check, level.Waves[w], enemyTags, "locations", l, "levels", v, "waves", w);
                for (var b = 0; b < level.BoosterEnemies.Count; b++)
                {
                    var booster = level.BoosterEnemies[b];
                    if (booster is null) continue;
                    // The two references follow different rules: a booster that names no enemy is
                    // an error, while one that names no prefab is accepted by CheckPooled.
                    CheckEnemyTag(check, booster.EnemyTag, enemyTags, "locations", l, "levels", v, "boosterEnemies", b, "enemyTag");
                    CheckPooled(check, booster.BoosterPrefab, pooled, "locations", l, "levels", v, "boosterEnemies", b, "boosterPrefab");
                }
            }
        }
    }

    private static void CheckWave(AssetCheck check, Wave? wave, HashSet<string> enemyTags, params object[] at)
    {
        if (wave is null) return;
        // Written as a negated comparison so that NaN fails too; "Delta <= 0" would be false for
        // NaN and let it through.
        if (!(wave.Delta > 0f))
            check.Fail($"a wave lasts {wave.Delta} s; it must last more than 0 s", [.. at, "delta"]);
        if (wave.Data.Count == 0)
            check.Fail("a wave has no spawn rules; nothing would come", [.. at, "data"]);
        for (var d = 0; d < wave.Data.Count; d++)
        {
            var rule = wave.Data[d];
            if (rule is null) continue;
            // The spread copies the wave's path into one flat array. Passing the array itself as a
            // single step would nest it, and AssetCheck, which expects a string or an int at each
            // step, would stop looking for the line there.
            object[] here = [.. at, "data", d];
            CheckEnemyTag(check, rule.Tag, enemyTags, [.. here, "tag"]);
            // A rule must send at least 1 enemy at a time, whereas minCount may be 0.
            CheckCount(check, rule.SingleCount, 1, MaxBatch, [.. here, "singleCount"]);
            CheckCount(check, rule.MinCount, 0, MaxCrowd, [.. here, "minCount"]);
            CheckCount(check, rule.MaxCount, 1, MaxCrowd, [.. here, "maxCount"]);
            // A boss comes once per wave; every other rule spawns once per interval, each step when it is 0.
            if (!rule.IsBoss && !(rule.Interval > 0f))
                check.Fail($"a spawn interval of {rule.Interval} s; it must be more than 0 s", [.. here, "interval"]);
        }
    }

    private static void CheckEnemies(AssetCheck check, EnemyDatabase database)
    {
        // As with the wave's length, the negated comparison also catches NaN; 0 is allowed here,
        // for the delay and for each target radius.
        if (!(database.SpawnRadius >= 0f)) check.Fail($"a spawn radius of {database.SpawnRadius}; it must be 0 or more", "spawnRadius");
        if (!(database.DelayBetweenActivation >= 0f))
            check.Fail($"an activation delay of {database.DelayBetweenActivation} s; it must be 0 s or more", "delayBetweenActivation");
        for (var r = 0; r < database.TargetRadii.Count; r++)
            if (!(database.TargetRadii[r] >= 0f)) check.Fail($"a radius of {database.TargetRadii[r]}; it must be 0 or more", "targetRadii", r);
        // Maps a tag's id to the index of the first record that has it. TryAdd leaves that index
        // alone on a repeat, so with one tag at records 0, 2 and 5, both 2 and 5 are reported and
        // both messages point to enemies[0].
        var first = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var e = 0; e < database.Enemies.Count; e++)
        {
            var enemy = database.Enemies[e];
            if (enemy is null) continue;
            // The battle finds an enemy's record by its tag: a second record of a tag would never be read.
            if (enemy.Tag is { IsNone: false } record && !first.TryAdd(record._Id, e))
                check.Fail($"enemy '{record._Name}' has a record already (enemies[{first[record._Id]}])", "enemies", e, "tag");
            // Independent of the duplicate test, so a repeated tag with a malformed id yields two
            // errors.
            if (enemy.Tag is { } tag) CheckGuid(check, tag, "enemies", e, "tag");
            // Missing gem data counts as an empty list.
            for (var g = 0; g < (enemy.GemData?.Length ?? 0); g++)
                if (enemy.GemData![g]?.GemTag is { } gemTag) CheckGuid(check, gemTag, "enemies", e, "gemData", g, "gemTag");
        }
    }

    private static void CheckPool(AssetCheck check, BxPrefabData pool, ContentDatabase content)
    {
        var template = pool.PrefabAssetReference;
        // A blank template name is not an error here; only a name that matches no template is,
        // with the closest known name added when there is one.
        if (!string.IsNullOrWhiteSpace(template) && !content.HasTemplate(template))
        {
            var hint = content.ClosestTemplateName(template) is { } close ? $" (did you mean '{close}'?)" : "";
            check.Fail($"unknown template '{template}'{hint}", "_prefabAssetReference");
        }
        // The maximum must be at least 1, while the other two settings may be 0.
        CheckCount(check, pool.MaxPoolSize, 1, MaxPoolObjects, "_maxPoolSize");
        CheckCount(check, pool.DefaultCapacity, 0, MaxPoolObjects, "_defaultCapacity");
        CheckCount(check, pool.SpawnOnInitCount, 0, MaxPoolObjects, "_spawnOnInitCount");
    }

    private static void CheckPlayerLevels(AssetCheck check, PlayerLevelsDatabase database)
    {
        var levels = database.PlayerLevels;
        // Returns at once, since the checks below compare levels that do not exist.
        if (levels.Count == 0)
        {
            check.Fail("there are no player levels; a battle needs level 0 at least", "playerLevels");
            return;
        }
        var anyNeedsGems = false;
        // Starts at 1 because level 0 is the starting level, whose gem count is not checked. A
        // null level counts as needing 0 gems.
        for (var i = 1; i < levels.Count; i++)
        {
            var required = levels[i]?.RequiredGemsCount ?? 0;
            if (required < 0) check.Fail($"a level needs {required} gems; it needs 0 or more", "playerLevels", i, "requiredGemsCount");
            anyNeedsGems |= required > 0;
        }
        // Requirements of 0 and 5 after level 0 pass, because one is above 0; 0 and 0 fail. A lone
        // requirement of -5 gives two errors, as a negative count does not set the flag. With
        // level 0 alone there is nothing to reach, so the test is skipped.
        if (levels.Count > 1 && !anyNeedsGems)
            check.Fail("every level needs 0 gems; the first gem would reach the last level", "playerLevels");
    }

    private static void CheckGems(AssetCheck check, GemDatabase database, HashSet<string> pooled)
    {
        for (var g = 0; g < database.GemData.Length; g++)
        {
            var gem = database.GemData[g];
            if (gem.GemTag is { } tag) CheckGuid(check, tag, "gemData", g, "gemTag");
            CheckPooled(check, gem.Prefab, pooled, "gemData", g, "prefab");
        }
    }

    /// <summary>
    /// Three tests in order, each ending the method when it fails, so one reference gives at most
    /// one error: a tag is named, its id is a GUID, and an enemy record has that id.
    /// </summary>
    private static void CheckEnemyTag(AssetCheck check, BxType? tag, HashSet<string> enemyTags, params object[] at)
    {
        if (tag is null || tag.IsNone)
        {
            check.Fail("names no enemy", at);
            return;
        }
        // CheckGuid has already recorded the error when it returns false; looking the id up as
        // well would report the same reference twice.
        if (!CheckGuid(check, tag, at)) return;
        if (!enemyTags.Contains(tag._Id))
            check.Fail($"enemy '{tag._Name}' ({tag._Id}) has no record in the enemy database", at);
    }

    /// <summary>
    /// Returns whether the id parses and records the error itself if not. The sets of ids compare
    /// text, not GUID values, so a reference has to spell an id just as the record does.
    /// </summary>
    private static bool CheckGuid(AssetCheck check, BxType tag, params object[] at)
    {
        if (Guid.TryParse(tag._Id, out _)) return true;
        // Points at the tag's "id" field; if the file does not write that field, AssetCheck falls
        // back to the line of the deepest step it can find.
        check.Fail($"the id '{tag._Id}' of '{tag._Name}' is not a GUID", [.. at, "id"]);
        return false;
    }

    private static void CheckPooled(AssetCheck check, BxType? prefab, HashSet<string> pooled, params object[] at)
    {
        // A reference left empty is accepted, so a caller for which the prefab is compulsory must
        // test that itself.
        if (prefab is null || prefab.IsNone) return;
        if (!pooled.Contains(prefab._Id))
            check.Fail($"'{prefab._Name}' ({prefab._Id}) is not a pooled template of the pools database", at);
    }

    private static void CheckCount(AssetCheck check, int value, int min, int max, params object[] at)
    {
        // Both bounds are allowed values: from 1 to 100, 1 and 100 pass, 0 and 101 fail.
        if (value < min || value > max) check.Fail($"{value} is out of bounds; it must be from {min} to {max}", at);
    }

    // Every enemy of the catalogue can be sent by a wave, so each needs a pooled template.
    private static void CheckEnemyPrefabs(AssetCheck check, EnemyDatabase database, HashSet<string> pooled)
    {
        for (var e = 0; e < database.Enemies.Count; e++)
        {
            var enemy = database.Enemies[e];
            if (enemy?.Prefab is not { IsNone: false } prefab) continue;
            CheckPooled(check, prefab, pooled, "enemies", e, "prefab");
        }
    }

    // An entry without pool settings has no template to spawn; nothing that names it could ever get an object.
    private static void CheckPoolEntries(AssetCheck check, BxPoolsDatabase database)
    {
        for (var g = 0; g < database.PrefabsGroupContainers.Length; g++)
        {
            var group = database.PrefabsGroupContainers[g];
            for (var p = 0; p < group.PrefabContainers.Length; p++)
                if (group.PrefabContainers[p].PrefabData is null)
                    check.Fail($"pool entry '{group._Name}/{group.PrefabContainers[p]._Name}' has no pool settings (_prefabData), so it has no template",
                        "_prefabsGroupContainers", g, "_prefabContainers", p);
        }
    }

    /// <summary>Every scene the scenes database lists has a scene file; every location's scene is one of them.</summary>
    private static void CheckScenes(ContentDatabase content, List<ContentError> errors)
    {
        // Collects the scenes of all scenes databases first; the second loop needs the full set
        // before it can judge a location.
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var scenes in content.GetAssets<Brivex.Scenes.Runtime.BxScenesDatabase>())
        {
            var check = new AssetCheck(content, scenes, errors);
            for (var g = 0; g < scenes.Groups.Length; g++)
            {
                var group = scenes.Groups[g];
                for (var i = 0; i < group.Scenes.Length; i++)
                {
                    var entry = group.Scenes[i];
                    // Added before the file test, so a listed scene whose file is missing is
                    // reported once here and not again for each location that uses it.
                    listed.Add(entry._Id);
                    var path = entry.Scene.ScenePath;
                    if (!content.HasScene(path))
                        check.Fail($"scene '{group._Name}/{entry._Name}' has no scene file '{path}' in the scenes folder", "_groups", g, "_scenes", i, "_scene", "_scenePath");
                }
            }
        }
        foreach (var locations in content.GetAssets<LocationsDatabase>())
        {
            var check = new AssetCheck(content, locations, errors);
            for (var l = 0; l < locations.Locations.Count; l++)
            {
                if (locations.Locations[l] is not { } location) continue;
                // A location gets at most one of these two errors: no scene named, or a scene that
                // is not listed.
                if (location.Scene is not { IsNone: false } scene)
                    check.Fail("the location names no scene; its levels could not be loaded", "locations", l, "scene");
                else if (!listed.Contains(scene._Id))
                    check.Fail($"scene '{scene._Name}' ({scene._Id}) is not in the scenes database", "locations", l, "scene");
            }
        }
    }

    /// <summary>Every sound a template names ({"id", "name": "Audio/..."}) has a record in the audio database.</summary>
    private static void CheckTemplateSounds(ContentDatabase content, List<ContentError> errors)
    {
        var sounds = new HashSet<string>(StringComparer.Ordinal);
        // Tells a missing audio database from an empty one. With none there is nothing to compare
        // against and the pass ends; with an empty one every sound named is reported.
        var any = false;
        foreach (var audio in content.GetAssets<AudioDatabase>())
        {
            any = true;
            foreach (var record in audio.AudioData)
                if (record?.Tag is { } tag) sounds.Add(tag._Id);
        }
        if (!any) return;
        foreach (var name in content.TemplateNames)
        {
            if (!content.TryGetTemplateSource(name, out var file, out var root)) continue;
            FindSounds(root, null, file, name, sounds, errors);
        }
    }

    /// <summary>
    /// Walks a template's tree depth first. The field is the name of the nearest enclosing
    /// property, not a full path, and is null at the root.
    /// </summary>
    private static void FindSounds(ContentNode node, string? field, string file, string template, HashSet<string> sounds, List<ContentError> errors)
    {
        if (node.IsArray)
        {
            // Items keep the name of the property that holds the array, so a bad sound inside
            // "clips": [ ... ] is reported under clips.
            foreach (var item in node.Items) FindSounds(item, field, file, template, sounds, errors);
            return;
        }
        // Plain values end the recursion here.
        if (!node.IsObject) return;
        // Only an object with both strings counts as a sound reference, and the prefix is matched
        // with its exact letter case.
        if (node["name"]?.String is { } tagName && tagName.StartsWith("Audio/", StringComparison.Ordinal) && node["id"]?.String is { } id
            && !sounds.Contains(id))
        {
            errors.Add(new ContentError(file, node.Line, template, null, field,
                $"sound '{tagName}' ({id}) has no record in the audio database"));
        }
        // Goes on into the properties even after a match, so references nested deeper are found
        // too.
        foreach (var property in node.Properties) FindSounds(property.Value, property.Name, file, template, sounds, errors);
    }
}
