using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.Hub;
using _Client_.Scripts.Enums;
using Brivex.Generated;
using Engine.Scenes;

namespace Game.Tests.Hub;

/// <summary>Items picked up by real trigger contacts, jumped onto piles, laid out again, and cash credited on landing.</summary>
public sealed class ItemFlowTests : IDisposable
{
    private readonly HubFixture _h = new();

    public void Dispose() => _h.Dispose();

    private List<List<StackContent>> Piles(SceneObject owner) => _h.Get<Stack>(owner).stacksContent;

    [Fact]
    public void Items_touched_by_a_cart_go_to_its_shortest_pile_and_stack_on_their_heights()
    {
        var cart = _h.Cart(new Vector3(0, 0, 0), piles: 2);
        // heights 1 and 2 into the first pile, 1 into the second, then one more: the first pile of the two shortest
        var a = _h.Item(new Vector3(0.3f, 0, 0), halfHeight: 0.5f);
        _h.Steps(3);
        var b = _h.Item(new Vector3(0.3f, 0, 0), halfHeight: 0.5f);
        _h.Steps(3);
        var c = _h.Item(new Vector3(0.3f, 0, 0), halfHeight: 1f);
        _h.Seconds(0.5f);

        Assert.Equal(new[] { 2, 1 }, Piles(cart).Select(p => p.Count));
        Assert.Equal(new[] { 0f, 1.5f }, Piles(cart)[0].Select(e => e.Position.Y));
        Assert.Same(cart.Transform.Find("Pile0"), a.Transform.Parent);
        Assert.Same(cart.Transform.Find("Pile1"), b.Transform.Parent);
        Assert.Equal(new Vector3(0, 1.5f, 0), c.Transform.LocalPosition);
        // settled: the layout mark is gone and every item rests at its entry's place
        Assert.False(_h.Has<StackUpdate>(cart));

        // an item taken from under another closes the gap at the next layout
        Piles(cart)[0].RemoveAt(0);
        _h.Pool<StackUpdate>().Add(_h.EntityOf(cart));
        _h.Steps(2);
        Assert.Equal(Vector3.Zero, c.Transform.LocalPosition);
        Assert.False(_h.Has<StackUpdate>(cart));
    }

    [Theory]
    [InlineData(0, false)]  // a capacity of 0 is always full: the request is dropped and the item stays where it lies
    [InlineData(-1, true)]  // unbounded
    public void A_full_cart_drops_the_request_and_the_item_can_be_picked_up_again(int capacity, bool taken)
    {
        var cart = _h.Cart(Vector3.Zero, capacity: capacity);
        var item = _h.Item(new Vector3(0.3f, 0, 0));
        _h.Seconds(0.4f);
        Assert.Equal(taken ? 1 : 0, Piles(cart)[0].Count);
        Assert.Equal(taken, _h.Has<PickupAction>(item));
        if (!taken) Assert.Null(item.Transform.Parent);
    }

    [Fact]
    public void A_request_whose_cart_is_gone_is_dropped_instead_of_kept_for_ever()
    {
        // the cart without a body: only the request tells where the item should go
        var cart = _h.Cart(Vector3.Zero, body: false);
        var item = _h.Item(new Vector3(0, 0, 0));
        ref var action = ref _h.Pool<PickupAction>().Add(_h.EntityOf(item));
        action.pickupTargetPackedEntity = _h.World.PackEntity(_h.EntityOf(cart));
        _h.World.DelEntity(_h.EntityOf(cart));
        _h.Steps(2);
        Assert.False(_h.Has<PickupAction>(item));
    }

    [Fact]
    public void Cash_that_reaches_the_player_is_credited_once_for_each_item_tag_and_removed()
    {
        var player = _h.Player(Vector3.Zero);
        var bundle = _h.Item(new Vector3(0.3f, 0, 0), by: BxTags.Player__Player, cash: true, tags: new[] { BxTags.Items__Cash, BxTags.Items__Green });
        var entity = _h.World.PackEntity(_h.EntityOf(bundle));
        _h.Steps(3);
        // on its way: parented to the player, nothing credited yet, and not in the player's piles
        Assert.Same(player.Transform, bundle.Transform.Parent);
        Assert.Equal(0, _h.Cash);
        Assert.Empty(_h.Get<Stack>(player).stacksContent[0]);

        _h.Seconds(1f);
        Assert.Equal((1, 1), (_h.Cash, _h.Items.Get(BxTags.Items__Green)));
        Assert.Equal("1_True", _h.Save.Values["Item_Items/Cash"]);
        Assert.Contains(VibrationPlacement.PickupCrystal, _h.Vibrations.Played);
        Assert.False(entity.Unpack(_h.World, out _));
        _h.Seconds(1f);
        Assert.Equal(1, _h.Cash);
    }

    [Fact]
    public void A_cash_request_whose_player_went_back_to_its_pool_is_dropped()
    {
        var player = _h.Player(new Vector3(10, 0, 0));
        var bundle = _h.Item(Vector3.Zero, by: BxTags.Player__Player, cash: true, tags: new[] { BxTags.Items__Cash });
        ref var action = ref _h.Pool<PickupAction>().Add(_h.EntityOf(bundle));
        action.pickupTargetPackedEntity = _h.World.PackEntity(_h.EntityOf(player));
        _h.Pool<Despawned>().Add(_h.EntityOf(player));
        _h.Steps(2);
        Assert.False(_h.Has<PickupAction>(bundle));
        Assert.Equal(0, _h.Cash);
    }

    [Fact]
    public void An_item_blocked_for_one_second_is_free_in_the_frame_the_time_is_reached()
    {
        var item = _h.Item(new Vector3(20, 0, 0));
        _h.Pool<IgnorePickupTimer>().Add(_h.EntityOf(item)).timer = 1f;
        _h.Steps(49);
        Assert.True(_h.Has<IgnorePickupTimer>(item));
        _h.Steps(2);
        Assert.False(_h.Has<IgnorePickupTimer>(item));
    }
}
