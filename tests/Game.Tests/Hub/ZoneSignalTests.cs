/*
 * Checks signals that come from hub zones: events sent after a player has stayed long enough, and
 * the arrow over an upgrade worth buying. The constructor records the names of three hub events in
 * one list, so a test can compare both their number and their order. The conveyor and helicopter
 * tests rely on a stay being reported at each physics step, which the last test checks directly.
 * The arrow tests need no contact and depend on cash, skills, tutorial step and camera.
 */
using System.Numerics;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.Hub;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Engine.Rendering;
using Engine.Scenes;
using Game.Tests.Battle;

namespace Game.Tests.Hub;

/// <summary>Conveyor and helicopter zones turning a stay into an event, and the notification arrow over the cheapest affordable upgrade.</summary>
public sealed class ZoneSignalTests : IDisposable
{
    private readonly HubFixture _h = new();
    private readonly List<string> _events = new();

    public ZoneSignalTests()
    {
        // This event carries an entity, but only its name is kept, so all three kinds of event fit
        // into one list in the order they were sent.
        _h.Events.AddListener<BxEntity>(BxEvents.Hub__Convert, (e, _) => _events.Add(e._Name));
        _h.Events.AddListener(BxEvents.Hub__Close, e => _events.Add(e._Name));
        _h.Events.AddListener(BxEvents.Hub__TransitionToShootingRange, e => _events.Add(e._Name));
    }

    public void Dispose() => _h.Dispose();

    [Fact]
    public void A_conveyor_fires_once_after_its_delay_of_stay_and_an_exit_closes_and_re_arms_it()
    {
        var generator = _h.F.Object("Generator");
        _h.Zone("Conveyor", Vector3.Zero, o => BattleFixture.Holder<_ConveyorZone, ConveyorZone>(o,
            new ConveyorZone { generatorEntity = generator.GetComponent<BxEntity>()!, delay = 1f }));
        var player = _h.Player(Vector3.Zero);
        // the first contact is an enter; stays follow: the 51st stay step reaches 1.0 on the float sum
        _h.Steps(45);
        Assert.Empty(_events);
        _h.Steps(15);
        Assert.Equal(new[] { "Hub/Convert" }, _events);
        // The player has not left, so another 60 steps, more than a full delay, must not fire the
        // zone again.
        _h.Steps(60);
        Assert.Single(_events);

        player.Transform.Position = new Vector3(10, 0, 0);
        // A few steps let the physics report the exit, which sends the close event and clears the
        // time already counted.
        _h.Steps(3);
        Assert.Equal(new[] { "Hub/Convert", "Hub/Close" }, _events);
        player.Transform.Position = Vector3.Zero;
        // The delay is a full second again after the return, and 1.3 s leaves room for the first
        // contact, which does not count as a stay.
        _h.Seconds(1.3f);
        Assert.Equal(new[] { "Hub/Convert", "Hub/Close", "Hub/Convert" }, _events);
    }

    [Theory]
    [InlineData(7, false)] // UpgradeGunDamage: the tutorial has not sent the player to the helicopter yet
    [InlineData(9, true)]  // GoToHelicopter
    [InlineData(0, true)]  // finished
    public void The_helicopter_zone_fires_once_after_its_delay_unless_the_tutorial_holds_it_and_Hub_Start_re_arms_it(int step, bool fires)
    {
        _h.Tutorial.CurrentTutorialStep = step;
        _h.Zone("Helicopter", Vector3.Zero, o => BattleFixture.Holder<_TransitionZone, TransitionZone>(o, new TransitionZone { delay = 0.5f }));
        _h.Player(Vector3.Zero);
        // Four times the delay, so a zone that fired repeatedly would give more than one event.
        _h.Seconds(2f);
        Assert.Equal(fires ? 1 : 0, _events.Count);
        if (!fires) return;

        // The player stays inside the whole time, so the second firing comes from this event and
        // not from a new contact. The delay starts over: nothing after 0.3 s, one more event by
        // 0.7 s.
        _h.Events.Broadcast(BxEvents.Hub__Start);
        _h.Seconds(0.3f);
        Assert.Single(_events);
        _h.Seconds(0.4f);
        Assert.Equal(2, _events.Count);
    }

    [Fact]
    public void After_the_tutorial_the_cheapest_affordable_upgrade_is_marked_and_gets_an_arrow_while_on_screen()
    {
        // The arrow is built with an entity, since the zone's spawnedArrow and the arrow's target
        // refer to each other as packed entities.
        _h.Pools.Register(BxPrefabs.UI__NotificationArrow, () => _h.F.Object("Arrow", o => o.AddComponent<Brivex.Generated._NotificationArrow>()));
        var camera = _h.F.Object("Camera", o =>
        {
            o.Transform.Position = new Vector3(0, 20, -15);
            o.Transform.LookAt(Vector3.Zero);
            BattleFixture.Holder<_CameraComponent, CameraComponent>(o, new CameraComponent { camera = o.AddComponent<Camera>() });
        });
        // With the pistol unlocked its zone offers a level, while DroneA stays locked and its zone
        // stands for buying the station. Both cost 100, so price alone cannot settle the choice.
        _h.Skills.SetUnlock(ActiveSkillType.Pistol, true);
        SceneObject UpgradeZone(ActiveSkillType skill, Vector3 at) => _h.F.Object($"Upgrade{skill}", o =>
        {
            o.Transform.Position = at;
            BattleFixture.Holder<_PointForUpdatingActiveSkill, PointForUpdatingActiveSkill>(o, new PointForUpdatingActiveSkill { activeSkillType = skill });
        });
        var pistol = UpgradeZone(ActiveSkillType.Pistol, new Vector3(-3, 0, 0));
        var drone = UpgradeZone(ActiveSkillType.DroneA, new Vector3(3, 0, 0));

        // 100 cash: the DroneA station (100) is a station, and a station wins over the pistol's level (100)
        _h.Items.Add(BxTags.Items__Cash, 100);
        _h.Steps(2);
        Assert.True(_h.Has<NotificationArrowTarget>(drone));
        Assert.False(_h.Has<NotificationArrowTarget>(pistol));
        var arrow = _h.Get<NotificationArrowTarget>(drone).spawnedArrow;
        Assert.True(arrow.Unpack(_h.World, out var arrowEntity));
        Assert.Equal(_h.World.PackEntity(_h.EntityOf(drone)), _h.Pool<NotificationArrow>().Get(arrowEntity).target);

        // off screen: the arrow goes back at once, and comes again when the zone is back in view
        drone.Transform.Position = new Vector3(3, 0, -40);
        _h.Steps(1);
        Assert.False(_h.Get<NotificationArrowTarget>(drone).spawnedArrow.Unpack(_h.World, out _));
        drone.Transform.Position = new Vector3(3, 0, 0);
        _h.Steps(1);
        Assert.True(_h.Get<NotificationArrowTarget>(drone).spawnedArrow.Unpack(_h.World, out _));

        // with no cash nothing is marked and every arrow is back in its pool in the same frame
        _h.Items.Remove(BxTags.Items__Cash, 100);
        // A single step is run on purpose: the marker and its arrow must go together, or an arrow
        // would stay behind without a zone.
        _h.Steps(1);
        Assert.False(_h.Has<NotificationArrowTarget>(drone));
        Assert.All(_h.F.Scene.AllObjects().Where(o => o.Name == "Arrow"), o => Assert.False(o.ActiveSelf));
        Assert.NotNull(camera);
    }

    [Fact]
    public void During_the_tutorial_no_upgrade_zone_is_marked()
    {
        _h.Tutorial.CurrentTutorialStep = 7;
        var zone = _h.F.Object("Upgrade", o => BattleFixture.Holder<_PointForUpdatingActiveSkill, PointForUpdatingActiveSkill>(o,
            new PointForUpdatingActiveSkill { activeSkillType = ActiveSkillType.DroneA }));
        // Far more than any price used here, so a missing marker cannot be put down to a lack of
        // cash.
        _h.Items.Add(BxTags.Items__Cash, 1000);
        _h.Steps(2);
        Assert.False(_h.Has<NotificationArrowTarget>(zone));
    }

    [Fact]
    public void A_player_standing_still_in_a_zone_is_reported_staying_after_every_physics_step()
    {
        var zone = _h.Zone("Zone", Vector3.Zero, _ => { });
        var player = _h.Player(Vector3.Zero);
        var packed = _h.World.PackEntity(_h.EntityOf(player));
        // The first contact is reported as an enter, so these steps let it turn into a stay before
        // counting begins.
        _h.Steps(2);
        var stays = 0;
        for (var step = 0; step < 100; step++)
        {
            _h.Steps();
            // the events of this frame's physics step, which the next fixed-step run sees before its clean-up
            if (_h.Has<Brivex.ECS.Physics3D.Runtime.BxTrigger3D_Stay>(zone) && _h.Get<Brivex.ECS.Physics3D.Runtime.BxTrigger3D_Stay>(zone).Other.Contains(packed)) stays++;
        }
        // One gap in 100 steps fails the test. It matters because zone delays add up time from
        // stays, and a body at rest that stopped being reported would stall them.
        Assert.Equal(100, stays);
    }
}
