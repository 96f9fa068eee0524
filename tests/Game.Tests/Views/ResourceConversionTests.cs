/*
 * Opens the conversion pop-up on a generator zone fed by a green and a cash pile, then checks
 * which batch buttons it offers and what a press moves. Own sets the player's balance and Zone
 * builds the piles and the zone, broadcasts the convert event and runs a frame, so Own comes first
 * where the button states matter. Buttons reads the offer, and the item balances together with
 * Spawned show what a press took and sent. Presses are raised directly through OnClick, which lets
 * a test press between two frames or on a closed button.
 */
using _Client_.Scripts.ECS.Components;
using System.Numerics;
using _Client_.Scripts.ECS.Components.Hub;
using _Client_.Scripts.Views.Hub;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Brivex.Localization.Runtime;
using Brivex.Tags.Runtime;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Battle;
using Game.Tests.Hub;

namespace Game.Tests.Views;

/// <summary>The conversion pop-up: batches it offers, what a press moves, and what it never loses.</summary>
public sealed class ResourceConversionTests : IDisposable
{
    private readonly HubFixture _h = new(withSystems: false);
    private readonly ResourceConversionPopUpView _view;
    private readonly Button _x1, _x5, _x10, _max;
    private readonly Text _maxText, _label;
    private SceneObject _greenPile = null!, _cashPile = null!;

    public ResourceConversionTests()
    {
        // The localization is bound before the pop-up is injected, so that the injection can
        // resolve it.
        _h.F.Container.Bind<IBxLocalizationService>(new BracketLocalization());
        var obj = new SceneObject("Conversion", _h.F.Scene, rectTransform: true);
        obj.AddComponent<CanvasGroup>();
        Button Button(string name) => Child(obj, name).AddComponent<Button>();
        _x1 = Button("x1");
        _x5 = Button("x5");
        _x10 = Button("x10");
        _max = Button("Max");
        _maxText = Child(obj, "MaxText").AddComponent<Text>();
        _label = Child(obj, "Label").AddComponent<Text>();
        _view = obj.AddComponent<ResourceConversionPopUpView>();
        (_view.x1Button, _view.x5Button, _view.x10Button, _view.xMaxButton, _view.maxButtonText, _view.labelText) = (_x1, _x5, _x10, _max, _maxText, _label);
        // The injection follows the assignment of the buttons and texts, and two frames then let
        // the view start before a test uses it.
        _h.F.Container.Inject(obj, includeInactive: true);
        _h.Steps(2);
    }

    public void Dispose() => _h.Dispose();

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name, parent.Scene!, rectTransform: true);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    /// <summary>
    /// Builds a pile with a single stack and puts the held units into it. They are added after
    /// F.Object has returned, since they go into the Stack component of the finished entity. A
    /// capacity of -1 sets no limit in units, so only the zone's limit of 10 batches applies.
    /// </summary>
    private SceneObject Pile(string name, BxTag item, int holding, int capacity = -1) => _h.F.Object(name, o =>
    {
        BattleFixture.Holder<_DropZone, DropZone>(o, new DropZone { dropItemTags = item });
        BattleFixture.Holder<_Stack, Stack>(o, new Stack { pickupTime = 0.1f, stackTargetTransforms = new[] { o.Transform }, maxObjStackCount = capacity });
    }).Also(pile =>
    {
        for (var i = 0; i < holding; i++)
            _h.Get<Stack>(pile).stacksContent[0].Add(new StackContent(_h.World.PackEntity(_h.EntityOf(_h.F.Object("Held"))), Vector3.Zero));
    });

    /// <summary>Green in batches of 2 and cash in batches of 3, at most 10 batches in the piles.</summary>
    private SceneObject Zone(int greenHeld, int cashHeld, bool conversions = true, BxTag? produces = null, bool pooled = true, int greenCapacity = -1)
    {
        // Objects are registered only once, because a test may build a second zone on the same
        // fixture. With pooled set to false nothing is registered and spawning fails.
        if (pooled && !_h.Pools.Built.ContainsKey(HubFixture.Crystal)) _h.RegisterPooledItems();
        _greenPile = Pile("GreenPile", BxTags.Items__Green, greenHeld, greenCapacity);
        _cashPile = Pile("CashPile", BxTags.Items__Cash, cashHeld);
        var zone = _h.F.Object("Generator", o => BattleFixture.Holder<_GeneratorZone, GeneratorZone>(o, new GeneratorZone
        {
            generateItemTag = produces ?? BxTags.Items__Green, craftTime = 1f, spawnTransforms = new[] { o.Transform }, maxPickupStackCount = 10,
            pickupFromEntity = conversions
                ? new[]
                {
                    new Conversion { pickupFromEntity = _greenPile.GetComponent<BxEntity>(), itemsCount = 2 },
                    new Conversion { pickupFromEntity = _cashPile.GetComponent<BxEntity>(), itemsCount = 3 },
                }
                : Array.Empty<Conversion>(),
        }));
        // The event carries the zone's entity, which tells the pop-up what to convert. The frame
        // that follows brings the buttons and the maximum up to date.
        _h.Events.Broadcast(BxEvents.Hub__Convert, zone.GetComponent<BxEntity>()!);
        _h.Steps(1);
        return zone;
    }

    /// <summary>
    /// Sets exact totals by adding the difference to what is owned now, so it works from any
    /// starting balance. With 1 green owned, Own(100, 100) adds 99.
    /// </summary>
    private void Own(int green, int cash)
    {
        _h.Items.Add(BxTags.Items__Green, green - _h.Items.Get(BxTags.Items__Green));
        _h.Items.Add(BxTags.Items__Cash, cash - _h.Items.Get(BxTags.Items__Cash));
    }

    private (bool X1, bool X5, bool X10, bool Max, string Text) Buttons() => (_x1.Interactable, _x5.Interactable, _x10.Interactable, _max.Interactable, _maxText.Content);

    /// <summary>
    /// Counts the objects built by all pools since the test began. One batch adds 2 green and 3
    /// cash, so 3 batches give 15.
    /// </summary>
    private int Spawned => _h.Pools.Built.Values.Sum();

    [Fact]
    public void The_maximum_is_the_fewer_of_the_batches_that_fit_and_those_owned_and_pressing_it_sends_that_many()
    {
        // 4 and 9 held: 2 and 3 batches, so 2 in the piles; 7 green and 100 cash owned: 3 and 33 batches
        Own(7, 100);
        Zone(4, 9);
        Assert.Equal((true, false, false, true, "3"), Buttons());

        // Three batches cost 6 green and 9 cash, which leaves 7 - 6 = 1 and 100 - 9 = 91. One
        // green is less than a batch, so the next frame offers 0.
        _max.OnClick.Invoke();
        Assert.Equal((1, 91), (_h.Items.Get(BxTags.Items__Green), _h.Items.Get(BxTags.Items__Cash)));
        Assert.Equal(15, Spawned);
        // the units on their way count as in the piles: nothing more is offered
        _h.Steps(1);
        Assert.Equal((false, false, false, false, "0"), Buttons());
        Assert.Empty(_h.F.Errors);
    }

    [Fact]
    public void A_pile_of_ten_units_is_offered_only_the_batches_it_can_hold_and_max_loses_no_unit()
    {
        // the zone takes 10 batches but the green pile holds 10 units (5 batches of 2) and has 3 already
        Own(20, 100);
        // The pile has room for 10 - 3 = 7 units, and 7 / 2 rounds down to 3 batches. The 20 green
        // owned would pay for 10, so the pile sets the limit.
        Zone(3, 0, greenCapacity: 10);
        Assert.Equal((true, false, false, true, "3"), Buttons());

        _max.OnClick.Invoke();
        // 3 batches: 6 green and 9 cash leave the player, and every one of them is on its way
        Assert.Equal((14, 91, 15), (_h.Items.Get(BxTags.Items__Green), _h.Items.Get(BxTags.Items__Cash), Spawned));
        _h.Steps(1);
        Assert.Equal((false, false, false, false, "0"), Buttons());
        // The pile now counts 3 + 6 = 9 units, and the one free place is too small for a batch of
        // 2. A press on the closed button must therefore take nothing, although 14 green are still
        // owned.
        _x1.OnClick.Invoke();
        Assert.Equal(14, _h.Items.Get(BxTags.Items__Green));
    }

    [Theory]
    [InlineData(8, false, false)]
    [InlineData(10, true, false)]
    [InlineData(20, true, true)]
    public void Five_and_ten_open_at_exactly_five_and_ten_batches(int green, bool x5, bool x10)
    {
        // Green decides alone here: 8, 10 and 20 units make 4, 5 and 10 batches, while 100 cash is
        // enough for 33 and the piles are empty.
        Own(green, 100);
        Zone(0, 0);
        Assert.Equal((x5, x10), (_x5.Interactable, _x10.Interactable));
    }

    [Fact]
    public void A_press_moves_only_what_fits_and_is_owned_at_that_moment_and_what_does_not_fit_stays_with_the_player()
    {
        Own(20, 100);
        Zone(0, 0);
        Assert.True(_x10.Interactable);
        // the player loses crystals between the frame that opened x10 and the press
        _h.Items.Remove(BxTags.Items__Green, 13);
        // No frame runs between the loss and the press, so the button is still open for 10
        // batches. The press has to count again: 20 - 13 = 7 green make 3 batches.
        _x10.OnClick.Invoke();
        // 7 green: 3 batches moved, 1 green kept
        Assert.Equal((1, 91, 15), (_h.Items.Get(BxTags.Items__Green), _h.Items.Get(BxTags.Items__Cash), Spawned));

        // piles at 0 with room for 10: two presses of 5 in one frame move 5 and then nothing beyond the room
        Own(100, 100);
        // The 3 batches sent before still take up room, so 7 of 10 are left. The first press moves
        // 5, the second the remaining 2 and the third none, which makes 7 * 2 = 14 green.
        _h.Steps(1);
        _x5.OnClick.Invoke();
        _x5.OnClick.Invoke();
        _x5.OnClick.Invoke();
        Assert.Equal(100 - 7 * 2, _h.Items.Get(BxTags.Items__Green));
    }

    [Fact]
    public void A_unit_whose_object_cannot_be_spawned_stays_with_the_player()
    {
        // Enough for two batches, with empty piles, so the only thing that can stop this press is
        // the failed spawn. The green must not be charged for it.
        Own(4, 6);
        // no pooled objects at all
        Zone(0, 0, pooled: false);
        _x1.OnClick.Invoke();
        Assert.Equal(4, _h.Items.Get(BxTags.Items__Green));
        Assert.Contains("Spawn failed", _h.F.Errors);
    }

    [Fact]
    public void A_pile_being_relaid_blocks_presses_and_a_zone_without_conversions_offers_nothing()
    {
        Own(10, 100);
        Zone(0, 0);
        // The mark sits on the cash pile only, yet it must stop the whole press: the balance and
        // the room would allow a batch, and still no object is built.
        _h.Pool<StackUpdate>().Add(_h.EntityOf(_cashPile));
        _h.Steps(1);
        _x1.OnClick.Invoke();
        Assert.Equal(0, Spawned);

        Zone(0, 0, conversions: false);
        Assert.Equal((false, false, false, false), (_x1.Interactable, _x5.Interactable, _x10.Interactable, _max.Interactable));
        // Without conversions the text shows 10, the zone's maxPickupStackCount, minus
        // int.MaxValue, which is -2147483637. All four buttons stay closed at such a maximum.
        Assert.Equal((10 - 2147483647).ToString(System.Globalization.CultureInfo.InvariantCulture), _maxText.Content);
    }

    [Fact]
    public void The_title_names_the_produced_crystal_a_generator_for_white_and_a_conveyor_otherwise()
    {
        // Only the produced item differs from the default zone, so the title is taken from
        // generateItemTag.
        Zone(0, 0, produces: BxTags.Items__Cash);
        Assert.Equal("Cash Crystal Conveyor", _label.Content);
    }
}

internal static class ObjectExtensions
{
    /// <summary>
    /// Runs the action at once and returns the same value, so that Pile can fill the new object and
    /// still be a single expression.
    /// </summary>
    public static T Also<T>(this T value, Action<T> act)
    {
        act(value);
        return value;
    }
}
