using Brivex.Core.Runtime;
using Brivex.Pools.Runtime;
using Brivex.Tags.Runtime;
using Engine.Scenes;

namespace _Client_.Scripts.Databases;

/// <summary>The player's items (cash and the crystal colours); loaded progress is written into the records.</summary>
public class ItemsDatabase : BxDatabase
{
    public const string MenuEntry = "Game/Databases/Items";
    public const string DefaultFileName = "db_items";

    [Authored] private List<IItem> items = new();

    public ItemsDatabase()
    {
    }

    internal ItemsDatabase(List<IItem> items) => this.items = items;

    public override string Title => "Items";

    public List<IItem> Items => items;
}

/// <summary>An item record: its tag, icon, count and unlock flag.</summary>
public interface IItem
{
    BxTag? ItemTag { get; }
    // Sprite name of the item's icon.
    string Icon { get; }
    bool IsUnlock { get; }
    void Init(int value, bool state);
    void Add(int value);
    int Get();
    /// <summary>The pooled template of one unit of the item.</summary>
    BxPrefab? GetPrefab();
    void SetUnlock(bool state);
}

/// <summary>The record kind of every item; counts have no bounds but the int range, where they stop.</summary>
[Serializable]
public class CashItem : IItem
{
    [Authored, BxTagsGroup("Items")] private BxTag? itemTag;
    [Authored] private int count;
    [Authored] private BxPrefab? prefab;
    [Authored] private string icon = "";
    [Authored] private bool isUnlock;

    public CashItem()
    {
    }

    public CashItem(BxTag? itemTag, int count = 0, BxPrefab? prefab = null, string icon = "", bool isUnlock = false)
    {
        this.itemTag = itemTag;
        this.count = count;
        this.prefab = prefab;
        this.icon = icon;
        this.isUnlock = isUnlock;
    }

    public BxTag? ItemTag => itemTag;
    public string Icon => icon;
    public bool IsUnlock => isUnlock;

    public void Init(int value, bool state)
    {
        count = value;
        isUnlock = state;
    }

    // Saturates: cash past the int range must not wrap into debt.
    public void Add(int value) => count = (int)Math.Clamp((long)count + value, int.MinValue, int.MaxValue);
    public int Get() => count;
    public BxPrefab? GetPrefab() => prefab;
    public void SetUnlock(bool state) => isUnlock = state;
}
