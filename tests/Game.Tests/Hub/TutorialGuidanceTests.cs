/*
 * Tests where the tutorial's markers point and which hub zones it closes, by running the hub's
 * systems over the world that HubFixture builds. The constructor adds what the markers need: a
 * camera, the controller that holds the arrows and the line, and a player. A test then places
 * targets or zones, sets CurrentTutorialStep and runs two frames before it reads the markers or
 * the disable marks. The step has to be set after the fixture exists, because HubFixture's own
 * constructor sets it to 0, the finished tutorial.
 */
using System.Numerics;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.Hub;
using _Client_.Scripts.ECS.Components.Tutorial;
using Brivex.Generated;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scenes;
using Game.Tests.Battle;

namespace Game.Tests.Hub;

/// <summary>The tutorial's markers (point arrow, ground line) at each step's target, and the zones it locks per step.</summary>
public sealed class TutorialGuidanceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so a step or target set in one case cannot
    /// reach another.
    /// </summary>
    private readonly HubFixture _h = new();
    private readonly SceneObject _pointArrow;
    private readonly SceneObject _line;
    private readonly SceneObject _player;

    public TutorialGuidanceTests()
    {
        _h.F.Object("Camera", o =>
        {
            o.Transform.Position = new Vector3(0, 20, -15);
            o.Transform.LookAt(Vector3.Zero);
            BattleFixture.Holder<_CameraComponent, CameraComponent>(o, new CameraComponent { camera = o.AddComponent<Camera>() });
        });
        _pointArrow = new SceneObject("PointArrow", _h.F.Scene);
        _line = new SceneObject("Line", _h.F.Scene);
        var line = _line.AddComponent<LineRenderer>();
        // The target step starts at None, so a test that sets a real step gives the marker systems
        // a change to react to.
        _h.F.Object("Tutorial", o => BattleFixture.Holder<_TutorialArrowsController, TutorialArrowsController>(o, new TutorialArrowsController
        {
            pointArrow = _pointArrow.Transform, directionArrow = new SceneObject("DirectionArrow", _h.F.Scene).Transform,
            directionLine = line, currentTargetStep = TutorialStep.None,
        }));
        _player = _h.Player(new Vector3(0, 0, -5));
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The offset raises the point arrow above the target; the ground line's end does not use it.
    /// </summary>
    private SceneObject Target(TutorialStep step, Vector3 at, float yOffset = 3f) => _h.F.Object($"Target{step}", o =>
    {
        o.Transform.Position = at;
        BattleFixture.Holder<_TutorialArrowsTarget, TutorialArrowsTarget>(o, new TutorialArrowsTarget { step = step, yOffset = yOffset });
    });

    [Fact]
    public void Each_step_leads_the_line_and_the_point_arrow_to_its_own_target_and_a_step_without_one_hides_them()
    {
        Target(TutorialStep.UpgradeGunDamage, new Vector3(-4, 0, 2));
        Target(TutorialStep.BuyDroneAStation, new Vector3(4, 0, 2), yOffset: 5f);
        // Index 7 stands for UpgradeGunDamage, so of the two targets the one at (-4, 0, 2) is
        // expected.
        _h.Tutorial.CurrentTutorialStep = 7;
        _h.Steps(2);
        Assert.True(_line.ActiveSelf);
        // The line runs from the player to the target with both ends at height 0.1, so the player
        // at (0, 0, -5) gives (0, 0.1, -5).
        Assert.Equal(new[] { new Vector3(0, 0.1f, -5), new Vector3(-4, 0.1f, 2) }, _line.GetComponent<LineRenderer>()!.Points);
        Assert.True(_pointArrow.ActiveSelf);
        Assert.Equal(new Vector3(-4, 3, 2), _pointArrow.Transform.Position);

        _h.Tutorial.CompleteTutorialStep(TutorialStep.UpgradeGunDamage);
        // The player moves along with the step, so a line that kept its old start would fail the
        // next check.
        _player.Transform.Position = new Vector3(1, 0, -1);
        _h.Steps(2);
        Assert.Equal(new[] { new Vector3(1, 0.1f, -1), new Vector3(4, 0.1f, 2) }, _line.GetComponent<LineRenderer>()!.Points);
        Assert.Equal(new Vector3(4, 5, 2), _pointArrow.Transform.Position);

        // GoToHelicopter has no target here
        _h.Tutorial.CompleteTutorialStep(TutorialStep.BuyDroneAStation);
        _h.Steps(2);
        // Both markers were on in the checks above, so this proves they get switched off and not
        // merely left off.
        Assert.False(_line.ActiveSelf);
        Assert.False(_pointArrow.ActiveSelf);
    }

    [Fact]
    public void A_target_behind_the_camera_shows_the_line_but_no_point_arrow()
    {
        // The camera at (0, 20, -15) looks along (0, -20, 15), and the way from it to this target
        // is (0, -20, -45). Their dot product is 400 - 675 = -275, and a negative value means
        // behind the camera.
        Target(TutorialStep.UpgradeGunDamage, new Vector3(0, 0, -60));
        _h.Tutorial.CurrentTutorialStep = 7;
        _h.Steps(2);
        Assert.True(_line.ActiveSelf);
        Assert.False(_pointArrow.ActiveSelf);
    }

    [Fact]
    public void After_the_tutorial_no_target_is_looked_up()
    {
        // This target carries the step of the finished state, so a lookup of None would find it
        // and show the line.
        Target(TutorialStep.None, new Vector3(2, 0, 2));
        Target(TutorialStep.UpgradeGunDamage, new Vector3(-4, 0, 2));
        _h.Tutorial.CurrentTutorialStep = 0;
        _h.Steps(2);
        // the controller's authored step is None already: nothing is looked up
        Assert.False(_line.ActiveSelf);
    }

    [Theory]
    // step index: pay zones of the pistol and of DroneA, the generator's, then upgrade zones of the pistol and of DroneA (true = open)
    [InlineData(0, true, true, true, true, true)]
    [InlineData(1, false, false, false, true, false)]
    [InlineData(7, false, false, false, true, false)]
    [InlineData(8, false, true, false, false, true)]
    [InlineData(9, false, true, false, false, true)]
    [InlineData(10, true, true, true, true, true)]
    public void The_tutorial_opens_only_the_current_steps_zones(int step, bool pistolStation, bool droneStation, bool generator, bool pistolUpgrade, bool droneUpgrade)
    {
        // The zones have no collider, so contact with the player plays no part in the marks; the
        // step index decides them.
        SceneObject PayZone(ActiveSkillType skill, Brivex.Tags.Runtime.BxTag tag) => _h.F.Object("Pay", o =>
            BattleFixture.Holder<_PayZone, PayZone>(o, new PayZone { buildingTag = tag, skillType = skill }));
        SceneObject Upgrade(ActiveSkillType skill) => _h.F.Object("Upgrade", o =>
            BattleFixture.Holder<_PointForUpdatingActiveSkill, PointForUpdatingActiveSkill>(o, new PointForUpdatingActiveSkill { activeSkillType = skill }));
        var zones = new[] { PayZone(ActiveSkillType.Pistol, HubFixture.Station), PayZone(ActiveSkillType.DroneA, HubFixture.Station), PayZone(ActiveSkillType.Pistol, HubFixture.GeneratorTag) };
        var upgrades = new[] { Upgrade(ActiveSkillType.Pistol), Upgrade(ActiveSkillType.DroneA) };
        _h.Tutorial.CurrentTutorialStep = step;
        _h.Steps(2);
        // A zone is open when it lacks its disable mark, and the results keep the order of the
        // arrays. Index 8 gives false, true, false here: just the DroneA station is open.
        Assert.Equal(new[] { pistolStation, droneStation, generator }, zones.Select(z => !_h.Has<DisablePayZone>(z)));
        Assert.Equal(new[] { pistolUpgrade, droneUpgrade }, upgrades.Select(z => !_h.Has<DisableUpdatingZone>(z)));
    }
}
