/*
 * Fixes the identity rules shared by BxTag and BxEvent: the id string decides equality and the
 * name is only a label. The == operator accepts different identifier classes, while Equals also
 * demands the same class, so the two can disagree on one pair. Further tests cover which ids count
 * as none, and how containers obtain an id on save and hand it on to an identifier.
 */
using Brivex.Core.Runtime;
using Brivex.Events.Runtime;
using Brivex.Tags.Runtime;

namespace Framework.Tests.Core;

public class IdentifierTests
{
    private const string Id = "2f64cec2-eb1f-4c77-a914-dfc22b1a7233";

    [Fact]
    public void Same_class_equal_ids_are_equal_and_hash_alike_whatever_the_names()
    {
        var a = new BxTag(Id, "Enemy/Melee_1");
        var b = new BxTag(Id, "Other/Name");
        Assert.True(a == b);
        Assert.True(a.Equals(b));
        // Equal objects must hash alike, so the differing names must stay out of the hash;
        // otherwise dictionary lookups by tag would miss.
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
    }

    [Fact]
    public void Operator_compares_ids_only_while_Equals_also_requires_the_class()
    {
        // Both share id and name, so the class is the only difference left for Equals to find.
        var ev = new BxEvent(Id, "Hub/Start");
        var tag = new BxTag(Id, "Hub/Start");
        Assert.True(ev == tag);
        Assert.False(ev != tag);
        Assert.False(ev.Equals(tag));
        Assert.False(ev.Equals((object?)null));
    }

    [Fact]
    public void Missing_identifiers_are_equal_only_to_missing_ones()
    {
        // Typed as BxTag so that the overloaded operator is called with null on either side, which
        // it must survive without dereferencing.
        BxTag? none1 = null, none2 = null;
        var present = new BxTag(Id, "x");
        Assert.True(none1 == none2);
        Assert.False(none1 == present);
        Assert.False(present == none1);
        Assert.True(present != none1);
    }

    /// <summary>
    /// The zero GUID counts as none only when its text matches in full: changing the last digit to
    /// A already makes a real id.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("   ", true)]
    [InlineData(null, true)]
    [InlineData("00000000-0000-0000-0000-000000000000", true)]
    [InlineData("00000000-0000-0000-0000-00000000000A", false)]
    [InlineData(Id, false)]
    public void None_is_a_blank_or_exactly_the_zero_guid_text(string? id, bool none)
    {
        var tag = new BxTag(id!, "Items/Cash");
        Assert.Equal(none, tag.IsNone);
    }

    /// <summary>
    /// Ids are compared as text, case included, although both strings would parse to the same Guid.
    /// Ids written by hand or by other tools therefore have to keep their lower-case form.
    /// </summary>
    [Fact]
    public void Upper_case_form_of_a_real_id_is_not_none_and_not_equal()
    {
        var lower = new BxTag(Id, "a");
        var upper = new BxTag(Id.ToUpperInvariant(), "a");
        Assert.False(upper.IsNone);
        Assert.False(lower == upper);
    }

    [Fact]
    public void Blank_id_hashes_to_zero()
    {
        Assert.Equal(0, new BxTag("", "a").GetHashCode());
        Assert.Equal(0, new BxTag(" \t", "a").GetHashCode());
    }

    [Fact]
    public void Reset_makes_none_and_keeps_the_name()
    {
        var tag = new BxTag(Id, "Items/Cash");
        tag.Reset();
        Assert.True(tag.IsNone);
        // ToString still returns the name, so printed text alone doesn't reveal that a tag has
        // been reset.
        Assert.Equal("Items/Cash", tag.ToString());
        Assert.Equal("", tag._Id);
    }

    [Fact]
    public void Default_construction_has_a_fresh_id_and_the_name_None()
    {
        var a = new BxEvent();
        var b = new BxEvent();
        // A default event has an id but no name: IsNone looks at the id and IsNameNone at the
        // name, so the two answers are independent.
        Assert.False(a.IsNone);
        Assert.True(a.IsNameNone);
        Assert.Equal("None", a._Name);
        Assert.True(Guid.TryParseExact(a._Id, "D", out _));
        Assert.Equal(a._Id.ToLowerInvariant(), a._Id);
        // Each construction draws its own GUID, so two default events differ although both are
        // named "None".
        Assert.False(a == b);
    }

    /// <summary>
    /// The match on "None" is case-sensitive: "none" is an ordinary name.
    /// </summary>
    [Theory]
    [InlineData("None", true)]
    [InlineData("", true)]
    [InlineData("  ", true)]
    [InlineData("none", false)]
    [InlineData("Hub/Start", false)]
    public void IsNameNone(string name, bool expected) => Assert.Equal(expected, new BxEvent(Id, name).IsNameNone);

    [Fact]
    public void FromContainer_copies_id_and_name_and_returns_null_for_another_class()
    {
        var container = new BxEventContainer("Start");
        // The container has no id until this call, so it must run before the copy for the id
        // comparison to mean anything.
        container.OnBeforeSerialize();
        var ev = new BxEvent().FromContainer<BxEvent>(container);
        Assert.NotNull(ev);
        Assert.Equal(container._Id, ev!._Id);
        Assert.Equal("Start", ev._Name);
        // The requested class must fit the container's kind; a mismatch gives null, not an
        // exception, so callers have to check.
        Assert.Null(new BxEvent().FromContainer<BxTag>(container));
    }

    [Fact]
    public void Before_save_gives_a_blank_entry_an_id_once_and_keeps_it()
    {
        var container = new BxTagContainer("Cash");
        Assert.Equal("", container._Id);
        container.OnBeforeSerialize();
        var given = container._Id;
        Assert.True(Guid.TryParseExact(given, "D", out _));
        // A second save must not replace the id, since identifiers copied from the container would
        // then stop matching it.
        container.OnBeforeSerialize();
        Assert.Equal(given, container._Id);
    }

    [Fact]
    public void Constants()
    {
        Assert.Equal("00000000-0000-0000-0000-000000000000", BxConstants.EmptyGUIDString);
        Assert.Equal(Guid.Empty, BxConstants.EmptyGUID);
        Assert.Equal("None", BxConstants.NONE);
    }
}
