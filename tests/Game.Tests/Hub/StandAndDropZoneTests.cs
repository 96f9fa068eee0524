/*
 * Checks how items change owner at stands and drop zones when a cart or player touches the
 * trigger. Stand builds a trigger fed by the piles of a distant cart, and DropZone builds a
 * trigger with a pile of its own that takes crystals from the player's item count. The tests then
 * let time run and compare the pile counts and item counts on both sides, so an item lost or
 * doubled on the way shows up.
 */
using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.Hub;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Engine.Scenes;

namespace Game.Tests.Hub;

/// <summary>Items handed over at stands and given up at drop zones, by real trigger contacts.</summary>
public sealed class StandAndDropZoneTests : IDisposable
{
    private readonly HubFixture _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>A stand whose source is a cart far away holding <paramref name="items"/> items (cash when asked).</summary>
    private (SceneObject stand, SceneObject source, List<SceneObject> items) Stand(Vector3 at, int items, bool cash)
    {
        // The source has no body and stands far from the zones under test, so its items can leave
        // only through the stand that names it as dropEntity.
        var source = _h.Cart(new Vector3(30, 0, 30), piles: 2, body: false);
        var placed = new List<SceneObject>();
        for (var i = 0; i < items; i++)
        {
            var item = _h.Item(new Vector3(30, 0, 30), cash: cash, tags: new[] { cash ? BxTags.Items__Cash : BxTags.Items__Green });
            // Items alternate between the two piles, so 5 items give piles of 3 and 2 and a stand
            // has to empty both.
            _h.Get<Stack>(source).stacksContent[i % 2].Add(new StackContent(_h.World.PackEntity(_h.EntityOf(item)), Vector3.Zero));
            // Marks the item as already settled on its pile; the hand-over then has to bring it to
            // that state again at its new owner.
            _h.Pool<PickupAction>().Add(_h.EntityOf(item)).wasPickup = true;
            placed.Add(item);
        }
        var stand = _h.Zone("Stand", at, o => Battle.BattleFixture.Holder<_Stand, Stand>(o, new Stand
        {
            canPickupTag = Array.Empty<Brivex.Tags.Runtime.BxTag>(),
            dropEntity = source.GetComponent<BxEntity>()!,
        }));
        return (stand, source, placed);
    }

    [Fact]
    public void A_stand_hands_every_item_of_its_source_to_the_first_collector_inside_and_the_second_gets_nothing()
    {
        var (_, source, items) = Stand(Vector3.Zero, 5, cash: false);
        var first = _h.Cart(new Vector3(0, 0, 0.2f));
        var second = _h.Cart(new Vector3(0, 0, -0.2f));
        _h.Seconds(0.6f);

        Assert.Equal(0, _h.Get<Stack>(source).Count());
        var firstCount = _h.Get<Stack>(first).Count();
        var secondCount = _h.Get<Stack>(second).Count();
        Assert.Equal(5, firstCount + secondCount);
        // Both carts are inside from the start and the order of their contacts is not fixed, so
        // the test accepts either one as the first, but requires the other to hold 0.
        Assert.Contains(0, new[] { firstCount, secondCount });
        Assert.All(items, i => Assert.True(_h.Get<PickupAction>(i).wasPickup));
    }

    [Fact]
    public void A_stand_gives_the_player_its_cash_and_keeps_the_items_the_player_cannot_take()
    {
        var (_, source, _) = Stand(Vector3.Zero, 3, cash: false);
        var (_, cashSource, _) = Stand(new Vector3(6, 0, 0), 2, cash: true);
        var player = _h.Player(Vector3.Zero);
        _h.Seconds(0.5f);
        // crystals stay on their stand: nothing could ever move them onto the player
        Assert.Equal(3, _h.Get<Stack>(source).Count());

        player.Transform.Position = new Vector3(6, 0, 0);
        // The cash has to be handed over and then land before it is credited, so the wait covers
        // both. Each bundle has one cash tag, which makes 2 in total.
        _h.Seconds(1f);
        Assert.Equal(0, _h.Get<Stack>(cashSource).Count());
        Assert.Equal(2, _h.Cash);
    }

    [Fact]
    public void An_item_still_blocked_stays_on_the_stand_until_its_block_runs_out()
    {
        var (_, source, items) = Stand(Vector3.Zero, 1, cash: false);
        // The cart is inside from the beginning, so the timer is the one thing that holds the
        // item: it is still there after 0.3 s and gone by 0.9 s.
        _h.Pool<IgnorePickupTimer>().Add(_h.EntityOf(items[0])).timer = 0.5f;
        var cart = _h.Cart(Vector3.Zero);
        _h.Seconds(0.3f);
        Assert.Equal(1, _h.Get<Stack>(source).Count());
        _h.Seconds(0.6f);
        Assert.Equal(0, _h.Get<Stack>(source).Count());
        Assert.Equal(1, _h.Get<Stack>(cart).Count());
    }

    /// <summary>
    /// The zone's own pick-up time of 0.1 s differs from the 0.2 s of the player in the first test
    /// below, which makes it visible whose time sets the pace.
    /// </summary>
    private SceneObject DropZone(Vector3 at, int capacity, float delay = 0.5f) => _h.Zone("DropZone", at, o =>
    {
        Battle.BattleFixture.Holder<_DropZone, DropZone>(o, new DropZone { dropItemTags = BxTags.Items__Green, delayToDrop = delay });
        Battle.BattleFixture.Holder<_Stack, Stack>(o, new Stack { pickupTime = 0.1f, stackTargetTransforms = new[] { HubFixture.Target(o) }, maxObjStackCount = capacity });
    });

    [Fact]
    public void A_player_in_a_drop_zone_gives_up_one_crystal_after_the_delay_then_one_per_pick_up_time_until_the_zone_is_full()
    {
        _h.RegisterPooledItems();
        _h.Items.Add(BxTags.Items__Green, 5);
        var zone = DropZone(Vector3.Zero, capacity: 3);
        var player = _h.Player(Vector3.Zero, pickupTime: 0.2f);

        _h.Seconds(0.4f);
        Assert.Equal(5, _h.Items.Get(BxTags.Items__Green));
        // At 0.65 s the first crystal, due at 0.5 s, is gone. With the zone's 0.1 s as the pause a
        // second would have left at about 0.6 s, so a count of 4 shows that the player's 0.2 s
        // applies.
        _h.Seconds(0.25f);
        Assert.Equal(4, _h.Items.Get(BxTags.Items__Green));
        _h.Seconds(1.5f);
        // full at three: the rest stay counted, and the player's readiness is taken
        Assert.Equal(2, _h.Items.Get(BxTags.Items__Green));
        Assert.Equal(3, _h.Get<Stack>(zone).Count());
        Assert.False(_h.Has<CanDrop>(player));
        Assert.Equal(new[] { 0f, 0.5f, 1f }, _h.Get<Stack>(zone).stacksContent[0].Select(e => e.Position.Y));

        // leaving clears any pause
        player.Transform.Position = new Vector3(10, 0, 0);
        // The pause and the readiness belong to the player and not to the zone, so they have to go
        // when the exit is reported, or they would be carried into the next zone.
        _h.Steps(3);
        Assert.False(_h.Has<DropDelayTimer>(player));
        Assert.False(_h.Has<CanDrop>(player));
    }

    [Fact]
    public void A_crystal_spawned_without_an_entity_goes_back_to_its_pool_and_costs_nothing()
    {
        _h.RegisterPooledItems(crystalWithEntity: false);
        _h.Items.Add(BxTags.Items__Green, 2);
        // The capacity is unbounded and the delay short, so neither can be the reason that no
        // crystal is given up.
        DropZone(Vector3.Zero, capacity: -1, delay: 0.1f);
        _h.Player(Vector3.Zero);
        _h.Seconds(1f);
        Assert.Equal(2, _h.Items.Get(BxTags.Items__Green));
        // Several tries fit into the second, yet one object was built: each failed spawn is
        // returned before the next try and used again.
        Assert.Equal(1, _h.Pools.Built[HubFixture.Crystal]);
        Assert.All(_h.F.Scene.AllObjects().Where(o => o.Name == "Crystal"), o => Assert.False(o.ActiveSelf));
    }
}
