/*
 * Checks what SaveService writes to the preference store and reads back from it. Plain values
 * (bool, int, float, string) become typed entries and class values become JSON text, while other
 * kinds are refused with an exception. NewService injects a service, which must happen before it
 * is used; tests then inspect the store directly, or relaunch the session and read through a
 * second service. The small public classes at the top are sample data, each shaped to exercise one
 * part of the JSON rules.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.Tags.Runtime;
using Engine.Loop;
using Game.Tests.Support;

namespace Game.Tests.Foundation;

/// <summary>
/// Stored by member name, so Angry is written as "Angry" and not as 1.
/// </summary>
public enum Mood { Calm, Angry }

/// <summary>
/// Mixes public fields with a property, because System.Text.Json skips fields unless it is told to
/// include them, and the round trip needs both.
/// </summary>
public class SavedRecord
{
    public BxTag? tag;
    public Vector3 where;
    public Mood mood;
    public List<int> counts = new();
    public Dictionary<string, int> byName = new();
    public int Level { get; set; }
}

/// <summary>
/// With default System.Text.Json settings this attribute writes and honours a "$type" marker. It is
/// here to prove that the service does neither.
/// </summary>
[JsonDerivedType(typeof(SavedCoin), "coin")]
public class SavedReward
{
    public int amount;
}

public class SavedCoin : SavedReward
{
    public int value;
}

public class SavedHolder
{
    public SavedReward? reward;
}

/// <summary>
/// A member declared as object has no fixed type to read back, and the service refuses it in both
/// directions.
/// </summary>
public class SavedAnything
{
    public object? anything;
}

public sealed class SaveServiceTests : IDisposable
{
    private readonly SessionFixture _session = new();

    public void Dispose() => _session.Dispose();

    /// <summary>
    /// Injection is what initialises the service: IsInitialized is true straight after it, and Has
    /// on a service that was not injected throws InvalidOperationException.
    /// </summary>
    private SaveService NewService()
    {
        var service = new SaveService();
        TestContainer.Create().Inject(service);
        return service;
    }

    /// <summary>
    /// One row for each supported plain kind. Saved value and fallback differ in each row, so a
    /// returned fallback cannot pass for the saved value.
    /// </summary>
    public static TheoryData<object, object> PlainValues => new()
    {
        { true, false },
        { 42, -7 },
        { 2.5f, 0.125f },
        { "hello", "default" },
    };

    [Theory]
    [MemberData(nameof(PlainValues))]
    public void PlainValuesAreTypedEntriesThatOutliveTheSession(object saved, object fallback)
    {
        var save = NewService();
        Assert.True(save.IsInitialized);

        // Loading an absent key returns the fallback without storing it.
        Assert.Equal(fallback, LoadAs(save, "k", fallback));
        Assert.False(save.Has("k"));

        SaveAs(save, "k", saved);
        Assert.True(save.Has("k"));
        // Save flushes by itself, so callers need no separate step to make a value last.
        Assert.False(_session.Store.HasUnflushedWrites);

        _session.Relaunch();
        Assert.Equal(saved, LoadAs(NewService(), "k", fallback));
    }

    [Fact]
    public void AClassValueIsJsonWithTagsVectorsAndEnumsInTheirOwnForms()
    {
        var save = NewService();
        var record = new SavedRecord
        {
            tag = new BxTag("7046e34b-f4a7-4f4f-8894-edfb60f154c3", "Items/Cash"),
            where = new Vector3(1, 2.5f, -3),
            mood = Mood.Angry,
            counts = { 3, 4 },
            byName = { ["a"] = 1 },
            Level = 9,
        };

        save.Save("Record", record);

        using var json = JsonDocument.Parse(_session.Store.GetString("Record"));
        var root = json.RootElement;
        Assert.Equal("7046e34b-f4a7-4f4f-8894-edfb60f154c3_Items/Cash", root.GetProperty("tag").GetString());
        // Compares the raw text, which fixes the member order and the compact form as well as the
        // numbers.
        Assert.Equal("""{"x":1,"y":2.5,"z":-3}""", root.GetProperty("where").GetRawText());
        Assert.Equal("Angry", root.GetProperty("mood").GetString());

        // The default passed here is an empty record, so each matching value below must come from
        // the store.
        var back = save.Load("Record", new SavedRecord());
        Assert.Equal(record.tag, back.tag);
        // Checked apart from the tag, so a lost name shows even if tag equality looks only at the
        // id.
        Assert.Equal("Items/Cash", back.tag!._Name);
        Assert.Equal((record.where, record.mood, record.Level), (back.where, back.mood, back.Level));
        Assert.Equal(record.counts, back.counts);
        Assert.Equal(record.byName, back.byName);
    }

    [Fact]
    public void AnAbsentClassValueGivesAFreshCopyOfTheDefaultAndANullDefaultGivesNull()
    {
        var save = NewService();
        var fallback = new SavedRecord { mood = Mood.Angry, counts = { 1 } };

        var loaded = save.Load("Absent", fallback);

        Assert.NotSame(fallback, loaded);
        // The copy is deep: changing the loaded list leaves the caller's default as it was.
        Assert.NotSame(fallback.counts, loaded.counts);
        Assert.Equal(Mood.Angry, loaded.mood);
        Assert.Equal([1], loaded.counts);
        Assert.Null(save.Load<SavedRecord?>("Absent", null));
        Assert.False(save.Has("Absent"));
    }

    [Fact]
    public void RemoveDeletesWithoutFlushingAndTheNextSaveFlushesTheDeletion()
    {
        var save = NewService();
        // Removing a key that does not exist leaves nothing to flush.
        save.Remove("NeverSaved");
        Assert.False(_session.Store.HasUnflushedWrites);

        save.Save("Gone", 1);
        save.Remove("Gone");
        Assert.False(save.Has("Gone"));
        Assert.True(_session.Store.HasUnflushedWrites);

        // A flush covers the whole store, so saving an unrelated key also writes out the pending
        // deletion of "Gone".
        save.Save("Other", 2);
        Assert.False(_session.Store.HasUnflushedWrites);
        _session.Relaunch();
        var reopened = NewService();
        Assert.False(reopened.Has("Gone"));
        Assert.Equal(2, reopened.Load("Other", 0));
    }

    [Fact]
    public void SavedTextNeverChoosesTheTypeThatIsRead()
    {
        var save = NewService();
        // The text asks for a coin. The service reads the declared type SavedReward instead, keeps
        // amount 3 and ignores both the marker and the coin's value.
        _session.Store.SetString("Holder", """{"reward":{"$type":"coin","amount":3,"value":50}}""");

        var holder = save.Load("Holder", new SavedHolder());

        Assert.Equal(typeof(SavedReward), holder.reward!.GetType());
        Assert.Equal(3, holder.reward.amount);
        save.Save("Holder", new SavedHolder { reward = new SavedCoin { amount = 1, value = 2 } });
        Assert.DoesNotContain("$type", _session.Store.GetString("Holder"));
        Assert.Throws<NotSupportedException>(() => save.Save("Any", new SavedAnything { anything = 5 }));
        Assert.Throws<NotSupportedException>(() => save.Load("Any", new SavedAnything()));
    }

    [Fact]
    public void DamagedJsonAndUnsupportedKindsFailLoudly()
    {
        var save = NewService();
        _session.Store.SetString("Record", "{not json");

        // Damaged JSON throws and does not fall back to the default. ThrowsAny is needed because
        // the parser throws a type derived from JsonException, which Throws would reject.
        Assert.ThrowsAny<JsonException>(() => save.Load("Record", new SavedRecord()));
        // The L suffix makes the value a long, which is not one of the supported plain kinds.
        Assert.Throws<NotSupportedException>(() => save.Save("Long", 5L));
        Assert.Throws<NotSupportedException>(() => save.Load("Long", 5L));
        Assert.Throws<InvalidOperationException>(() => new SaveService().Has("k"));
    }

    [Fact]
    public void WithoutAnInstalledStoreTheStoreOfTheDataFolderIsOpenedAndClosedWithTheRuntime()
    {
        // Ends the fixture's host first, so that the host started below runs without an installed
        // store.
        _session.Host.Dispose();
        var folder = Path.Combine(_session.Folder, "data");
        try
        {
            // The host is disposed at the end of this statement, which closes the store before the
            // next line opens the same file.
            using (new HeadlessHost(new RuntimeOptions(folder))) NewService().Save("Where", "data folder");
            using (var store = Engine.Storage.PreferenceStore.Open(Path.Combine(folder, "prefs.db")))
                Assert.Equal("data folder", store.GetString("Where"));
        }
        finally
        {
            // Gives the fixture a running session again, even after a failure, before Dispose ends
            // it.
            _session.Relaunch();
        }
    }

    /// <summary>
    /// Theory rows arrive typed as object, so the pattern recovers the static type that selects the
    /// right Load. The fallback decides that type and must be of the same kind as the saved value.
    /// </summary>
    private static object LoadAs(ISaveService save, string key, object fallback) => fallback switch
    {
        bool b => save.Load(key, b),
        int i => save.Load(key, i),
        float f => save.Load(key, f),
        string s => save.Load(key, s),
        _ => throw new ArgumentException(fallback.GetType().Name),
    };

    /// <summary>
    /// Counterpart of LoadAs for writing. A value of any other kind matches no case, and nothing is
    /// saved.
    /// </summary>
    private static void SaveAs(ISaveService save, string key, object value)
    {
        switch (value)
        {
            case bool b: save.Save(key, b); break;
            case int i: save.Save(key, i); break;
            case float f: save.Save(key, f); break;
            case string s: save.Save(key, s); break;
        }
    }
}
