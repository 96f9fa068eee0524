/*
 * Checks the path from a placement in the game to a pattern on the haptics device, and the table
 * that links the two. Launch composes the vibrations service with a settings service and a table;
 * Play then looks up the preset and passes it on, unless vibration is switched off or a pattern is
 * still running. The later tests use the database alone, both loaded from JSON and built in code.
 */
using _Client_.Scripts.Databases;
using _Client_.Scripts.Enums;
using Engine.Platform;
using _Client_.Scripts.Services;
using Engine.Content;
using Engine.Loop;
using Game.Tests.Support;

namespace Game.Tests.Platform;

public sealed class VibrationsServiceTests : IDisposable
{
    private readonly SessionFixture _session = new();

    public void Dispose() => _session.Dispose();

    /// <summary>
    /// Fetched from the current host at each use; tests read its play count and last preset as the
    /// record of what arrived.
    /// </summary>
    private HapticsDevice Device => _session.Host.Runtime.GetModule<HapticsDevice>();

    private (VibrationsService, SettingsService) Launch(VibrationsDatabase database)
    {
        var settings = new SettingsService();
        var vibrations = new VibrationsService();
        SessionFixture.Compose(c =>
        {
            c.Bind(database);
            c.Bind<ISaveService>(new SaveService());
            c.Bind(settings);
            c.Bind(vibrations);
        });
        // Settings load during this frame. Without it a later SetVibrationsState(false) would be
        // overwritten by the load.
        _session.Host.Step();
        return (vibrations, settings);
    }

    /// <summary>
    /// Maps just two placements, with different presets, so tests can tell which request arrived
    /// and can use the rest as unmapped ones.
    /// </summary>
    private static VibrationsDatabase Table() => new(
        new VibrationTypeForPlacement(VibrationPlacement.PlayerGetDamage, HapticPreset.HeavyImpact),
        new VibrationTypeForPlacement(VibrationPlacement.PickupGem, HapticPreset.Selection));

    [Fact]
    public void WithVibrationOffNoRequestReachesTheDevice()
    {
        var (vibrations, settings) = Launch(Table());
        settings.SetVibrationsState(false);

        vibrations.Play(VibrationPlacement.PlayerGetDamage);

        Assert.Equal(0, Device.PlayCount);
    }

    [Fact]
    public void ARequestWhileAPatternPlaysIsDroppedNotQueued()
    {
        var (vibrations, _) = Launch(Table());
        var debugLines = new List<Log.Entry>();

        // The sink is attached at Debug level and only for these two calls, because the session's
        // own log does not show the haptics line.
        using (Log.AddSink(debugLines.Add, LogLevel.Debug))
        {
            vibrations.Play(VibrationPlacement.PlayerGetDamage);
            vibrations.Play(VibrationPlacement.PickupGem);
        }
        // The second request came in the same frame, so the count stays at one and the last preset
        // is still that of the damage hit.
        Assert.Equal((1, HapticPreset.HeavyImpact), (Device.PlayCount, Device.LastPreset));
        // Haptics are a debug matter: the ordinary log of a battle does not list every buzz.
        Assert.Contains(new Log.Entry(LogLevel.Debug, "[HAPTICS] HeavyImpact (80 ms)", null), debugLines);
        Assert.DoesNotContain(_session.Logged, e => e.Message.StartsWith("[HAPTICS]"));

        // The heavy impact lasts 80 ms of unscaled time: still busy after 4 frames, free after 5.
        _session.Host.RunFrames(4);
        // After 4 frames less than 80 ms have passed and after 5 at least 80, which holds for
        // frames of 16 ms up to just under 20 ms. A change of frame length would move this
        // boundary.
        vibrations.Play(VibrationPlacement.PickupGem);
        Assert.Equal(1, Device.PlayCount);
        _session.Host.Step();
        vibrations.Play(VibrationPlacement.PickupGem);
        // The count goes from 1 to 2 and not higher, so the two dropped requests were not kept and
        // played later.
        Assert.Equal((2, HapticPreset.Selection), (Device.PlayCount, Device.LastPreset));
    }

    [Theory]
    [InlineData(VibrationPlacement.BombExplosion)]
    [InlineData(VibrationPlacement.DropCash)]
    public void AnUnmappedPlacementAsksForNoneWhichLeavesTheDeviceFree(VibrationPlacement placement)
    {
        var (vibrations, _) = Launch(Table());

        vibrations.Play(placement);

        // The request does reach the device and is counted, but None has no duration, so a real
        // pattern could follow at once.
        Assert.Equal((1, HapticPreset.None), (Device.PlayCount, Device.LastPreset));
        Assert.False(Device.IsPlaying);
    }

    [Fact]
    public void AnEmptyTableMapsEveryPlacementToNone()
    {
        var database = new VibrationsDatabase();
        // Walks the whole enum, so a placement added later is covered without changing the test.
        foreach (var placement in Enum.GetValues<VibrationPlacement>())
            Assert.Equal(HapticPreset.None, database.GetVibrationType(placement));
    }

    [Fact]
    public void TheMapIsBuiltOnceAtTheFirstLookup()
    {
        var database = Table();
        var first = database.PlacementsDataDictionaty;
        // The same object on both reads means the map is kept after the first one and not rebuilt
        // for each lookup.
        Assert.Same(first, database.PlacementsDataDictionaty);
        Assert.Equal(HapticPreset.Selection, database.GetVibrationType(VibrationPlacement.PickupGem));
    }

    [Fact]
    public void ATableThatMapsOnePlacementTwiceIsRejectedAtLoad()
    {
        // Needed before loading so that the "type" text in the JSON can be matched to its class.
        ContentTypes.RegisterAssembly(typeof(VibrationsDatabase).Assembly);
        var e = Assert.Throws<ContentException>(() => ContentDatabase.LoadFiles("content", new Dictionary<string, string>
        {
            ["databases/db_vibrations.json"] = """
                {
                  "type": "VibrationsDatabase",
                  "placementsData": [
                    { "placement": "PickupGem", "type": "Selection" },
                    { "placement": "DropCash", "type": "LightImpact" },
                    { "placement": "PickupGem", "type": "HeavyImpact" },
                  ]
                }
                """,
        }));

        // One duplicate gives exactly one error, which names the file, the repeated entry at index
        // 2 and the first entry at index 0.
        var error = Assert.Single(e.Errors).ToString();
        Assert.Contains("content/databases/db_vibrations.json", error);
        Assert.Contains("placementsData[2]: placement PickupGem is already mapped by placementsData[0]", error);

        // Built in code, the same table fails at its first lookup with the placement named.
        var inCode = new VibrationsDatabase(
            new VibrationTypeForPlacement(VibrationPlacement.PickupGem, HapticPreset.Selection),
            new VibrationTypeForPlacement(VibrationPlacement.PickupGem, HapticPreset.HeavyImpact));
        // DropCash is not the doubled placement; the lookup fails all the same because the first
        // one builds the whole map.
        var failure = Assert.Throws<InvalidOperationException>(() => inCode.GetVibrationType(VibrationPlacement.DropCash));
        Assert.Contains("PickupGem has more than one entry", failure.Message);
    }

    [Fact]
    public void TheGamesTableGivesEveryRequestedMomentAPattern()
    {
        var database = SharedContent.Real.GetAsset<VibrationsDatabase>("db_vibrations");

        // None is left out because it stands for no moment in the game. Any other placement added
        // to the enum needs an entry in the shipped table, or this test fails.
        foreach (var placement in Enum.GetValues<VibrationPlacement>())
            if (placement is not VibrationPlacement.None)
                Assert.NotEqual(HapticPreset.None, database.GetVibrationType(placement));
    }
}
