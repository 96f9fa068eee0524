/*
 * Exercises the small collection helpers the game code leans on: a queue that refuses an entry
 * already waiting, equality of stack entries, pile and predicate queries, shuffling, dictionary
 * positions and a depth-first component search. Each test builds its own data and calls the
 * helpers directly. The shuffle test is the exception in that it replaces the static
 * RandomService.FastRandom, so it has to put the old source back. The component test needs a
 * HeadlessHost with a scene, builds its tree through the Child overloads and tells objects apart
 * by the label on the nested Marker.
 */
using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.Services;
using _Client_.Scripts.Utils;
using Engine.Ecs;
using Engine.Loop;
using Engine.Scenes;

namespace Game.Tests.Foundation;

public class CollectionHelpersTests
{
    [Fact]
    public void UniqueQueueKeepsOneCopyOfAWaitingEntityAndTakesItBackOnceDequeued()
    {
        var queue = new UniqueQueue<PackedEntity>();
        var a = new PackedEntity(3, 1);

        Assert.True(queue.Enqueue(a));
        Assert.False(queue.Enqueue(a));
        // Same id, another generation: a different entity.
        Assert.True(queue.Enqueue(new PackedEntity(3, 2)));
        // The refused duplicate leaves no trace in the count: three calls, two entries.
        Assert.Equal(2, queue.Count);

        Assert.Equal(a, queue.Dequeue());
        // Dequeuing released the entity, so it is accepted again, but behind (3, 2), which is why
        // that one comes out next.
        Assert.True(queue.Enqueue(a));
        Assert.Equal(new PackedEntity(3, 2), queue.Dequeue());
        Assert.Equal(a, queue.Dequeue());
    }

    [Fact]
    public void UniqueQueueRefusesToDequeueWhenEmptyAndStaysUsable()
    {
        var queue = new UniqueQueue<PackedEntity>();
        var error = Assert.Throws<InvalidOperationException>(() => queue.Dequeue());
        Assert.Equal("No items left to dequeue", error.Message);

        Assert.True(queue.Enqueue(new PackedEntity(1, 1)));
        Assert.Equal(1, queue.Count);
    }

    [Fact]
    public void StackEntriesAreEqualByEntityAlone()
    {
        var a = new StackContent(new PackedEntity(5, 1), new Vector3(0, 1, 0));
        var b = new StackContent(new PackedEntity(5, 1), new Vector3(9, 9, 9));
        var c = new StackContent(new PackedEntity(5, 2), new Vector3(0, 1, 0));

        Assert.Equal(a, b);
        Assert.True(a == b);
        Assert.NotEqual(a, c);
        // Distinct compares hash codes before it calls Equals, so this also requires that entries
        // with the same entity hash alike whatever their positions.
        Assert.Single(new List<StackContent> { a, b }.Distinct());
    }

    /// <summary>
    /// Ties go to the lower index, as in 3, 1, 1 where index 1 wins. The shortest is -1 both for no
    /// piles and for piles of 99999, so callers must be ready for -1. The longest is 0 even without
    /// piles, so a 0 does not prove that a pile exists.
    /// </summary>
    public static TheoryData<int[], int, int> PileSizes => new()
    {
        // sizes, index of the shortest, index of the longest
        { new[] { 3, 1, 1 }, 1, 0 },
        { new[] { 2, 5, 5 }, 0, 1 },
        { new[] { 0, 0 }, 0, 0 },
        { Array.Empty<int>(), -1, 0 },
        { new[] { 99999, 99999 }, -1, 0 },
    };

    [Theory]
    [MemberData(nameof(PileSizes))]
    public void PileChoiceTakesTheFirstShortestAndTheFirstLongest(int[] sizes, int shortest, int longest)
    {
        var piles = sizes.Select(n => Enumerable.Repeat(new StackContent(), n).ToList()).ToList();

        Assert.Equal(shortest, piles.GetIndexWithMinCount());
        Assert.Equal(longest, piles.GetIndexWithMaxCount());
        // On a list of piles CountValue adds up the entries inside them, not the piles: 3, 1, 1
        // gives 5.
        Assert.Equal(sizes.Sum(), piles.CountValue());
    }

    [Fact]
    public void PredicateQueriesAnswerForEmptyAndFullSequences()
    {
        var empty = Array.Empty<int>();
        // An empty sequence holds no element that breaks the condition, so "all" is true while
        // "any" and "exist" are false.
        Assert.True(empty.AllValue(x => x > 0));
        Assert.False(empty.AnyValue(x => x > 0));
        Assert.False(empty.ExistValue(x => x > 0));

        var list = new List<int> { 4, 7, 2, 7, 9 };
        Assert.False(list.AllValue(x => x > 2));
        Assert.True(list.AnyValue(x => x == 9));
        Assert.Equal(1, list.FindIndexValue(x => x == 7));
        Assert.Equal(3, list.LastIndexValue(x => x == 7));
        Assert.Equal(-1, list.FindIndexValue(x => x == 5));
        Assert.Equal(7, list.FindValue(x => x > 4));
        // Without a match FindValue returns the default of the element type, so for integers a
        // miss looks the same as a found 0.
        Assert.Equal(0, list.FindValue(x => x > 100));
        Assert.Equal(new[] { 7, 7, 9 }, list.FindAllValue(x => x > 4));
        // RemoveAllValue returns the elements that do not match and leaves the list itself as it
        // was, hence the count of 5 afterwards.
        Assert.Equal(new[] { 4, 2 }, list.RemoveAllValue(x => x > 4));
        Assert.Equal(5, list.Count);
        Assert.Equal(2, list.CountValue(x => x == 7));
        Assert.Equal(4, list.FirstValue());
        Assert.Equal(9, list.LastValue());
        Assert.Equal(2, list.LastValue(x => x < 4));
        Assert.Equal(list, list.ToListValue());
    }

    [Fact]
    public void TheTopOfAnEmptyPileIsTheEmptyEntry()
    {
        // LastValue on an empty list gives the default struct instead of throwing, so callers test
        // StackObject.IsNone to see that the pile is empty.
        var top = new List<StackContent>().LastValue();
        Assert.True(top.StackObject.IsNone);
        Assert.Equal(Vector3.Zero, top.Position);
    }

    [Fact]
    public void SequenceHelpersStopAtTheDecidingElementAndLetPredicateErrorsThrough()
    {
        // The iterator notes each number as it is pulled, so the list shows how far a helper read:
        // AnyValue stops at 2, and 3 is never requested.
        var seen = new List<int>();
        IEnumerable<int> Numbers()
        {
            foreach (var n in new[] { 1, 2, 3, 4 })
            {
                seen.Add(n);
                yield return n;
            }
        }

        Assert.True(Numbers().AnyValue(x => x == 2));
        Assert.Equal(new[] { 1, 2 }, seen);
        // Numbers 1 and 2 pass, then 3 makes the predicate throw, and the exception must reach the
        // caller unchanged.
        Assert.Throws<FormatException>(() => Numbers().AllValue(x => x < 3 ? true : throw new FormatException()));
    }

    [Fact]
    public void ShuffleMovesEveryElementAndCountedCopiesLeaveTheSourceAlone()
    {
        // The random source is static and outlives the test, so it is kept here and restored in
        // the finally block even when an assertion fails.
        var random = RandomService.FastRandom;
        try
        {
            for (var seed = 2; seed < 40; seed++)
            {
                RandomService.FastRandom = new FastRandom(seed);
                // With two elements the single arrangement that moves both is the swap, so the
                // result is the same for each seed.
                Assert.Equal(new[] { 2, 1 }, new List<int> { 1, 2 }.Shuffle());
                var shuffled = new List<int> { 0, 1, 2, 3, 4, 5 }.Shuffle();
                Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, shuffled.Order());
                // Each value equals its starting index, so a value found at its own index would be
                // an element that did not move.
                for (var i = 0; i < shuffled.Count; i++) Assert.NotEqual(i, shuffled[i]);
            }
        }
        finally
        {
            RandomService.FastRandom = random;
        }

        var source = new List<int> { 1, 2, 3 };
        // A count above the length is cut to the length: asking for 10 of 3 gives all 3, in a new
        // list.
        Assert.Equal(source, source.GetElementsByCount(10, shuffle: false));
        Assert.NotSame(source, source.GetElementsByCount(10, shuffle: false));
        Assert.Equal(new[] { 1, 2 }, source.GetElementsByCount(2, shuffle: false));
        Assert.Equal(new[] { 1, 2 }, new[] { 1, 2, 3 }.GetElementsByCount(2, shuffle: false));
        Assert.Equal(2, source.GetElementsByCount(2, shuffle: true).Count);
        // Checked after the shuffled call, which shows that the shuffling worked on a copy.
        Assert.Equal(new[] { 1, 2, 3 }, source);
    }

    [Theory]
    [InlineData(-1, false, null)]
    [InlineData(0, true, "a")]
    [InlineData(2, true, "c")]
    [InlineData(3, false, null)]
    public void DictionaryPositionsFollowTheEnumerationOrder(int id, bool found, string? key)
    {
        // Nothing is removed from this dictionary, so it enumerates in insertion order and the
        // valid positions are 0 to 2; -1 and 3 lie just outside.
        var dictionary = new Dictionary<string, int> { ["a"] = 10, ["b"] = 20, ["c"] = 30 };

        Assert.Equal(found, dictionary.GetKeyByID(id, out var k));
        Assert.Equal(key, k);
        Assert.Equal(found, dictionary.GetValueByID(id, out var v));
        Assert.Equal(found ? dictionary[key!] : 0, v);
        if (found) Assert.Equal(id, dictionary.GetIDByKey(key!));
        Assert.Equal(-1, dictionary.GetIDByKey("z"));
    }

    [Fact]
    public void AllComponentsAreCollectedDepthFirstWithoutTheTransformItself()
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.CreateScene("Test");
        var root = new SceneObject("Root", scene);
        root.AddComponent<Marker>();
        // A1 is attached before A0, and the labels are added in yet another order, so the expected
        // result can only come from walking the tree by sibling order. Root's own marker has an
        // empty label and would show up as an extra entry. The second marker on A is absent from
        // the result, so one component per object is taken.
        var a = Child("A", root);
        var a1 = Child("A1", a);
        var b = Child("B", root);
        Child("A0", a).SceneObject.AddComponent<Marker>().Label = "a0";
        a.SceneObject.AddComponent<Marker>().Label = "a";
        a1.SceneObject.AddComponent<Marker>().Label = "a1";
        b.SceneObject.AddComponent<Marker>().Label = "b";
        a.SceneObject.AddComponent<Marker>().Label = "a-second";

        var labels = root.Transform.GetAllComponents<Marker>().Select(m => m.Label);

        Assert.Equal(new[] { "a", "a1", "a0", "b" }, labels);
    }

    private static Transform Child(string name, SceneObject parent) => Child(name, parent.Transform);

    private static Transform Child(string name, Transform parent)
    {
        // The child is created in its parent's scene, then attached; attaching order sets the
        // sibling order the search is checked against.
        var child = new SceneObject(name, parent.SceneObject.Scene);
        child.Transform.SetParent(parent, false);
        return child.Transform;
    }

    private sealed class Marker : SceneComponent
    {
        public string Label = "";
    }
}
