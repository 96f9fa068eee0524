/*
 * Writes the formatted count of one item into a text element. PostInit subscribes to both item
 * events and draws once; each event leads to the same UpdateView, which reads the count from the
 * item service again. OnDestroy takes the two handlers off.
 */
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.Tags.Runtime;
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts.Views.Hub;

/// <summary>A hub screen counter: the owned count of one item, refreshed on changes of that item only.</summary>
public sealed class ScreenItemView : BxView
{
    [BxInject] private ItemService _itemService = null!;

    [Authored] public BxTag? itemTag;
    [Authored] public Text? text;

    private Action<BxTag>? _onCount;
    private Action<BxTag, bool>? _onUnlock;

    protected override void PostInit()
    {
        base.PostInit();
        // Without a tag nothing is subscribed and both delegates stay null, which is what
        // OnDestroy tests for.
        if (itemTag is null) return;
        _onCount = UpdateView;
        _onUnlock = UpdateView;
        _itemService.OnItemsCountChanged += _onCount;
        _itemService.OnItemUnlocked += _onUnlock;
        UpdateView(itemTag, _itemService.IsUnlock(itemTag));
    }

    public void UpdateView(BxTag tag)
    {
        if (itemTag is null || tag != itemTag || text is null) return;
        text.Content = BxExtensions.FormatNumber(_itemService.Get(itemTag));
    }

    /// <summary>
    /// The state is ignored: an unlock only causes the count to be read again.
    /// </summary>
    public void UpdateView(BxTag tag, bool state) => UpdateView(tag);

    protected override void OnDestroy()
    {
        if (_onCount is not null) _itemService.OnItemsCountChanged = (Action<BxTag>)Delegate.Remove(_itemService.OnItemsCountChanged, _onCount)!;
        if (_onUnlock is not null) _itemService.OnItemUnlocked = (Action<BxTag, bool>)Delegate.Remove(_itemService.OnItemUnlocked, _onUnlock)!;
        base.OnDestroy();
    }
}
