using System.Globalization;
using _Client_.Scripts.Databases;
using Brivex.Core.Runtime;
using Brivex.Pools.Runtime;
using Brivex.Tags.Runtime;
using Engine.Loop;

namespace _Client_.Scripts.Services;

/// <summary>
/// What the player owns: a count and an unlock flag per item tag, saved per item as "{count}_{flag}". Counts
/// stop at the ends of the int range rather than wrap. Loading waits for the save store and writes into the asset's records.
/// </summary>
public class ItemService : IBxService
{
    [BxInject] private ItemsDatabase _itemsDatabase = null!;
    [BxInject] private ISaveService _saveService = null!;

    /// <summary>Raised with the record's tag after a count changed, and for each item as it is loaded. Other
    /// code raises it too after its own payments.</summary>
    public Action<BxTag> OnItemsCountChanged = delegate { };

    public Action<BxTag, bool> OnItemUnlocked = delegate { };

    [BxInject]
    private void Init() => Routines.Run(LoadWhenSaveStoreIsReady, this);

    private async Task LoadWhenSaveStoreIsReady()
    {
        await SaveStoreWait.UntilReady(_saveService);
        foreach (var item in _itemsDatabase.Items)
        {
            var text = _saveService.Load(Key(item.ItemTag), Format(0, item.IsUnlock));
            if (TryParse(text, out var count, out var state))
            {
                item.Init(SavedCounts.NotNegative(count, $"count of {item.ItemTag}"), state);
            }
            else
            {
                // Saved text comes from outside: one damaged item must not cost the player the others.
                Log.Warning($"Saved item {item.ItemTag} \"{text}\" is not \"count_flag\"; it starts at 0");
                item.Init(0, item.IsUnlock);
            }
            OnItemsCountChanged(item.ItemTag!);
        }
    }

    public void Add(BxTag tag, int value)
    {
        var item = Require(tag);
        item.Add(value);
        OnItemsCountChanged(item.ItemTag!);
        _saveService.Save(Key(item.ItemTag), Format(item.Get(), item.IsUnlock));
    }

    public void Remove(BxTag tag, int value) => Add(tag, -value);

    public int Get(BxTag tag) => Require(tag).Get();

    public bool IsUnlock(BxTag tag) => Require(tag).IsUnlock;

    /// <summary>Sets the flag without saving it; it is saved with the item's next count change.</summary>
    public void SetUnlock(BxTag tag, bool state)
    {
        Require(tag).SetUnlock(state);
        OnItemUnlocked(tag, state);
    }

    public BxPrefab? GetPrefab(BxTag tag) => Require(tag).GetPrefab();

    public string GetIcon(BxTag tag) => Require(tag).Icon;

    public bool HasItem(BxTag tag) => FindItem(tag) is not null;

    private IItem? FindItem(BxTag tag)
    {
        foreach (var item in _itemsDatabase.Items)
            if (ReferenceEquals(item.ItemTag, tag) || (item.ItemTag is not null && item.ItemTag.Equals(tag))) return item;
        return null;
    }

    private IItem Require(BxTag tag) =>
        FindItem(tag) ?? throw new ArgumentException($"No item {tag} in the items database", nameof(tag));

    // Counts change on every kill; an item's key is built once per name its tag carries.
    private readonly Dictionary<BxTag, (string Name, string Key)> _keys = new(ReferenceEqualityComparer.Instance);

    private string Key(BxTag? tag)
    {
        if (tag is null) return "Item_";
        var name = tag.ToString();
        if (_keys.TryGetValue(tag, out var cached) && ReferenceEquals(cached.Name, name)) return cached.Key;
        var key = $"Item_{name}";
        _keys[tag] = (name, key);
        return key;
    }

    private static string Format(int count, bool state) => string.Create(CultureInfo.InvariantCulture, $"{count}_{state}");

    private static bool TryParse(string? text, out int count, out bool state)
    {
        count = 0;
        state = false;
        if (text is null) return false;
        var parts = text.Split('_');
        return parts.Length >= 2
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out count)
            && bool.TryParse(parts[1], out state);
    }
}
