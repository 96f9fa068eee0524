using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.Generated;
using Brivex.Tags.Runtime;
using Engine.Scenes;

namespace _Client_.Scripts.Views.Hub;

/// <summary>
/// The cash the player owns, shown as a pile of bills on the character's back: one bill per
/// <see cref="cashPerBill"/> cash (any cash at all shows one), up to the bills authored.
/// </summary>
public sealed class CarriedCashView : BxView
{
    [BxInject] private ItemService _itemService = null!;

    public SceneObject[] bills = Array.Empty<SceneObject>();
    public int cashPerBill = 1;

    private Action<BxTag>? _onChanged;

    protected override void Init()
    {
        base.Init();
        _onChanged = OnItemsCountChanged;
        _itemService.OnItemsCountChanged += _onChanged;
        Show(_itemService.Get(BxTags.Items__Cash));
    }

    protected override void OnDestroy()
    {
        if (_onChanged is not null) _itemService.OnItemsCountChanged = (Action<BxTag>)Delegate.Remove(_itemService.OnItemsCountChanged, _onChanged)!;
        base.OnDestroy();
    }

    private void OnItemsCountChanged(BxTag tag)
    {
        if (tag == BxTags.Items__Cash) Show(_itemService.Get(BxTags.Items__Cash));
    }

    /// <summary>Bills shown for <paramref name="cash"/>.</summary>
    public int Show(int cash)
    {
        var perBill = Math.Max(1, cashPerBill);
        var shown = cash <= 0 ? 0 : Math.Min(bills.Length, (cash + perBill - 1) / perBill);
        for (var i = 0; i < bills.Length; i++)
            if (bills[i] is { } bill && bill.ActiveSelf != i < shown) bill.SetActive(i < shown);
        return shown;
    }
}
