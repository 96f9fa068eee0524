/*
 * Damages the saved data in a temporary folder, boots the real game on it and checks both that
 * play goes on and what was logged. A theory case runs in a fixed order: Arrange spoils the
 * folder, PlayUntilTheFirstKills launches the game and plays, then the log is filtered down to
 * warnings and worse. The two separate facts follow the same pattern for a bad tutorial step and
 * for a store that is both locked and read-only. Locks and rival stores are kept in a list and
 * released before the game closes.
 */
using _Client_.Scripts;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Engine.Ecs;
using Engine.Loop;
using Engine.Storage;
using Game.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Game.Tests.Flow;

/// <summary>
/// The game started on a data folder whose saved values or store file a careless or hostile player damaged. Every
/// case must boot into the first battle, where the pistol kills, with exactly one warning (or, for a store it
/// cannot use, one error) that says what was wrong, and nothing else logged at those levels.
/// </summary>
public sealed class BadSavedDataTests : IDisposable
{
    /// <summary>
    /// Fixed, so that chance in the battle does not vary from run to run.
    /// </summary>
    private const int Seed = 20240611;

    /// <summary>
    /// A new GUID for each test instance keeps cases from seeing one another's saves.
    /// </summary>
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "bad-saves-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Guarded by locking the list itself, for reads as well as writes, since an entry may arrive
    /// from another thread while a test is reading.
    /// </summary>
    private readonly List<Log.Entry> _logged = new();
    /// <summary>
    /// Things that stand in the game's way, disposed in the order they were added.
    /// </summary>
    private readonly List<IDisposable> _obstacles = new();
    private readonly IDisposable _sink;
    /// <summary>
    /// Null until a test launches the game, so a failure while arranging leaves nothing to close.
    /// </summary>
    private HeadlessHost? _host;
    // Where the game keeps its data: the test's folder unless a case points it elsewhere.
    private string _dataPath;

    public BadSavedDataTests()
    {
        Directory.CreateDirectory(_dataFolder);
        _dataPath = _dataFolder;
        // Listening starts before any launch, so messages given while the game opens its store are
        // caught too.
        _sink = Log.AddSink(e => { lock (_logged) _logged.Add(e); });
    }

    public void Dispose()
    {
        // The obstacles go first, so that the game's close does not wait for a lock the test holds.
        foreach (var o in _obstacles) o.Dispose();
        // A read-only file would make the folder's deletion fail on Windows. File.Exists is false
        // for a folder, so the case that puts a folder at this path skips the step.
        if (File.Exists(StoreFile)) SetReadOnly(StoreFile, false);
        _host?.Dispose();
        _sink.Dispose();
        // A file still held open may block the deletion; the folder is then left behind rather
        // than failing the test.
        try
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException) { }
    }

    /// <summary>
    /// Stays in the test's own folder even when a case points _dataPath elsewhere.
    /// </summary>
    private string StoreFile => Path.Combine(_dataFolder, StoreLocation.FileName);

    /// <summary>
    /// Usable only once the context has built its container; the launch code waits for that first.
    /// </summary>
    private static T Service<T>() where T : class => BxContextRoot.Container!.Resolve<T>()!;

    private static World World => Service<IBxWorldsService>().Default;

    /// <summary>
    /// Returns a copy, so a result kept by a test does not change as the battle goes on. Before the
    /// counter exists it gives the default with zero kills, which lets a wait condition call it
    /// from the first frame.
    /// </summary>
    private static KillsCounter Kills()
    {
        foreach (var e in World.Filter<KillsCounter>().End()) return World.GetPool<KillsCounter>().Get(e);
        return default;
    }

    // Case name, then the words of the one message it must give (null: none at all).
    public static TheoryData<string, string?> Cases => new()
    {
        { "fresh data folder", null },
        { "level index -1", "Saved level index -1" },
        { "level index 99", "Saved level index 99" },
        { "location index -1", "Saved location index -1" },
        { "pistol level -3", "Pistol_CurrentLevel = -3" },
        { "pistol level 999", "Pistol_CurrentLevel = 999" },
        { "max health level 999", "MaxHealth_CurrentLevel = 999" },
        { "play time saved as text", "GameTime is a string, not a float" },
        { "play time NaN", "Saved play time NaN" },
        { "play time infinite", "Saved play time Infinity" },
        { "play time negative", "Saved play time -5" },
        { "cash not count_flag", "Saved item Items/Cash \"lots\"" },
        { "cash at the int limit", null },
        { "cash negative", "Saved count of Items/Cash -488 is negative; it reads as 0" },
        { "level count negative", "Saved level count -4 is negative; it reads as 0" },
        { "level loop negative", "Saved level loop count -2 is negative" },
        { "skill paid negative", "Saved cash paid for DroneA -50 is negative" },
        { "building paid negative", "Saved cash paid for building Buildings/UpdateZone of Turret -9 is negative" },
        { "store without its table", "has no table of saved values" },
        { "store path is a folder", "runs without saving" },
        { "data folder cannot be made", "runs without saving" },
        { "store file read-only", "read-only" },
        { "store file locked by another program", "locked" },
        { "store file in use by another copy of the game", "another copy of the game" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Damaged_saves_give_a_running_battle_and_one_message(string damage, string? message)
    {
        // Must come before the launch, because the damage has to be in place when the game opens
        // its store.
        Arrange(damage);

        var kills = PlayUntilTheFirstKills();

        Assert.True(kills.kills >= 1, $"the pistol killed {kills.kills} enemies");
        // The save holds 2147483646, one below the limit, so any reward of 1 or more must stop at
        // int.MaxValue instead of wrapping round to a negative count.
        if (damage == "cash at the int limit")
            Assert.Equal(int.MaxValue, Service<ItemService>().Get(BxTags.Items__Cash));
        // The saved -488 counts as 0, so the cash equals the battle's rewards alone; had it been
        // kept, the total would be 488 lower.
        if (damage == "cash negative")
            Assert.Equal(kills.rewards, Service<ItemService>().Get(BxTags.Items__Cash));
        // The saved -4 reads as 0, and the battle under way brings the count to 1.
        if (damage == "level count negative")
            Assert.Equal(1, Service<TechService>().LevelCount);
        var store = _host!.Runtime.FindModule<PreferenceStore>()!;
        // Trouble with the file may be reported only when the writer gets to it, so the log is
        // read after this wait. The result is ignored because some cases have a store that cannot
        // be written.
        store.WaitForWriter(TimeSpan.FromSeconds(20));
        Log.Entry[] told;
        lock (_logged) told = _logged.Where(e => e.Level >= LogLevel.Warning).ToArray();
        if (message is null)
        {
            Assert.Empty(told);
            return;
        }
        // Single also fails on a second warning, so one fault reported twice does not pass.
        var one = Assert.Single(told);
        Assert.Contains(message, one.Message);
    }

    [Fact]
    public void A_tutorial_step_that_is_no_step_counts_as_finished_and_opens_the_hub_with_one_message()
    {
        // With no tutorial left to play, the game goes to the hub instead of a battle, so this
        // test launches by itself and waits for that scene.
        SaveBeforeLaunch(s => s.SetInt("CurrentTutorialStepIndex", 99));
        _host = new HeadlessHost(new RuntimeOptions(_dataPath, Seed));
        var contentRoot = GameContent.FindContentRoot();
        HeadlessHost.InstallContent(_host.Runtime, GameContent.Load(contentRoot), contentRoot);
        _host.LoadScene("Context");
        Assert.True(_host.RunUntil(() => BxContextRoot.Container?.Resolve<IBxWorldsService>() is not null, 10), "no container");

        Assert.True(_host.RunUntil(() => _host.Scenes.GetSceneByName("Hub") is not null, 600), "the hub never opened");
        Log.Entry[] told;
        lock (_logged) told = _logged.Where(e => e.Level >= LogLevel.Warning).ToArray();
        Assert.Contains("tutorial step index 99", Assert.Single(told).Message);
    }

    [Fact]
    public void A_read_only_store_locked_by_another_connection_keeps_the_battle_s_values_in_memory()
    {
        // The player's file holds 40 cash; it is made read-only and another program holds a write lock on it.
        SaveBeforeLaunch(s => s.SetString("Item_Items/Cash", "40_True"));
        // The lock comes before the read-only flag, because taking it writes to the file.
        Lock();
        SetReadOnly(StoreFile, true);

        // play the first battle headless until the pistol has killed several enemies
        var kills = PlayUntilTheFirstKills();

        // the game runs on, and what the battle earned is in memory, in the service and in the store's cache
        var cash = Service<ItemService>().Get(BxTags.Items__Cash);
        // With rewards of 3, for example, the service must hold 43 and the store's cache
        // "43_True".
        Assert.Equal(40 + kills.rewards, cash);
        var store = _host!.Runtime.FindModule<PreferenceStore>()!;
        Assert.Equal($"{cash}_True", store.GetString("Item_Items/Cash"));
        var frame = Time.frameCount;
        _host.RunFrames(60);
        // Exactly 60 more frames shows that the blocked writer does not hold up the game loop.
        Assert.Equal(frame + 60, Time.frameCount);
        Assert.True(Kills().kills >= kills.kills);

        // nothing reached the file, the game said so once, and nothing failed
        Assert.False(store.WaitForWriter(TimeSpan.FromSeconds(20)));
        // Read from the file through a separate connection, so this is what was saved to disk and
        // not the store's cache.
        Assert.Equal("40_True", ReadFileValue("Item_Items/Cash"));
        Log.Entry[] told;
        lock (_logged) told = _logged.Where(e => e.Level >= LogLevel.Warning).ToArray();
        Assert.Contains("read-only", Assert.Single(told).Message);
    }

    /// <summary>
    /// Launches the game on _dataPath and returns the counter as it stood at the first kill. Each
    /// wait has its own message, so a failure tells how far the boot got.
    /// </summary>
    private KillsCounter PlayUntilTheFirstKills()
    {
        _host = new HeadlessHost(new RuntimeOptions(_dataPath, Seed));
        var contentRoot = GameContent.FindContentRoot();
        HeadlessHost.InstallContent(_host.Runtime, GameContent.Load(contentRoot), contentRoot);
        _host.LoadScene("Context");
        Assert.True(_host.RunUntil(() => BxContextRoot.Container?.Resolve<IBxWorldsService>() is not null, 10), "no container");
        Assert.True(_host.RunUntil(() => World.Filter<WaveObserver>().End().Count == 1, 600), "the battle never started");
        // Standing still: the crowd comes to the player and the pistol fires by itself; level-ups take the first card.
        Assert.True(SkillChoiceTaps.RunUntilAnswering(_host, () => Kills().kills >= 1, 60 * 60), "the pistol never killed");
        return Kills();
    }

    /// <summary>
    /// The names must match those in Cases; one without a branch here throws, so a mistyped case
    /// cannot pass as undamaged.
    /// </summary>
    private void Arrange(string damage)
    {
        switch (damage)
        {
            case "fresh data folder": break;
            case "level index -1": SaveBeforeLaunch(s => s.SetInt("Locations_Level", -1)); break;
            case "level index 99": SaveBeforeLaunch(s => s.SetInt("Locations_Level", 99)); break;
            case "location index -1": SaveBeforeLaunch(s => s.SetInt("Locations_Location", -1)); break;
            case "pistol level -3": SaveBeforeLaunch(s => s.SetInt("Pistol_CurrentLevel", -3)); break;
            case "pistol level 999": SaveBeforeLaunch(s => s.SetInt("Pistol_CurrentLevel", 999)); break;
            case "max health level 999": SaveBeforeLaunch(s => s.SetInt("MaxHealth_CurrentLevel", 999)); break;
            // The text looks like a number, but the key is saved as a string where the game reads
            // a float, so it is the stored type that is wrong.
            case "play time saved as text": SaveBeforeLaunch(s => s.SetString("GameTime", "12")); break;
            case "play time NaN": SaveBeforeLaunch(s => s.SetFloat("GameTime", float.NaN)); break;
            case "play time infinite": SaveBeforeLaunch(s => s.SetFloat("GameTime", float.PositiveInfinity)); break;
            case "play time negative": SaveBeforeLaunch(s => s.SetFloat("GameTime", -5f)); break;
            case "cash not count_flag": SaveBeforeLaunch(s => s.SetString("Item_Items/Cash", "lots")); break;
            case "cash at the int limit": SaveBeforeLaunch(s => s.SetString("Item_Items/Cash", "2147483646_True")); break;
            case "cash negative": SaveBeforeLaunch(s => s.SetString("Item_Items/Cash", "-488_True")); break;
            case "level count negative": SaveBeforeLaunch(s => s.SetInt("LevelCount", -4)); break;
            case "level loop negative": SaveBeforeLaunch(s => s.SetInt("LevelLoop", -2)); break;
            case "skill paid negative": SaveBeforeLaunch(s => s.SetInt("DroneA_Paid", -50)); break;
            case "building paid negative": SaveBeforeLaunch(s => s.SetInt("Building_Buildings/UpdateZone_Turret_Paid", -9)); break;
            case "store without its table":
                // Saving a value first creates the file with its table, which leaves something to
                // drop.
                SaveBeforeLaunch(s => s.SetInt("LevelCount", 3));
                // Without pooling, disposing the connection really closes the file, so no leftover
                // handle gets in the way of the launch.
                using (var connection = new SqliteConnection($"Data Source={StoreFile};Pooling=False"))
                {
                    connection.Open();
                    using var command = connection.CreateCommand();
                    command.CommandText = "DROP TABLE prefs";
                    command.ExecuteNonQuery();
                }
                break;
            case "store path is a folder": Directory.CreateDirectory(StoreFile); break;
            case "data folder cannot be made":
                // A plain file takes the place of a parent folder, so the path below it cannot be
                // created.
                File.WriteAllText(Path.Combine(_dataFolder, "file"), "");
                _dataPath = Path.Combine(_dataFolder, "file", "data");
                break;
            case "store file read-only":
                SaveBeforeLaunch(s => s.SetInt("LevelCount", 1));
                SetReadOnly(StoreFile, true);
                break;
            case "store file locked by another program":
                SaveBeforeLaunch(s => s.SetInt("LevelCount", 1));
                Lock();
                break;
            case "store file in use by another copy of the game":
                // The test plays the other copy by keeping the store open until Dispose.
                _obstacles.Add(PreferenceStore.Open(StoreFile));
                break;
            default: throw new ArgumentException(damage);
        }
    }

    /// <summary>
    /// The store is closed again before this returns. Left open, it would itself count as another
    /// copy of the game.
    /// </summary>
    private void SaveBeforeLaunch(Action<PreferenceStore> save)
    {
        using var store = PreferenceStore.Open(StoreFile);
        save(store);
    }

    /// <summary>Another program's write transaction on the store file, held until the test ends.</summary>
    private void Lock()
    {
        var connection = new SqliteConnection($"Data Source={StoreFile};Pooling=False");
        connection.Open();
        var transaction = connection.BeginTransaction();
        // The write makes sure the transaction holds the write lock. It is never committed, so
        // disposing it rolls the extra table back and the saved values stay as they were.
        using (var command = connection.CreateCommand())
        {
            command.Transaction = transaction;
            command.CommandText = "CREATE TABLE IF NOT EXISTS other (x); INSERT INTO other VALUES (1)";
            command.ExecuteNonQuery();
        }
        // The transaction goes in first, so that it is rolled back before its connection closes.
        _obstacles.Add(transaction);
        _obstacles.Add(connection);
    }

    /// <summary>
    /// Gives null when the key is missing or its value is not text. Opening in read-only mode lets
    /// it work on a file without write permission.
    /// </summary>
    private string? ReadFileValue(string key)
    {
        using var connection = new SqliteConnection($"Data Source={StoreFile};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM prefs WHERE key = $key";
        command.Parameters.AddWithValue("$key", key);
        return command.ExecuteScalar() as string;
    }

    /// <summary>
    /// Windows uses a file attribute and other systems use permission bits, so each needs its own
    /// call. Clearing it on the latter leaves reading and writing to the owner only.
    /// </summary>
    private static void SetReadOnly(string file, bool readOnly)
    {
        if (OperatingSystem.IsWindows())
            File.SetAttributes(file, readOnly ? FileAttributes.ReadOnly : FileAttributes.Normal);
        else
            File.SetUnixFileMode(file, readOnly
                ? UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead
                : UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }
}
