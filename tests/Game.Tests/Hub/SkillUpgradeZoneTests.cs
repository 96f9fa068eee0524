/*
 * Checks that a skill level is bought only by a player who owns its full price, and that a reward
 * offer goes out otherwise. The constructor unlocks the pistol and builds one zone for it with a
 * 0.5 s start delay, so a test only adds cash, places a player and lets time run. Results are read
 * from the cash, the paid sum, the skill level and the offers the fixture collects.
 */
using System.Numerics;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.Hub;
using Brivex.Generated;
using Engine.Scenes;
using Game.Tests.Battle;

namespace Game.Tests.Hub;

/// <summary>A player standing in the pistol's upgrade zone: a level is bought only with its whole price owned.</summary>
public sealed class SkillUpgradeZoneTests : IDisposable
{
    private readonly HubFixture _h = new();
    private readonly SceneObject _zone;

    public SkillUpgradeZoneTests()
    {
        _h.RegisterPooledItems();
        // A locked skill neither pays nor offers, so the tests start from an unlocked pistol at
        // level 0, and the last one locks it again itself.
        _h.Skills.SetUnlock(ActiveSkillType.Pistol, true);
        _zone = _h.Zone("UpgradeZone", Vector3.Zero, o =>
        {
            BattleFixture.Holder<_PointForUpdatingActiveSkill, PointForUpdatingActiveSkill>(o, new PointForUpdatingActiveSkill
            {
                activeSkillType = ActiveSkillType.Pistol, delayStartTimer = 0.5f, delayBetweenPay = 0.04f, payTarget = HubFixture.Target(o),
            });
            BattleFixture.Holder<_UpgradeEffects, UpgradeEffects>(o, new UpgradeEffects { particle = CombatFixture.Child<Engine.Animation.ParticleEffect>(o, "Burst") });
        });
    }

    public void Dispose() => _h.Dispose();

    private int Level => _h.Skills.GetCurrentSkillLevel(ActiveSkillType.Pistol);

    [Fact]
    public void Without_the_whole_price_nothing_is_paid_and_the_reward_offer_is_sent_once_per_visit()
    {
        // level 1 costs 100
        _h.Items.Add(BxTags.Items__Cash, 99);
        var player = _h.Player(Vector3.Zero);
        // Two seconds are several times the start delay, so an offer repeated during the same stay
        // would appear as a second entry.
        _h.Seconds(2f);
        Assert.Equal((99, 0, 0), (_h.Cash, _h.Skills.GetPaid(ActiveSkillType.Pistol), Level));
        Assert.Equal(new[] { ActiveSkillType.Pistol }, _h.Offers);

        player.Transform.Position = new Vector3(10, 0, 0);
        // The exit must be reported before the player returns, since the offer is limited to one
        // per visit.
        _h.Steps(3);
        player.Transform.Position = Vector3.Zero;
        _h.Seconds(1f);
        Assert.Equal(new[] { ActiveSkillType.Pistol, ActiveSkillType.Pistol }, _h.Offers);
    }

    [Fact]
    public void With_the_price_owned_the_level_is_paid_in_growing_steps_and_rises_with_its_effects_then_the_next_waits_for_its_price()
    {
        // 160 covers the first price of 100 but leaves 60, which is too little for the next one at
        // 200.
        _h.Items.Add(BxTags.Items__Cash, 160);
        var player = _h.Player(Vector3.Zero);
        var heard = new List<(ActiveSkillType, int)>();
        _h.Events.AddListener<ActiveSkillType, int>(BxEvents.Hub__Upgrade, (_, s, l) => heard.Add((s, l)));
        _h.Seconds(0.4f);
        Assert.Equal(160, _h.Cash);

        // Waits for the level itself rather than a fixed time, so the checks below see the world
        // just as the level rises, before the next start delay has run.
        Assert.True(_h.F.Host.RunUntil(() => Level == 1, 300));
        Assert.Equal(60, _h.Cash);
        Assert.Equal(0, _h.Skills.GetPaid(ActiveSkillType.Pistol));
        Assert.Equal(1, _h.Save.Values["Pistol_CurrentLevel"]);
        Assert.Equal(new[] { (ActiveSkillType.Pistol, 1) }, heard);
        // The effect may still be waiting as an Upgrade component or already be playing as a
        // particle, so either state counts, for the player and for the zone.
        Assert.True(_h.Has<Upgrade>(player) || _h.Get<UpgradeEffects>(player).particle.IsPlaying);
        Assert.True(_h.Has<Upgrade>(_zone) || _h.Get<UpgradeEffects>(_zone).particle.IsPlaying);
        Assert.Empty(_h.Offers);

        // level 2 costs 200: 60 do not cover it; the offer goes out once the new start delay has run
        _h.Seconds(0.3f);
        Assert.Empty(_h.Offers);
        _h.Seconds(0.5f);
        Assert.Equal(new[] { ActiveSkillType.Pistol }, _h.Offers);
        Assert.Equal((60, 1), (_h.Cash, Level));
    }

    [Fact]
    public void A_locked_or_tutorial_closed_zone_and_a_skill_at_its_top_level_neither_pay_nor_offer()
    {
        _h.Items.Add(BxTags.Items__Cash, 1000);
        _h.Skills.SetUnlock(ActiveSkillType.Pistol, false);
        _h.Player(Vector3.Zero);
        _h.Seconds(1f);
        Assert.Equal((1000, 0), (_h.Cash, Level));
        Assert.Empty(_h.Offers);

        // closed by the tutorial: the controller and the timers it had are kept as they were
        _h.Skills.SetUnlock(ActiveSkillType.Pistol, true);
        // The marker is added before the next step, so the unlocked zone never runs open in
        // between. The level is set before the marker is removed below for the same reason.
        _h.Pool<DisableUpdatingZone>().Add(_h.EntityOf(_zone));
        var before = _h.Get<PointForUpdatingActiveSkill>(_zone);
        _h.Seconds(1f);
        Assert.Equal(0, Level);
        Assert.Equal(before.controlPackedEntity, _h.Get<PointForUpdatingActiveSkill>(_zone).controlPackedEntity);

        _h.Skills.SetCurrentSkillLevel(ActiveSkillType.Pistol, 4);
        _h.Pool<DisableUpdatingZone>().Del(_h.EntityOf(_zone));
        _h.Seconds(1f);
        // Cash is only added at the start, so 1000 here also shows that nothing was paid while the
        // tutorial marker was on.
        Assert.Equal((1000, 4), (_h.Cash, Level));
        Assert.Empty(_h.Offers);
    }
}
