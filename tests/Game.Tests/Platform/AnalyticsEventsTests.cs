/*
 * Checks the analytics events twice over: as objects, by name and ordered parameters, and as the
 * JSON lines that MobileAnalyticsProvider has the SDK module write. The constructor points the SDK
 * at a file in a temporary folder, and this has to happen before an event is sent. Tests then send
 * through a provider and read the file back through Lines, or look at the SDK's activation state.
 * The last test leaves the SDK aside and checks the settings asset in the game's content.
 */
using System.Text.Json;
using _Client_.Scripts.Services.Analytics;
using _Client_.Scripts.Services.Analytics.Providers;
using Brivex.Analytics.Runtime;
using Engine.Loop;
using Engine.Platform;

namespace Game.Tests.Platform;

public sealed class AnalyticsEventsTests : IDisposable
{
    /// <summary>
    /// Short names for the parameter types keep each row of the event table readable.
    /// </summary>
    private const BxAnalyticsEventParameterTypes L = BxAnalyticsEventParameterTypes.Long;
    private const BxAnalyticsEventParameterTypes D = BxAnalyticsEventParameterTypes.Double;
    private const BxAnalyticsEventParameterTypes S = BxAnalyticsEventParameterTypes.String;
    /// <summary>
    /// Connect accepts a key in this GUID form, and the activation test expects the same text back.
    /// </summary>
    private const string ApiKey = "0f8fad5b-d9cb-469f-a165-70867728950e";

    private readonly HeadlessHost _host = new();
    /// <summary>
    /// The system picks a unique folder name, so tests running side by side do not share a file.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("analytics-").FullName;

    /// <summary>
    /// Field initialisers run before this body, so the host and the folder exist when the path is
    /// set.
    /// </summary>
    public AnalyticsEventsTests() => Sdk.FilePath = Path.Combine(_folder, "analytics.jsonl");

    /// <summary>
    /// The host is disposed first, so it is finished with the file by the time the folder goes. The
    /// delete is recursive because a folder that still holds the file could not be removed
    /// otherwise.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private MobileAnalyticsSdk Sdk => _host.Runtime.GetModule<MobileAnalyticsSdk>();

    /// <summary>
    /// Reads the file anew at each access and throws if no event has created it yet, so a test that
    /// needs several lines keeps the array in a local.
    /// </summary>
    private string[] Lines => File.ReadAllLines(Sdk.FilePath);

    /// <summary>
    /// Values are compared as boxed objects, so their runtime type counts as well: 4L does not
    /// equal a boxed int 4. For the same reason level_time is expected as the float 151.25f
    /// although its declared type is Double.
    /// </summary>
    public static TheoryData<BxCustomAnalyticsEvent, string, (string, BxAnalyticsEventParameterTypes, object?)[]> Events => new()
    {
        { new LevelStartAnalyticsEvent(4, "BattleLevel_4", 3, 0), "level_start",
            [("level_number", L, 4L), ("level_name", S, "BattleLevel_4"), ("level_count", L, 3L), ("level_loop", L, 0L)] },
        { new LevelFinishAnalyticsEvent(1, "BattleLevel_1", 2, 1, "complete", 140, 70, 151.25f, 6), "level_finish",
            [("level_number", L, 1L), ("level_name", S, "BattleLevel_1"), ("level_count", L, 2L), ("level_loop", L, 1L),
             ("state", S, "complete"), ("score", L, 140L), ("kills", L, 70L), ("level_time", D, 151.25f), ("wave_count", L, 6L)] },
        { new StageStartAnalyticsEvent(2, "BattleLevel_2", 5, 0, 3, "Open_DroneA_station"), "stage_start",
            [("level_number", L, 2L), ("level_name", S, "BattleLevel_2"), ("level_count", L, 5L), ("level_loop", L, 0L),
             ("step_number", L, 3L), ("step_name", S, "Open_DroneA_station")] },
        { new TutorialAnalyticsEvent("01_Move"), "tutorial", [("step_name", S, "01_Move")] },
        { new TechnicalAnalyticsEvent("game_loaded", 1), "technical", [("step_name", S, "game_loaded"), ("first_start", L, 1L)] },
        { new HubSkillUpgradeAnalyticsEvent(3, "BattleLevel_3", "Pistol", 2), "hub_skill_upgrade",
            [("level_number", L, 3L), ("level_name", S, "BattleLevel_3"), ("skill_name", S, "Pistol"), ("progress", L, 2L)] },
        { new BattleSkillUpgradeAnalyticsEvent(1, "BattleLevel_1", "Armor", "none", 2), "battle_skill_upgrade",
            [("level_number", L, 1L), ("level_name", S, "BattleLevel_1"), ("skill_name", S, "Armor"), ("parameter_name", S, "none"), ("progress", L, 2L)] },
        { new VideoAdsAvailableAnalyticsEvent("rewarded", "reroll", "success", 1), "video_ads_available",
            [("ad_type", S, "rewarded"), ("placement", S, "reroll"), ("result", S, "success"), ("connection", L, 1L)] },
        { new VideoAdsStartedAnalyticsEvent("interstitial", null, "fail", 0), "video_ads_started",
            [("ad_type", S, "interstitial"), ("placement", S, null), ("result", S, "fail"), ("connection", L, 0L)] },
        { new VideoAdsWatchAnalyticsEvent("rewarded", "roulette", "watched", 1, 9, "BattleLevel_9", 8, 2), "video_ads_watch",
            [("ad_type", S, "rewarded"), ("placement", S, "roulette"), ("result", S, "watched"), ("connection", L, 1L),
             ("level_number", L, 9L), ("level_name", S, "BattleLevel_9"), ("level_count", L, 8L), ("level_loop", L, 2L)] },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_has_its_name_and_its_parameters_in_order(BxCustomAnalyticsEvent e, string name,
        (string, BxAnalyticsEventParameterTypes, object?)[] parameters)
    {
        Assert.Equal(name, e.Name);
        // Arrays are compared element by element, so a parameter in the wrong place fails just
        // like a wrong value.
        Assert.Equal(parameters, e.AnalyticsParameters.Select(p => (p.ParameterName, p.ParameterType, p.ParameterValue)).ToArray());
    }

    [Fact]
    public void The_mobile_provider_writes_one_compact_json_line_per_event_in_parameter_order()
    {
        var provider = new MobileAnalyticsProvider(ApiKey);
        provider.Connect(null);
        provider.SendCustomAnalyticsEvent(new LevelStartAnalyticsEvent(4, "BattleLevel_4", 3, 0));
        // Widened to double, 12.3f would read 12.300000190734863, and the text check below, with
        // its comma right after 12.3, would fail.
        provider.SendCustomAnalyticsEvent(new LevelFinishAnalyticsEvent(1, "BattleLevel_1", 0, 0, "complete", 5, 3, 12.3f, 2));
        provider.SendCustomAnalyticsEvent(new VideoAdsStartedAnalyticsEvent("rewarded", null, "start", 1));
        provider.SendCustomAnalyticsEvent(new NoParameters());

        var lines = Lines;
        Assert.Equal(4, lines.Length);
        // The end of the line is compared, so whatever precedes the event name is left open. The
        // two closing braces end the parameters and then the line's object.
        Assert.EndsWith("\"event\":\"level_start\",\"parameters\":{\"level_number\":4,\"level_name\":\"BattleLevel_4\",\"level_count\":3,\"level_loop\":0}}", lines[0]);
        // The float keeps its fraction and is written as the float it is, not as its double widening.
        Assert.Contains("\"level_time\":12.3,\"wave_count\":2}", lines[1]);
        // A null value is written as a JSON null; the parameter is not left out.
        Assert.Contains("\"placement\":null,", lines[2]);
        // An event without parameters has no "parameters" entry at all, and the spaces in its name
        // have become underscores.
        Assert.EndsWith("\"event\":\"app_opened_once\"}", lines[3]);
        // Parse throws on malformed JSON, so the empty body is enough to check that each line is a
        // complete document.
        foreach (var line in lines) using (JsonDocument.Parse(line)) { }
    }

    [Fact]
    public void The_sdk_is_activated_once_per_process_with_the_key_of_the_build()
    {
        var first = new MobileAnalyticsProvider(ApiKey);
        first.Connect(null);
        // Kept so that the later check can tell the same activation object from an equal new one.
        var activation = Sdk.Activation;
        Assert.Equal(new AnalyticsActivation(ApiKey, true, 300, false, true, false, true), activation);
        Assert.Equal(1, Sdk.SessionResumes);

        first.Connect("user");
        // A second provider with another key changes nothing either, so the guard cannot rest on
        // state held by one provider instance.
        new MobileAnalyticsProvider("11111111-2222-3333-4444-555555555555").Connect(null);
        Assert.Same(activation, Sdk.Activation);
        Assert.Equal(1, Sdk.SessionResumes);
    }

    [Fact]
    public void Events_sent_before_connect_are_written_all_the_same_and_a_bad_key_is_refused_with_a_log_line()
    {
        var logged = new List<Log.Entry>();
        // Disposing the sink at the end of the test stops the log from adding to this list.
        using var sink = Log.AddSink(logged.Add);
        var provider = new MobileAnalyticsProvider("not-a-key");
        provider.SendCustomAnalyticsEvent(new TutorialAnalyticsEvent("01_Move"));
        provider.Connect(null);
        // The refused key shows up as a missing activation and an error entry; Connect itself does
        // not throw.
        Assert.Null(Sdk.Activation);
        Assert.Contains(logged, e => e.Level == LogLevel.Error && e.Message.Contains("API key"));
        Assert.Single(Lines);
    }

    [Fact]
    public void A_parameter_name_twice_fails_the_send()
    {
        var provider = new MobileAnalyticsProvider(ApiKey);
        Assert.ThrowsAny<ArgumentException>(() => provider.SendCustomAnalyticsEvent(new Twice()));
        // The failure comes before anything is written, so no partial line is left behind.
        Assert.False(File.Exists(Sdk.FilePath));
    }

    [Fact]
    public void The_file_never_grows_past_its_cap_the_oldest_half_is_dropped()
    {
        // A line takes at least 58 characters, so 100 events need more than 5800 bytes and the cap
        // of 4000 must be hit.
        Sdk.MaxFileBytes = 4000;
        var provider = new MobileAnalyticsProvider(ApiKey);
        for (var i = 0; i < 100; i++) provider.SendCustomAnalyticsEvent(new TutorialAnalyticsEvent($"step_{i:000}"));

        Assert.InRange(new FileInfo(Sdk.FilePath).Length, 1, 4000);
        var steps = Lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("parameters").GetProperty("step_name").GetString()).ToList();
        Assert.Equal("step_099", steps[^1]);
        Assert.DoesNotContain("step_000", steps);
        // In order and without a gap: only the oldest lines went.
        var first = int.Parse(steps[0]![5..]);
        // Cutting the five characters of "step_" leaves the number. If the first kept line were
        // step_042, the range would be 42 to 99, 58 entries, and one missing or swapped line would
        // fail.
        Assert.Equal(Enumerable.Range(first, 100 - first).Select(i => $"step_{i:000}"), steps);
    }

    [Fact]
    public void The_build_setting_holds_a_key_in_guid_form()
    {
        // Single fails on no settings asset as well as on two, so the build's key cannot be
        // ambiguous.
        var settings = Assert.Single(GameContentAssets<MobileAnalyticsSettings>());
        // The pattern is anchored at both ends and takes lower-case hex digits, so a key with
        // upper-case letters or stray spaces fails.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", settings.ApiKey);
        // Ties the provider's constant to the asset's name, so renaming just one of them fails
        // here.
        Assert.Equal(MobileAnalyticsProvider.SettingsAssetName, settings.AssetName);
    }

    /// <summary>
    /// Loads the game's real content from its root on each call, independently of the headless host
    /// above.
    /// </summary>
    private static IReadOnlyList<T> GameContentAssets<T>() where T : Engine.Content.Asset =>
        _Client_.Scripts.GameContent.Load(_Client_.Scripts.GameContent.FindContentRoot()).GetAssets<T>();

    /// <summary>
    /// Has spaces in its name and an empty list, the two cases the JSON line test needs from it.
    /// </summary>
    private sealed class NoParameters : BxCustomAnalyticsEvent
    {
        public override string Name => "app opened once";
        public override List<BxAnalyticsParameter> AnalyticsParameters { get; } = new();
    }

    private sealed class Twice : BxCustomAnalyticsEvent
    {
        public override string Name => "twice";
        /// <summary>
        /// The same name with different values: neither could be dropped without losing data, and
        /// the send is expected to throw.
        /// </summary>
        public override List<BxAnalyticsParameter> AnalyticsParameters { get; } =
            [new(BxAnalyticsEventParameterTypes.Long, "a", 1L), new(BxAnalyticsEventParameterTypes.Long, "a", 2L)];
    }
}
