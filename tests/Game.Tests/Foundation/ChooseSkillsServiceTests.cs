/*
 * Checks which skill cards a level-up offer holds: new skills first, then random picks among
 * skills that can enter a free slot or rise in the one they have. The constructor boots a run with
 * the Pistol unlocked and slotted, and each test then changes unlocks, slots, levels or new flags
 * before asking for an offer. The random probe counts draws, which shows whether a card was picked
 * by chance or placed by rule. Asking for an offer changes saved state, because it clears the new
 * flags; counting candidates does not.
 */
using _Client_.Scripts.Databases;
using Game.Tests.Support;

namespace Game.Tests.Foundation;

public sealed class ChooseSkillsServiceTests : IDisposable
{
    private readonly ProgressFixture _game = new();
    private readonly RandomProbe _random = new();

    /// <summary>
    /// The two extra skills are added before booting, so the services start with all seven. The
    /// Pistol is both unlocked and slotted, as unlocking alone does not put a skill in a slot.
    /// </summary>
    public ChooseSkillsServiceTests()
    {
        // Asset order: Pistol, DroneA, DroneB, Turret, Axes, Grenades, CircularDiscs.
        _game.ActiveSkills.Skills.Add(ProgressFixture.Active(ActiveSkillType.Grenades, 3));
        _game.ActiveSkills.Skills.Add(ProgressFixture.Active(ActiveSkillType.CircularDiscs, 3));
        _game.Boot();
        _game.Realtime.Reset();
        _game.Skills.SetUnlock(ActiveSkillType.Pistol, true);
        _game.Realtime.SetSkillInFreeSlot(ActiveSkillType.Pistol);
    }

    public void Dispose()
    {
        _random.Dispose();
        _game.Dispose();
    }

    private void Unlock(params ActiveSkillType[] types)
    {
        foreach (var t in types) _game.Skills.SetUnlock(t, true);
    }

    /// <summary>
    /// A new skill is also unlocked here, so it qualifies as an ordinary candidate too whenever a
    /// slot is free.
    /// </summary>
    private void MarkNew(params ActiveSkillType[] types)
    {
        foreach (var t in types)
        {
            _game.Skills.SetUnlock(t, true);
            _game.Skills.SetNew(t, true);
        }
    }

    [Fact]
    public void CandidatesAreSkillsThatCanEnterAFreeSlotThenSlottedSkillsThatCanRise()
    {
        Unlock(ActiveSkillType.Axes, ActiveSkillType.DroneA);

        // Three active skills (the slotted Pistol, plus Axes and DroneA for free slots) and two
        // passive ones.
        Assert.Equal(3 + 2, _game.Choose.GetAvailableSkillsToChooseCount());
        Assert.Equal(0, _random.Draws());

        // Asking for 99 cards empties the pool of 5, at one draw per card. The drawn order is
        // random, so the types are sorted before comparing.
        var (active, passive) = _game.Choose.GetSkillsForChoose(99);
        Assert.Equal([ActiveSkillType.Pistol, ActiveSkillType.DroneA, ActiveSkillType.Axes], active.Select(s => s.Type).Order());
        Assert.Equal(5, _random.Draws());
        Assert.Equal(2, passive.Count);
    }

    [Fact]
    public void WithEveryActiveSlotTakenOnlySlottedSkillsBelowTheirTopRemain()
    {
        // Pistol, DroneA, Axes and DroneB fill the four active slots, which shuts out Grenades and
        // Turret although they are unlocked. Axes drops out as well, having a single level. Speed
        // at its top level holds the passive slot, so the other passive skill cannot enter either.
        Unlock(ActiveSkillType.DroneA, ActiveSkillType.DroneB, ActiveSkillType.Axes, ActiveSkillType.Grenades, ActiveSkillType.Turret);
        _game.Realtime.SetSkillInFreeSlot(ActiveSkillType.DroneA);
        _game.Realtime.SetSkillInFreeSlot(ActiveSkillType.Axes);
        _game.Realtime.SetSkillInFreeSlot(ActiveSkillType.DroneB);
        _game.Realtime.SetSkillInFreeSlot(PassiveSkillType.Speed);
        _game.Run.PassiveSkillsData[0].CurrentLevel = 3;

        var (active, passive) = _game.Choose.GetSkillsForChoose(10);

        Assert.Equal([ActiveSkillType.Pistol, ActiveSkillType.DroneA, ActiveSkillType.DroneB], active.Select(s => s.Type).Order());
        Assert.Empty(passive);
        Assert.Equal(3, _game.Choose.GetAvailableSkillsToChooseCount());
    }

    [Fact]
    public void NoCandidateLeftMeansACountOfZeroAndAnEmptyOfferWithoutDraws()
    {
        // Level 4 is the Pistol's last, and it is the only unlocked active skill; Armor at level 3
        // then closes the passive side in the same way.
        _game.Run.ActiveSkillsData[0].CurrentLevel = 4;
        _game.Realtime.SetSkillInFreeSlot(PassiveSkillType.Armor);
        _game.Run.PassiveSkillsData[0].CurrentLevel = 3;

        Assert.Equal(0, _game.Choose.GetAvailableSkillsToChooseCount());
        var (active, passive) = _game.Choose.GetSkillsForChoose(3);
        Assert.Empty(active);
        Assert.Empty(passive);
        Assert.Equal(0, _random.Draws());
    }

    [Fact]
    public void NewSkillsComeFirstInAssetOrderAndOneDrawFillsEachOtherCard()
    {
        // Marked in the reverse of asset order, so DroneB coming before Turret shows that the
        // asset decides. These two cards cost no draw; the third is the single draw.
        MarkNew(ActiveSkillType.Turret, ActiveSkillType.DroneB);
        Unlock(ActiveSkillType.Axes);

        var (active, passive) = _game.Choose.GetSkillsForChoose(3);

        Assert.Equal([ActiveSkillType.DroneB, ActiveSkillType.Turret], active.Take(2).Select(s => s.Type));
        Assert.Equal(3, active.Count + passive.Count);
        Assert.Equal(3, active.Concat<object>(passive).Distinct().Count());
        Assert.Equal(1, _random.Draws());
        Assert.False(_game.Skills.IsNew(ActiveSkillType.Turret) || _game.Skills.IsNew(ActiveSkillType.DroneB));
    }

    [Fact]
    public void MoreNewSkillsThanCardsFillTheCardsAndAllLoseTheirFlag()
    {
        MarkNew(ActiveSkillType.Axes, ActiveSkillType.DroneA, ActiveSkillType.Grenades, ActiveSkillType.Turret, ActiveSkillType.DroneB);

        var (active, passive) = _game.Choose.GetSkillsForChoose(3);

        Assert.Equal([ActiveSkillType.DroneA, ActiveSkillType.DroneB, ActiveSkillType.Turret], active.Select(s => s.Type));
        Assert.Empty(passive);
        Assert.Equal(0, _random.Draws());
        // The default of true makes a missing key fail, so false must really be stored, even for
        // Axes and Grenades, which got no card.
        foreach (var t in new[] { ActiveSkillType.Axes, ActiveSkillType.DroneA, ActiveSkillType.Grenades, ActiveSkillType.Turret, ActiveSkillType.DroneB })
            Assert.False(_game.Session.Store.GetBool($"{t}_IsNew", true), $"{t}");
    }

    [Fact]
    public void FewerCandidatesThanCardsGiveAShortOffer()
    {
        // With the passive skills gone, the Pistol is the only candidate: the offer stops at one
        // card instead of repeating it to fill three.
        _game.PassiveSkills.Skills.Clear();

        var (active, passive) = _game.Choose.GetSkillsForChoose(3);

        Assert.Equal([ActiveSkillType.Pistol], active.Select(s => s.Type));
        Assert.Empty(passive);
        Assert.Equal(1, _random.Draws());
    }

    [Fact]
    public void ANewSkillIsOfferedOnlyWhenItCanBeTakenButLosesItsFlagAnyway()
    {
        // Every active slot taken: a new skill without a slot could not be chosen.
        Unlock(ActiveSkillType.DroneA, ActiveSkillType.Axes, ActiveSkillType.DroneB);
        _game.Realtime.SetSkillInFreeSlot(ActiveSkillType.DroneA);
        _game.Realtime.SetSkillInFreeSlot(ActiveSkillType.Axes);
        _game.Realtime.SetSkillInFreeSlot(ActiveSkillType.DroneB);
        // Turret has no slot to enter, and the slotted Axes has no higher level, so neither new
        // skill can be taken.
        MarkNew(ActiveSkillType.Turret, ActiveSkillType.Axes);

        var (active, passive) = _game.Choose.GetSkillsForChoose(4);

        Assert.DoesNotContain(active, s => s.Type is ActiveSkillType.Turret or ActiveSkillType.Axes);
        Assert.False(_game.Skills.IsNew(ActiveSkillType.Turret) || _game.Skills.IsNew(ActiveSkillType.Axes));
        // The player takes one card; any of them can be taken.
        foreach (var skill in active) _game.Realtime.UpdateSkill(skill.Type);
        // At most three active skills can fill the four cards, so at least one passive card
        // exists. Only the first is applied, because it takes the passive slot.
        _game.Realtime.UpdateSkill(passive[0].Type);
    }

    [Fact]
    public void ANewSkillIsOfferedOnceThoughItIsAlsoAnOrdinaryCandidate()
    {
        MarkNew(ActiveSkillType.Grenades);
        _game.PassiveSkills.Skills.Clear();

        // Two candidates for five cards: Grenades is placed first as new, without a draw, and must
        // leave the random pool, so the one draw can only give the Pistol.
        var (active, _) = _game.Choose.GetSkillsForChoose(5);

        Assert.Equal([ActiveSkillType.Grenades, ActiveSkillType.Pistol], active.Select(s => s.Type));
        Assert.Equal(1, _random.Draws());
    }

    [Fact]
    public void CountingLeavesNewFlagsAndTheRandomSourceAlone()
    {
        MarkNew(ActiveSkillType.DroneA);

        _game.Choose.GetAvailableSkillsToChooseCount();

        Assert.True(_game.Skills.IsNew(ActiveSkillType.DroneA));
        Assert.Equal(0, _random.Draws());
        // Even an offer of zero cards clears the new flag, so this call must not be used just to
        // look at what is available.
        _game.Choose.GetSkillsForChoose(0);
        Assert.False(_game.Skills.IsNew(ActiveSkillType.DroneA));
        Assert.Equal(0, _random.Draws());
    }
}
