/*
 * Runs a generator that takes crystals from a source stack, crafts cash and sends it to an output
 * stack, and checks its states and saved record. The constructor starts the hub's system lists
 * with the two generator systems added, then builds source, output and generator in that order,
 * because the generator refers to the entities of the other two. Tests put crystals straight into
 * the source's pile, advance fixed steps of 0.02 s and read the live components.
 */
using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.Hub;
using _Client_.Scripts.ECS.Systems.Hub;
using _Client_.Scripts.Services;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Brivex.Tags.Runtime;
using Engine.Scenes;
using Game.Tests.Battle;

namespace Game.Tests.Hub;

/// <summary>A generator's production cycle and its saving, with the two systems that no list of the game holds.</summary>
public sealed class GeneratorTests : IDisposable
{
    /// <summary>
    /// The fixture must not start its own lists: the constructor below runs them once, with the
    /// generator systems included.
    /// </summary>
    private readonly HubFixture _h = new(withSystems: false);
    private readonly SceneObject _source;
    private readonly SceneObject _output;
    private readonly SceneObject _generator;
    private readonly Transform[] _points = new Transform[2];
    private readonly List<object?> _writes = new();

    public GeneratorTests()
    {
        _h.Pools.Register(BxPrefabs.Items__Cash, () => _h.F.Object("Product", o =>
            BattleFixture.Holder<_TagRef, TagRef>(o, new TagRef { tags = new[] { BxTags.Items__Cash } })));
        _h.Run(new GeneratorZoneSystem(), new GeneratorSaveSystem());
        _source = _h.F.Object("Source", o =>
        {
            o.Transform.Position = new Vector3(-3, 0, 0);
            BattleFixture.Holder<_DropZone, DropZone>(o, new DropZone { dropItemTags = BxTags.Items__Green });
            BattleFixture.Holder<_Stack, Stack>(o, new Stack { pickupTime = 0.1f, stackTargetTransforms = new[] { o.Transform }, maxObjStackCount = -1 });
        });
        _output = _h.Cart(new Vector3(3, 0, 0), body: false);
        _generator = _h.F.Object("Generator", o =>
        {
            for (var i = 0; i < 2; i++)
            {
                var point = new SceneObject($"Point{i}", o.Scene!);
                point.Transform.SetParent(o.Transform, false);
                point.Transform.LocalPosition = new Vector3(i, 0, 0);
                _points[i] = point.Transform;
            }
            // A production takes 2 crystals and 0.5 s, about 25 steps. A maxDropStackCount of -1
            // sets no limit on the output, whereas 0 counts even an empty output as full.
            BattleFixture.Holder<_GeneratorZone, GeneratorZone>(o, new GeneratorZone
            {
                generateItemTag = BxTags.Items__Cash, craftTime = 0.5f, spawnTransforms = _points,
                pickupFromEntity = new[] { new Conversion { pickupFromEntity = _source.GetComponent<BxEntity>(), itemsCount = 2 } },
                dropToEntity = _output.GetComponent<BxEntity>()!, maxDropStackCount = -1,
            });
        });
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Returned by reference, so assigning to a field, as the full-output test does, changes the
    /// component in the world and not a copy.
    /// </summary>
    private ref GeneratorZone Generator => ref _h.Get<GeneratorZone>(_generator);

    /// <summary>
    /// Bypasses the drop zone and its pick-up timing: each crystal is a real entity added at once
    /// to the source's first pile.
    /// </summary>
    private void Stock(int items)
    {
        for (var i = 0; i < items; i++)
        {
            var crystal = _h.F.Object("Crystal", o => o.Transform.Position = new Vector3(-3, 0, 0));
            _h.Get<Stack>(_source).stacksContent[0].Add(new StackContent(_h.World.PackEntity(_h.EntityOf(crystal)), Vector3.Zero));
        }
    }

    [Fact]
    public void A_stocked_generator_takes_its_items_crafts_and_sends_cash_to_its_output_at_its_points_in_turn()
    {
        Stock(1);
        _h.Steps(5);
        // one crystal of the two a production takes: it waits
        Assert.Equal(GeneratorZoneState.Wait, Generator.state);

        // Makes 4 crystals in all. The next step takes 2 of them in one go, leaving enough for
        // exactly one more production.
        Stock(3);
        _h.Steps(1);
        Assert.Equal(GeneratorZoneState.Pickup, Generator.state);
        Assert.Equal(2, _h.Get<Stack>(_source).Count());
        Assert.True(_h.F.Host.RunUntil(() => Generator.state == GeneratorZoneState.Craft, 60));
        Assert.True(_h.F.Host.RunUntil(() => Generator.state == GeneratorZoneState.Wait, 60));

        // the product is cash, on its way to the output's piles
        Assert.True(_h.F.Host.RunUntil(() => _h.Get<Stack>(_output).Count() == 1, 60));
        var product = _h.Pools.Built[BxPrefabs.Items__Cash];
        Assert.Equal(1, product);
        Assert.Equal(1, Generator.currentIndex);

        Assert.True(_h.F.Host.RunUntil(() => _h.Get<Stack>(_output).Count() == 2, 200), $"{Generator.state} {Generator.pickupPackedEntity.Count} source {_h.Get<Stack>(_source).Count()}");
        // The index moves on with each product and wraps after the last of the two points: 0, 1,
        // then 0 again.
        Assert.Equal(0, Generator.currentIndex);
        Assert.Equal(0, _h.Get<Stack>(_source).Count());
    }

    [Fact]
    public void A_full_output_keeps_the_generator_waiting()
    {
        Generator.maxDropStackCount = 0;
        Stock(4);
        _h.Steps(10);
        Assert.Equal(GeneratorZoneState.Wait, Generator.state);
        Assert.Equal(4, _h.Get<Stack>(_source).Count());
    }

    [Fact]
    public void The_generator_is_saved_when_its_state_or_piles_change_not_at_every_step()
    {
        const string key = "Generator_Items/Cash_Data";
        _h.Steps(5);
        // the first run writes the record once; a generator that waits writes nothing more
        Assert.Equal(1, _h.Save.Writes[key]);
        _h.Steps(30);
        Assert.Equal(1, _h.Save.Writes[key]);

        // Enough for a single production, so the final record shows index 1 and an empty source
        // pile. The 30 further steps let the generator settle back into waiting.
        Stock(2);
        Assert.True(_h.F.Host.RunUntil(() => _h.Get<Stack>(_output).Count() == 1, 200));
        _h.Steps(30);
        // Wait, Pickup, Craft, Drop, Wait and the source pile emptied: a handful of writes over some 40 steps
        Assert.InRange(_h.Save.Writes[key], 5, 8);
        // The memory store keeps the object it was given, so the record can be cast back without
        // any parsing.
        var record = (GeneratorDataContainer)_h.Save.Values[key]!;
        Assert.Equal((GeneratorZoneState.Wait, 1, 0), (record.state, record.currentIndex, record.dropZoneCounts["Items/Green"]));
    }

    [Fact]
    public void A_generator_whose_output_is_gone_cannot_be_saved()
    {
        // Leaves the generator's reference to its output pointing at a deleted entity. The failure
        // to unpack it turns up in the log and does not stop the steps, and the generator stays in
        // Wait.
        _h.World.DelEntity(_h.EntityOf(_output));
        _h.Steps(2);
        Assert.Contains(_h.F.Logged, e => e.Message.Contains("Unpack failed"));
        Assert.Equal(GeneratorZoneState.Wait, Generator.state);
    }
}
