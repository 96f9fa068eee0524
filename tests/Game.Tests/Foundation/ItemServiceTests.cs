/*
 * Checks how ItemService loads, changes, announces and saves item counts and unlock flags, using a
 * real SaveService over the session's store. Launch composes a new service over that store, but
 * saved values arrive only with the next Host.Step, so tests step before they rely on counts. To
 * see what was really persisted, a test calls Relaunch, then Launch, then Step again. Entries are
 * stored under "Item_" plus the tag name, as count and flag joined by an underscore.
 */
using _Client_.Scripts.Databases;
using _Client_.Scripts.Services;
using Brivex.Generated;
using Brivex.Tags.Runtime;
using Game.Tests.Support;

namespace Game.Tests.Foundation;

public sealed class ItemServiceTests : IDisposable
{
    private readonly SessionFixture _session = new();
    /// <summary>
    /// Names of announced tags, in order. The list is shared by each Launch in a test, so load
    /// announcements also land here and are cleared where only later changes matter.
    /// </summary>
    private readonly List<string> _changed = new();

    public void Dispose() => _session.Dispose();

    // Cash starts unlocked in the asset, the blue crystal locked.
    private ItemService Launch(int authoredCash = 100)
    {
        // The authored counts, 100 and 7, differ from 0 so that a test can tell an authored count
        // from a loaded one.
        var database = new ItemsDatabase(new List<IItem>
        {
            new CashItem(BxTags.Items__Cash, authoredCash, BxPrefabs.Items__Cash, "cash", isUnlock: true),
            new CashItem(BxTags.Items__Blue, 7, null, "blue", isUnlock: false),
        });
        var items = new ItemService();
        // Subscribed before composing, so that the announcements made during loading are caught.
        items.OnItemsCountChanged += tag => _changed.Add(tag._Name);
        SessionFixture.Compose(c =>
        {
            c.Bind(database);
            c.Bind<ISaveService>(new SaveService());
            c.Bind(items);
        });
        return items;
    }

    [Fact]
    public void AFirstStartLoadsEveryItemAtZeroWithItsAuthoredFlagAnnouncingEachInOrder()
    {
        var items = Launch();
        // Until the frame loop runs, the records hold their authored counts.
        Assert.Equal(100, items.Get(BxTags.Items__Cash));
        Assert.Empty(_changed);

        _session.Host.Step();

        Assert.Equal(0, items.Get(BxTags.Items__Cash));
        Assert.Equal(0, items.Get(BxTags.Items__Blue));
        Assert.True(items.IsUnlock(BxTags.Items__Cash));
        Assert.False(items.IsUnlock(BxTags.Items__Blue));
        Assert.Equal(new[] { "Items/Cash", "Items/Blue" }, _changed);
        // Loading defaults writes nothing; an entry appears only after a count change.
        Assert.False(_session.Store.HasKey("Item_Items/Cash"));
    }

    [Fact]
    public void CountChangesAreAnnouncedThenSavedAsCountAndFlag()
    {
        var items = Launch();
        _session.Host.Step();
        _changed.Clear();
        var savedWhenAnnounced = "";
        // Reads the store from inside the announcement. On the first change it still finds no
        // entry, which proves that listeners run before the save.
        items.OnItemsCountChanged += _ => savedWhenAnnounced = _session.Store.GetString("Item_Items/Cash", "none")!;

        items.Add(BxTags.Items__Cash, 125);
        Assert.Equal("none", savedWhenAnnounced);
        Assert.Equal("125_True", _session.Store.GetString("Item_Items/Cash"));

        // 125 - 130 = -5: neither the live count nor the saved text is clamped at 0. That happens
        // only on loading.
        items.Remove(BxTags.Items__Cash, 130);
        Assert.Equal(-5, items.Get(BxTags.Items__Cash));
        Assert.Equal("-5_True", _session.Store.GetString("Item_Items/Cash"));
        Assert.Equal(new[] { "Items/Cash", "Items/Cash" }, _changed);

        // A count below 0 is no count a player can have: read back, it is 0 (with a warning).
        _session.Relaunch();
        items = Launch();
        _session.Host.Step();
        Assert.Equal(0, items.Get(BxTags.Items__Cash));
    }

    [Fact]
    public void AnUnlockReachesTheStoreOnlyWithTheNextCountChange()
    {
        var items = Launch();
        _session.Host.Step();
        var unlocked = new List<(BxTag, bool)>();
        items.OnItemUnlocked += (tag, state) => unlocked.Add((tag, state));

        // Raises the unlock event but writes no entry, so the relaunch below returns to the
        // authored locked state.
        items.SetUnlock(BxTags.Items__Blue, true);
        Assert.Equal(new[] { (BxTags.Items__Blue, true) }, unlocked);
        _session.Relaunch();
        items = Launch();
        _session.Host.Step();
        Assert.False(items.IsUnlock(BxTags.Items__Blue));

        items.SetUnlock(BxTags.Items__Blue, true);
        // The count change saves the flag along with the count, here as "3_True", so this time the
        // unlock survives.
        items.Add(BxTags.Items__Blue, 3);
        _session.Relaunch();
        items = Launch();
        _session.Host.Step();
        Assert.True(items.IsUnlock(BxTags.Items__Blue));
        Assert.Equal(3, items.Get(BxTags.Items__Blue));
    }

    /// <summary>
    /// The cases are text without a separator, a count without a flag, a count that is no number, a
    /// flag that is no boolean, and a count above the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("12")]
    [InlineData("x_True")]
    [InlineData("12_maybe")]
    [InlineData("99999999999_True")]
    public void ASavedItemThatDoesNotParseStartsAtItsDefaultAndTheOthersStillLoad(string saved)
    {
        _session.Store.SetString("Item_Items/Cash", saved);
        // Blue comes after cash in the database, so its 40 shows that a bad entry does not stop
        // the loading loop.
        _session.Store.SetString("Item_Items/Blue", "40_True");
        _session.Store.Flush();

        var items = Launch();
        _session.Host.Step();

        // The fallback count is 0, not the authored 100, while the flag falls back to its authored
        // value.
        Assert.Equal(0, items.Get(BxTags.Items__Cash));
        Assert.True(items.IsUnlock(BxTags.Items__Cash));
        Assert.Equal(40, items.Get(BxTags.Items__Blue));
        Assert.True(items.IsUnlock(BxTags.Items__Blue));
        Assert.Contains(_session.Warnings, w => w.Contains("Items/Cash") && w.Contains(saved));
        Assert.Equal(new[] { "Items/Cash", "Items/Blue" }, _changed);
    }

    [Fact]
    public void OnlyHasItemAnswersForATagWithoutARecord()
    {
        var items = Launch();
        var absent = new BxTag("00000000-0000-0000-0000-00000000abcd", "Items/Nowhere");

        // Same id under another name: records are found by id, and the name plays no part.
        Assert.True(items.HasItem(new BxTag(BxTags.Items__Cash._Id, "another name")));
        Assert.False(items.HasItem(absent));
        // Changing an unknown item throws and names the tag, so callers that are unsure must ask
        // HasItem first.
        var error = Assert.Throws<ArgumentException>(() => items.Add(absent, 1));
        Assert.Contains("Items/Nowhere", error.Message);
        Assert.Equal(BxPrefabs.Items__Cash, items.GetPrefab(BxTags.Items__Cash));
        Assert.Equal("blue", items.GetIcon(BxTags.Items__Blue));
    }
}
