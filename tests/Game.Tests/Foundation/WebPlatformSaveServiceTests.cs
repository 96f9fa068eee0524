/*
 * Tests the save service that keeps its values as key and text pairs in a record owned by the web
 * platform. A fake platform is registered as a runtime module before any service is built, and
 * each test then creates one with NewService. Tests seed or inspect the fake's list directly, so
 * they see the stored text, its order and any duplicate keys, and they count how often the service
 * asks for the record to be persisted.
 */
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Engine.Loop;

using Game.Tests.Support;

namespace Game.Tests.Foundation;

public sealed class FakeWebPlatform : IWebPlatformBridge
{
    public bool SdkEnabled { get; set; }
    public WebPlatformSaveRecord SavesData { get; } = new();
    /// <summary>
    /// Counts persist requests; the entries themselves change in SavesData whether or not one is
    /// made.
    /// </summary>
    public int Persisted { get; private set; }
    public void SaveProgress() => Persisted++;
}

public sealed class WebPlatformSaveServiceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FakeWebPlatform _platform = new() { SdkEnabled = true };

    public WebPlatformSaveServiceTests() => _host.Runtime.SetModule<IWebPlatformBridge>(_platform);

    public void Dispose() => _host.Dispose();

    private WebPlatformSaveService NewService()
    {
        var service = new WebPlatformSaveService();
        TestContainer.Create().Inject(service);
        return service;
    }

    private IEnumerable<(string, string)> Entries => _platform.SavesData.SaveData.Select(e => (e.Key, e.Value));

    [Fact]
    public void TheStoreIsReadyOnTheFirstFrameThePlatformReportsItsSdk()
    {
        _platform.SdkEnabled = false;
        var save = NewService();
        _host.RunFrames(3);
        Assert.False(save.IsInitialized);

        _platform.SdkEnabled = true;
        // One frame after the flag turns on is enough, while the three frames before it left the
        // service not ready.
        _host.Step();

        Assert.True(save.IsInitialized);
    }

    [Fact]
    public void SavingReplacesTheFirstEntryOfAKeyOrAppendsOneAndPersistsEitherWay()
    {
        var save = NewService();
        _platform.SavesData.SaveData.Add(new SaveData("Level", "1"));
        _platform.SavesData.SaveData.Add(new SaveData("Level", "stale"));

        save.Save("Level", 5);
        save.Save("Music", false);
        save.Save("Time", 1.5f);

        Assert.Equal([("Level", "5"), ("Level", "stale"), ("Music", "False"), ("Time", "1.5")], Entries);
        Assert.Equal(3, _platform.Persisted);
        // Each default differs from the saved value, so falling back to it would fail. Level gives
        // 5 although a stale duplicate follows, since reading also takes the first entry.
        Assert.Equal((5, false, 1.5f), (save.Load("Level", 0), save.Load("Music", true), save.Load("Time", 0f)));
        Assert.True(save.Load("Music2", true));
    }

    [Fact]
    public void BoolTextIsReadWhateverItsLetterCaseAndOtherValueTypesGiveTheDefault()
    {
        var save = NewService();
        _platform.SavesData.SaveData.Add(new SaveData("On", "tRUE"));
        _platform.SavesData.SaveData.Add(new SaveData("Long", "12"));

        Assert.True(save.Load("On", false));
        // An entry for the key exists, yet a long is not parsed from its text, so the caller gets
        // its own 7 and not 12.
        Assert.Equal(7L, save.Load("Long", 7L));
    }

    [Fact]
    public void ClassValuesAreJsonText()
    {
        var save = NewService();
        save.Save("Record", new SavedRecord { mood = Mood.Angry, Level = 2 });

        // Enum members inside a class are written by name, not by number.
        Assert.Contains("\"mood\":\"Angry\"", _platform.SavesData.SaveData[0].Value);
        Assert.Equal(2, save.Load("Record", new SavedRecord()).Level);
        Assert.Null(save.Load<SavedRecord?>("Absent", null));
    }

    [Fact]
    public void RemoveDropsTheFirstEntryWithoutPersistingAndIgnoresAnAbsentKey()
    {
        var save = NewService();
        _platform.SavesData.SaveData.Add(new SaveData("A", "1"));
        _platform.SavesData.SaveData.Add(new SaveData("B", "2"));

        save.Remove("Absent");
        save.Remove("A");

        Assert.Equal([("B", "2")], Entries);
        Assert.Equal(0, _platform.Persisted);
        Assert.False(save.Has("A"));
    }

    /// <summary>
    /// Bad text is not replaced by the default: the exception reaches the caller, and the entry
    /// stays as it was.
    /// </summary>
    [Fact]
    public void TextThatDoesNotParseThrowsAndLeavesTheRecord()
    {
        var save = NewService();
        _platform.SavesData.SaveData.Add(new SaveData("Count", "many"));

        Assert.Throws<FormatException>(() => save.Load("Count", 0));
        Assert.Throws<FormatException>(() => save.Load("Count", false));
        Assert.Equal([("Count", "many")], Entries);
    }
}
