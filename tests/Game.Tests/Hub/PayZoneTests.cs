/*
 * Checks the payments at a station's pay zone by stepping the hub world with a player inside the
 * trigger. A test stocks cash, builds the zone and its station with Station, places a player and
 * calls Record, which advances the world and writes each change of the paid sum to _payments. The
 * unlock event fills _unlocks on its own, so amounts and unlocks can be compared after the run.
 * xUnit creates a new instance for each test, so the fixture and both lists start fresh.
 */
using System.Numerics;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.Hub;
using _Client_.Scripts.Enums;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Brivex.Tags.Runtime;
using Engine.Rendering;
using Engine.Scenes;
using Game.Tests.Battle;
using Building = _Client_.Scripts.ECS.Components.Hub.Building;

namespace Game.Tests.Hub;

/// <summary>A player standing in a station's pay zone, by real trigger contacts: growing payments, the unlock, and what stops them.</summary>
public sealed class PayZoneTests : IDisposable
{
    private readonly HubFixture _h = new();
    private readonly List<int> _payments = new();
    private readonly List<(BxTag, ActiveSkillType, bool)> _unlocks = new();

    public PayZoneTests()
    {
        // The pools must be filled before the first payment, because a payment sends a flying cash
        // object taken from the cash pool.
        _h.RegisterPooledItems();
        _h.Events.AddListener<BxTag, ActiveSkillType, bool>(BxEvents.Hub__UnlockBuilding, (BxEvent _, BxTag t, ActiveSkillType s, bool v) => _unlocks.Add((t, s, v)));
    }

    public void Dispose() => _h.Dispose();

    private int Paid(ActiveSkillType skill) => _h.BuildingsService.GetPaid(HubFixture.Station, skill);

    /// <summary>The DroneA station's pay zone (delay 0.5 s, 0.04 s between payments) with its price label, and the station's model.</summary>
    private (SceneObject zone, SceneObject model, TextRenderer3D price) Station(ActiveSkillType skill = ActiveSkillType.DroneA, bool autoUnlock = false)
    {
        var model = new SceneObject("Model", _h.F.Scene);
        var price = new SceneObject("Price", _h.F.Scene).AddComponent<TextRenderer3D>();
        var zone = _h.Zone("PayZone", Vector3.Zero, o =>
        {
            BattleFixture.Holder<_PayZone, PayZone>(o, new PayZone
            {
                buildingTag = HubFixture.Station, skillType = skill, delayStartTimer = 0.5f, delayBetweenPay = 0.04f,
                payTarget = HubFixture.Target(o), costText = price, unlockSFXType = BxTags.Audio__Level_Up,
            });
            if (autoUnlock) o.AddComponent<_AutoUnlockPayZone>();
        });
        // The building carries the same tag and skill as the zone, so one unlock concerns both:
        // the model appears and the zone goes.
        _h.F.Object("Station", o => BattleFixture.Holder<_Building, Building>(o, new Building { buildingTag = HubFixture.Station, skillType = skill, generator = model }));
        return (zone, model, price);
    }

    /// <summary>
    /// Derives payments from the paid sum before and after each step, so two payments within one
    /// step would show up as a single larger number. A fraction left by the division adds one more
    /// step.
    /// </summary>
    private void Record(float seconds, ActiveSkillType skill = ActiveSkillType.DroneA)
    {
        for (var frame = 0; frame < seconds / HubFixture.Step; frame++)
        {
            var before = Paid(skill);
            var unlocked = _h.BuildingsService.IsUnlock(HubFixture.Station, skill);
            _h.Steps();
            // The unlocking payment cannot be read from the paid sum, which is cleared with the
            // unlock. What was left of the price is recorded instead: at a cost of 100 with 97
            // paid before, that is 3.
            if (!unlocked && _h.BuildingsService.IsUnlock(HubFixture.Station, skill)) _payments.Add(_h.BuildingsService.GetCost(HubFixture.Station, skill) - before);
            else if (Paid(skill) != before) _payments.Add(Paid(skill) - before);
        }
    }

    [Fact]
    public void Standing_still_pays_in_growing_steps_until_the_price_is_reached_and_the_station_unlocks()
    {
        _h.Items.Add(BxTags.Items__Cash, 150);
        var (zone, model, price) = Station();
        _h.Steps(2);
        Assert.Equal("100", price.Text);
        Assert.False(model.ActiveSelf);

        _h.Player(Vector3.Zero);
        // 0.4 s ends inside the 0.5 s start delay, so a payment here would mean the delay was
        // skipped.
        Record(0.4f);
        Assert.Empty(_payments);
        Record(6f);

        // 1 five times, 2 five times, 4 five times, 6 five times, then 8s until the last payment fits the price left
        Assert.Equal(new[] { 1, 1, 1, 1, 1, 2, 2, 2, 2, 2, 4, 4, 4, 4, 4, 6, 6, 6, 6, 6, 8, 8, 8, 8, 3 }, _payments);
        // The payments add up to 5 + 10 + 20 + 30 + 32 + 3 = 100. After the fourth 8 the sum is
        // 97, so the last payment shrinks to 3 and 50 of the 150 cash remain.
        Assert.Equal(50, _h.Cash);
        Assert.True(_h.Skills.IsUnlock(ActiveSkillType.DroneA));
        Assert.True(_h.Skills.IsNew(ActiveSkillType.DroneA));
        Assert.Equal(new[] { (HubFixture.Station, ActiveSkillType.DroneA, true) }, _unlocks);
        Assert.Contains(BxTags.Audio__Level_Up, _h.Audio.Played);
        Assert.True((bool)_h.Save.Values["Building_Buildings/UpdateZone_DroneA_IsUnlock"]!);
        Assert.False(_h.Save.Values.ContainsKey("Building_Buildings/UpdateZone_DroneA_Paid"));
        // the station shows its model and hides its zone in the same step
        Assert.True(model.ActiveSelf);
        Assert.False(zone.ActiveSelf);
        Assert.Contains(VibrationPlacement.TriggerZone, _h.Vibrations.Played);
        Assert.Contains(VibrationPlacement.DropCash, _h.Vibrations.Played);
    }

    [Fact]
    public void Three_cash_pay_one_at_a_time_and_then_the_zone_waits_without_taking_cash_below_0()
    {
        _h.Items.Add(BxTags.Items__Cash, 3);
        Station();
        var player = _h.Player(Vector3.Zero);
        Record(3f);
        Assert.Equal(new[] { 1, 1, 1 }, _payments);
        Assert.Equal(0, _h.Cash);
        Assert.Equal(3, Paid(ActiveSkillType.DroneA));
        // The step is checked here because the amounts alone cannot show the restart: the first
        // five payments of a visit are 1 in either case.
        Assert.Equal((0f, 0), (_h.Get<PayZone>(ZoneOf()).timer, _h.Get<PayZone>(ZoneOf()).step));
        // the controller stays; fresh cash is paid on, and the visit's growth starts again from 1
        Assert.Equal(_h.World.PackEntity(_h.EntityOf(player)), _h.Get<PayZone>(ZoneOf()).controlPackedEntity);
        _h.Items.Add(BxTags.Items__Cash, 2);
        Record(1f);
        Assert.Equal(new[] { 1, 1, 1, 1, 1 }, _payments);
    }

    /// <summary>
    /// Finds the zone by the name Station gives it, for tests that drop the returned tuple. Single
    /// throws unless exactly one object has that name, so a test may build only one station.
    /// </summary>
    private SceneObject ZoneOf() => _h.F.Scene.AllObjects().Single(o => o.Name == "PayZone");

    [Fact]
    public void A_moving_stick_holds_the_payments_and_the_first_still_step_after_the_delay_pays()
    {
        _h.Items.Add(BxTags.Items__Cash, 10);
        Station();
        _h.Player(Vector3.Zero);
        _h.Input.Input = new Vector2(0.5f, 0.5f);
        Record(1f);
        Assert.Empty(_payments);
        _h.Input.Input = Vector2.Zero;
        // This window is far shorter than the 0.5 s start delay, so a payment within it proves
        // that the delay ran down while the stick was still moving.
        Record(0.04f);
        Assert.Equal(new[] { 1 }, _payments);
    }

    [Fact]
    public void Leaving_and_coming_back_restarts_the_delay_and_the_growth_and_the_paid_sum_is_kept()
    {
        // 90 is below the price of 100, so the station cannot unlock and clear the paid sum that
        // is compared at the end.
        _h.Items.Add(BxTags.Items__Cash, 90);
        Station();
        var player = _h.Player(Vector3.Zero);
        Record(1.5f);
        Assert.Equal(new[] { 1, 1, 1, 1, 1, 2, 2, 2, 2, 2, 4, 4 }, _payments.Take(12));
        var paid = Paid(ActiveSkillType.DroneA);

        player.Transform.Position = new Vector3(10, 0, 0);
        _payments.Clear();
        // Gives the physics time to report the exit before the player is put back; without it the
        // two moves could pass as one unbroken stay.
        Record(0.2f);
        player.Transform.Position = Vector3.Zero;
        Record(0.5f);
        Assert.Empty(_payments);
        // Together with the 0.5 s before it, this passes the new start delay, and the first
        // payment is 1 again although the earlier visit had reached 4.
        Record(0.3f);
        Assert.Equal(1, _payments[0]);
        Assert.Equal(paid + _payments.Sum(), Paid(ActiveSkillType.DroneA));
    }

    [Fact]
    public void An_auto_unlocked_station_unlocks_once_without_payment_and_then_only_loses_the_marker()
    {
        // No cash is added and no player is placed, so the marker alone must cause the unlock.
        var (zone, model, _) = Station(ActiveSkillType.Pistol, autoUnlock: true);
        _h.Steps(2);
        Assert.True(_h.Skills.IsUnlock(ActiveSkillType.Pistol));
        Assert.False(_h.Has<AutoUnlockPayZone>(zone));
        Assert.Single(_unlocks);
        Assert.True(model.ActiveSelf);
        Assert.Empty(_h.Audio.Played);
        // already unlocked: a second marker is only removed
        _h.Pool<AutoUnlockPayZone>().Add(_h.EntityOf(zone));
        _h.Steps(2);
        Assert.Single(_unlocks);
    }

    [Fact]
    public void A_flying_cash_object_without_an_entity_goes_back_to_its_pool_and_the_payment_is_not_made()
    {
        // Replaces the cash object registered in the constructor with one that has no entity,
        // which makes the spawn step of a payment fail.
        _h.Pools.Register(BxPrefabs.Items__Cash, () => new SceneObject("Bare", _h.F.Scene));
        _h.Items.Add(BxTags.Items__Cash, 10);
        Station();
        _h.Player(Vector3.Zero);
        Record(1f);
        Assert.Empty(_payments);
        Assert.Equal(10, _h.Cash);
        Assert.Contains(_h.F.Logged, e => e.Message.Contains("failed to get entity from the Bare"));
        Assert.All(_h.F.Scene.AllObjects().Where(o => o.Name == "Bare"), o => Assert.False(o.ActiveSelf));
    }
}
