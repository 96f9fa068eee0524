/*
 * Checks that the localisation asset is complete and that the game can read it. The first test
 * walks the asset and looks for empty texts, the second goes the other way, from the keys that
 * views, hints and skills use back to the asset, and the third resolves a few texts through a
 * composed LocalizationService. The first two gather what is missing in a list, so one failure
 * names every gap.
 */
using _Client_.Scripts;
using _Client_.Scripts.Databases;
using _Client_.Scripts.Services;
using Brivex.Localization.Runtime;
using Engine.Content;
using Engine.Loop;
using Engine.Platform;
using Game.Tests.Support;

namespace Game.Tests.Content;

/// <summary>The game's localisation asset against the keys the screens, the tutorial hints and the skills ask for.</summary>
public sealed class LocalizationContentTests
{
    private static readonly ContentDatabase Content = GameContent.Load(GameContent.FindContentRoot());
    /// <summary>
    /// Each read also asserts that the content holds exactly one localisation database.
    /// </summary>
    private static BxLocalizationDatabase Texts => Assert.Single(Content.GetAssets<BxLocalizationDatabase>());

    // Keys the views ask for by name: the level label of the HUD, the skill choice and the transition pop-up.
    private static readonly string[] ViewKeys = ["Main/Level"];

    [Fact]
    public void Every_key_has_a_text_in_every_language_the_asset_lists()
    {
        var languages = Texts.ActiveLanguages.Where(l => l.active).Select(l => l.language).ToArray();
        // The order counts too. Activating another language in the asset fails here until it is
        // added to the list.
        Assert.Equal(new[] { BxLanguage.English, BxLanguage.Russian }, languages);
        var missing = new List<string>();
        foreach (var group in Texts.Groups)
            foreach (var key in group.Keys)
                foreach (var language in languages)
                {
                    // A language with no entry gives null and is listed as missing, while two
                    // entries for the same language make SingleOrDefault throw.
                    var text = key.TextData.Where(t => t.Language == language).Select(t => t.Value).SingleOrDefault();
                    if (string.IsNullOrWhiteSpace(text)) missing.Add($"{group._Name}/{key._Name} in {language}");
                }
        Assert.True(missing.Count == 0, "Keys without a text: " + string.Join(", ", missing));
    }

    [Fact]
    public void Every_key_the_game_asks_for_is_in_the_asset()
    {
        // Each key is kept as "Group/Key" with its id: the key Level in the group Main becomes
        // "Main/Level". Views and hints are checked by name alone, skills by the pair.
        var byName = Texts.Groups.SelectMany(g => g.Keys.Select(k => (Name: g._Name + "/" + k._Name, Id: k._Id))).ToList();
        var names = byName.Select(k => k.Name).ToHashSet();
        var missing = new List<string>();
        foreach (var name in ViewKeys) if (!names.Contains(name)) missing.Add(name);

        var hints = Assert.Single(Content.GetAssets<TutorialHintsDatabase>());
        // The hint's text is itself a key name in the Tutorial group, not the words shown. Steps
        // without a hint are passed over.
        foreach (var step in Enum.GetValues<TutorialStep>())
            if (hints.HasHint(step) && !names.Contains("Tutorial/" + hints.GeTutorialHintText(step))) missing.Add("Tutorial/" + hints.GeTutorialHintText(step));

        // Every skill contributes two keys, its label and its description, and a null one is
        // reported below.
        var skillKeys = Assert.Single(Content.GetAssets<ActiveSkillsDatabase>()).Skills.Select(s => s.globalData)
            .Concat(Assert.Single(Content.GetAssets<PassiveSkillsDatabase>()).Skills.Select(s => s.globalData))
            .SelectMany(g => new[] { g.LabelLocalizationKey, g.DescriptionLocalizationKey });
        foreach (var key in skillKeys)
        {
            // Looked up by id, so the id must match as well as the name.
            if (key is null || !byName.Contains((key._Name, key._Id))) missing.Add(key?._Name ?? "(a skill without a key)");
        }
        Assert.True(missing.Count == 0, "Keys asked for but not in the asset: " + string.Join(", ", missing));
    }

    [Theory]
    [InlineData(SystemLanguage.English, "Level", "Drag anywhere to move", "Pistol")]
    [InlineData(SystemLanguage.Russian, "Уровень", "Перетащите палец, чтобы идти", "Пистолет")]
    public void The_game_reads_its_texts_in_the_players_language(SystemLanguage system, string level, string movement, string pistol)
    {
        using var session = new SessionFixture();
        // Set before the service is created and composed, so the language is in place whenever the
        // service reads it.
        Application.SystemLanguage = system;
        try
        {
            var service = new LocalizationService();
            SessionFixture.Compose(c =>
            {
                c.Bind(Texts);
                c.Bind<ISaveService>(new RecordingSaveService());
                c.Bind(service);
            });
            Assert.Equal(level, service.GetTextByKey("Main/Level"));
            Assert.Equal(movement, service.GetTextByKey("Tutorial/Movement"));
            // The expected text is the pistol's, so this relies on the pistol being first in the
            // database. It also covers the lookup by key object, where the lines above use
            // strings.
            var pistolKey = Assert.Single(Content.GetAssets<ActiveSkillsDatabase>()).Skills[0].globalData.LabelLocalizationKey!;
            Assert.Equal(pistol, service.GetTextByKey(pistolKey));
        }
        finally
        {
            // The language is static and would leak into other tests, so it is reset even when an
            // assertion fails.
            Application.SystemLanguage = SystemLanguage.Unknown;
        }
    }
}
