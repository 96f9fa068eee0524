/*
 * Checks how LocalizationService picks its language, builds its texts and saves a switch. Start
 * sets the system language, seeds an optional saved choice, then composes the asset, the save
 * service and a new LocalizationService, so the texts are ready when it returns. The tests read
 * texts and the current language from the service, and look in _save and _switched for what was
 * written and raised. After Relaunch a test calls Start again, which replaces both services over
 * the store the session keeps.
 */
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.Localization.Runtime;
using Engine.Content;
using Engine.Loop;
using Engine.Platform;
using Game.Tests.Support;

namespace Game.Tests.Platform;

/// <summary>The localisation service over a small asset and a real save store; a relaunch is a new session over the same store.</summary>
public sealed class LocalizationServiceTests : IDisposable
{
    // English and Russian everywhere; French only for the first key, so a French build falls back from the second key on.
    internal const string Asset = """
        {
          "type": "BxLocalizationDatabase", "name": "db_localization",
          "_groups": [
            { "_name": "Main", "_id": "g1", "_keys": [
              { "_name": "Level", "_id": "k-level", "textData": [
                { "language": "English", "value": "Level" }, { "language": "Russian", "value": "Уровень" }, { "language": "French", "value": "Niveau" } ] },
              { "_name": "Hello", "_id": "k-hello", "textData": [
                { "language": "English", "value": "Hi{DROP}there" }, { "language": "Russian", "value": "Привет{DROP}всем" } ] } ] },
            { "_name": "Tutorial", "_id": "g2", "_keys": [
              { "_name": "Movement", "_id": "k-move", "textData": [
                { "language": "English", "value": "Drag to move" }, { "language": "Russian", "value": "Тяните, чтобы идти" } ] },
              { "_name": "RussianOnly", "_id": "k-ru", "textData": [ { "language": "Russian", "value": "Только по-русски" } ] } ] }
          ]
        }
        """;

    private readonly SessionFixture _session = new();
    private RecordingSaveService _save = null!;
    private LocalizationService _service = null!;
    private readonly List<BxLanguage> _switched = new();

    public void Dispose()
    {
        // The system language is static state; left set, it would carry over into the next test.
        Application.SystemLanguage = SystemLanguage.Unknown;
        _session.Dispose();
    }

    internal static BxLocalizationDatabase LoadAsset(string text = Asset)
    {
        // The JSON names its type only as a string, so the assembly that holds the class is
        // registered before the file is read.
        ContentTypes.RegisterAssembly(typeof(BxLocalizationDatabase).Assembly);
        return ContentDatabase.LoadFiles("content", [new KeyValuePair<string, string>("databases/db_localization.json", text)])
            .GetAsset<BxLocalizationDatabase>("db_localization");
    }

    private LocalizationService Start(SystemLanguage system, string? saved = null, string asset = Asset)
    {
        Application.SystemLanguage = system;
        _save = new RecordingSaveService();
        // Null leaves the store as it is, which is how a choice made before a Relaunch reaches the
        // new service.
        if (saved is not null) _save.Save("CurrentLanguage", saved);
        // Drops the record of the seeding call but not the stored value, so Saves then holds only
        // what the service itself writes.
        _save.Saves.Clear();
        _service = new LocalizationService();
        SessionFixture.Compose(c =>
        {
            c.Bind(LoadAsset(asset));
            c.Bind<ISaveService>(_save);
            c.Bind(_service);
        });
        // Subscribed after composing, so _switched holds only switches raised after start-up.
        _service.OnSwitchLanguage += _switched.Add;
        return _service;
    }

    private void Relaunch()
    {
        _session.Relaunch();
        _switched.Clear();
    }

    [Fact]
    public void Without_a_saved_choice_the_system_language_is_used_and_nothing_is_saved()
    {
        var service = Start(SystemLanguage.Russian);
        Assert.True(service.IsInitialized);
        Assert.Equal(BxLanguage.Russian, service.GetCurrentLanguage());
        Assert.Equal("Уровень", service.GetTextByKey("Main/Level"));
        Assert.Equal("Только по-русски", service.GetTextByKey("Tutorial/RussianOnly"));
        Assert.Empty(_save.Saves);
        Assert.Empty(_switched);
    }

    [Fact]
    public void A_saved_choice_wins_over_the_system_language()
    {
        var service = Start(SystemLanguage.Russian, saved: "English");
        Assert.Equal(BxLanguage.English, service.GetCurrentLanguage());
        Assert.Equal("Drag to move", service.GetTextByKey(new BxLocalizationKey("k-move", "whatever the name")));
    }

    /// <summary>
    /// The saved text has to be the exact name of a language. Enum.TryParse would take "5" as a
    /// number and "English, Russian" as a combined value, so a plain parse would let both through;
    /// "english" fails on its case alone.
    /// </summary>
    [Theory]
    [InlineData("Klingon")]
    [InlineData("5")]
    [InlineData("English, Russian")]
    [InlineData("english")]
    [InlineData("")]
    public void A_saved_language_that_is_no_language_reads_as_the_default_with_a_warning(string saved)
    {
        var service = Start(SystemLanguage.Russian, saved);
        Assert.Equal(BxLanguage.Russian, service.GetCurrentLanguage());
        Assert.Equal("Уровень", service.GetTextByKey("Main/Level"));
        Assert.Contains(_session.Warnings, w => w.Contains("is not a known language"));
    }

    /// <summary>
    /// The build takes the keys in asset order. Main/Level has French and keeps Niveau; Main/Hello
    /// has none, so English is used from there on and becomes the current language. This fallback
    /// is not a choice of the player, so nothing is saved.
    /// </summary>
    [Fact]
    public void A_language_with_some_texts_falls_back_to_english_from_the_first_key_without_one()
    {
        var service = Start(SystemLanguage.French);
        Assert.Equal("Niveau", service.GetTextByKey("Main/Level"));
        Assert.Equal("Hi\nthere", service.GetTextByKey("Main/Hello"));
        Assert.Equal("Drag to move", service.GetTextByKey("Tutorial/Movement"));
        Assert.Equal(BxLanguage.English, service.GetCurrentLanguage());
        Assert.Empty(_save.Saves);
    }

    /// <summary>
    /// Here the very first key already lacks a text, so the switch to English covers the whole map,
    /// Main/Level included.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Thai)]
    [InlineData(SystemLanguage.Unknown)]
    [InlineData((SystemLanguage)99)]
    public void A_system_language_without_texts_gets_english(SystemLanguage system)
    {
        var service = Start(system);
        Assert.Equal("Level", service.GetTextByKey("Main/Level"));
        Assert.Equal(BxLanguage.English, service.GetCurrentLanguage());
    }

    /// <summary>
    /// The two enums do not agree on every name: Arabic becomes Arabian, Ukrainian becomes Ukranian
    /// and ChineseTraditional becomes plain Chinese. Unknown stays Unknown at this step, while the
    /// bare number 44 gives English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.ChineseTraditional, BxLanguage.Chinese)]
    [InlineData(SystemLanguage.ChineseSimplified, BxLanguage.ChineseSimplified)]
    [InlineData(SystemLanguage.Arabic, BxLanguage.Arabian)]
    [InlineData(SystemLanguage.Ukrainian, BxLanguage.Ukranian)]
    [InlineData(SystemLanguage.Unknown, BxLanguage.Unknown)]
    [InlineData(SystemLanguage.Hindi, BxLanguage.Hindi)]
    [InlineData(SystemLanguage.Afrikaans, BxLanguage.Afrikaans)]
    [InlineData((SystemLanguage)44, BxLanguage.English)]
    public void The_system_language_maps_to_the_game_language_of_its_name(SystemLanguage system, BxLanguage expected) =>
        Assert.Equal(expected, LocalizationService.DeviceLanguage(system));

    [Fact]
    public void A_key_without_any_text_switches_the_rest_of_the_build_to_english()
    {
        // The key has sprite data and no textData. Placed between Level and Hello, it is where the
        // Russian build finds no text: Level is already Russian, Icon gets no entry, and Hello
        // comes out English although the asset has it in Russian.
        const string icon = "{ \"_name\": \"Icon\", \"_id\": \"k-icon\", \"type\": \"Sprite\", \"spriteData\": [ { \"language\": \"Russian\", \"value\": \"flag_ru\" } ] },";
        var service = Start(SystemLanguage.Russian, asset: Asset.Replace("{ \"_name\": \"Hello\"", icon + " { \"_name\": \"Hello\""));
        Assert.Equal("Уровень", service.GetTextByKey("Main/Level"));
        Assert.Equal("Hi\nthere", service.GetTextByKey("Main/Hello"));
        Assert.Equal("UNKNOWN KEY", service.GetTextByKey("Main/Icon"));
        Assert.Equal(BxLanguage.English, service.GetCurrentLanguage());
    }

    [Fact]
    public void Missing_keys_answer_unknown_key_by_key_and_by_name()
    {
        var service = Start(SystemLanguage.English);
        // The id alone decides: a valid name beside an unknown id does not rescue the lookup.
        Assert.Equal("UNKNOWN KEY", service.GetTextByKey(new BxLocalizationKey("no-such-id", "Main/Level")));
        Assert.Equal("UNKNOWN KEY", service.GetTextByKey("Main/Nope"));
        Assert.Equal("UNKNOWN KEY", service.GetTextByKey("main/level"));
        // Only in the Russian texts, so absent from the English map.
        Assert.Equal("UNKNOWN KEY", service.GetTextByKey("Tutorial/RussianOnly"));
        // The cast picks the overload that takes a key; a null key is answered like a missing one,
        // not with an exception.
        Assert.Equal("UNKNOWN KEY", service.GetTextByKey((BxLocalizationKey)null!));
    }

    [Fact]
    public void Next_and_previous_wrap_save_the_choice_and_raise_the_switch_once_each()
    {
        // Languages in the order first seen in the asset: English, Russian, French.
        var service = Start(SystemLanguage.English);
        // Steps back from English, the first, to French, the last. The save records the language
        // asked for, French, while the event carries the one the build ended in, English.
        service.PrevLanguage();
        Assert.Equal(new[] { BxLanguage.English }, _switched); // French falls back to English at the second key
        Assert.Equal(new object?[] { "French" }, _save.SavesOf("CurrentLanguage"));
        Assert.Equal("Niveau", service.GetTextByKey("Main/Level"));

        // Stepping starts from the language in use. After the fallback that is English, so the
        // next is Russian; counting from French would have wrapped to English. The two steps after
        // it repeat the pattern: French, ending as English, then Russian.
        service.NextLanguage();
        Assert.Equal(BxLanguage.Russian, service.GetCurrentLanguage());
        Assert.Equal("Привет\nвсем", service.GetTextByKey("Main/Hello"));
        service.NextLanguage();
        service.NextLanguage();
        Assert.Equal(new[] { BxLanguage.English, BxLanguage.Russian, BxLanguage.English, BxLanguage.Russian }, _switched);
        Assert.Equal(new object?[] { "French", "Russian", "French", "Russian" }, _save.SavesOf("CurrentLanguage"));
    }

    [Fact]
    public void A_choice_made_in_one_session_is_the_language_of_the_next()
    {
        Start(SystemLanguage.English).NextLanguage();
        Relaunch();
        // The system language is English again and nothing is seeded, so Russian can only come
        // from the choice saved before the relaunch.
        var service = Start(SystemLanguage.English);
        Assert.Equal(BxLanguage.Russian, service.GetCurrentLanguage());
        Assert.Equal("Уровень", service.GetTextByKey("Main/Level"));
    }

    [Fact]
    public void An_asset_with_a_key_id_twice_or_two_texts_of_one_language_is_refused_when_content_loads()
    {
        // The two keys stand in different groups, so an id has to be unique across the whole
        // asset.
        var twice = Asset.Replace("\"k-move\"", "\"k-level\"");
        var e = Assert.Throws<ContentException>(() => LoadAsset(twice));
        Assert.Contains("k-level", e.Message);
        var doubled = Asset.Replace("{ \"language\": \"French\", \"value\": \"Niveau\" }", "{ \"language\": \"English\", \"value\": \"Niveau\" }");
        e = Assert.Throws<ContentException>(() => LoadAsset(doubled));
        Assert.Contains("Main/Level", e.Message);
    }
}
