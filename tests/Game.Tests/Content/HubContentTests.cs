/*
 * Checks the shipped content by loading the real databases and building the real hub scene from
 * them, without stepping a frame. The price tests add up costs looked up by skill and compare them
 * with the cash a player has at that point. The scene tests gather the component holders of a
 * freshly built hub and match them against the same databases, so a change to either side alone
 * can fail them. All tests share one loaded database, while each scene test has a host of its own.
 */
using _Client_.Scripts;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components.Hub;
using Brivex.Generated;
using Engine.Content;
using Engine.Loop;
using Building = _Client_.Scripts.Databases.Building;

namespace Game.Tests.Content;

/// <summary>The hub's scene against its databases, and the prices the tutorial and the first battles pay.</summary>
public sealed class HubContentTests
{
    /// <summary>
    /// Loaded once for the class, since the tests only look things up in it and build scenes from
    /// it.
    /// </summary>
    private static readonly ContentDatabase Db = GameContent.Load(GameContent.FindContentRoot());
    private static List<Building> Buildings => Db.GetAsset<BuildingsDatabase>("db_buildings").Buildings;
    private static List<ActiveSkill> Skills => Db.GetAsset<ActiveSkillsDatabase>("db_active_skills").Skills;

    /// <summary>
    /// The stations share one building tag, so the skill type tells them apart. Single throws when
    /// a skill has no station or has two.
    /// </summary>
    private static int Station(ActiveSkillType skill) =>
        Buildings.Single(b => b.BuildingTag == BxTags.Buildings__UpdateZone && b.ActiveSkillType == skill).Cost;

    /// <summary>
    /// The level is used directly as the index into Updates, so a skill with too few entries throws
    /// here.
    /// </summary>
    private static int Level(ActiveSkillType skill, int level) => Skills.Single(s => s.Type == skill).Updates[level].Cost;

    [Fact]
    public void The_tutorials_300_cash_buy_exactly_the_pistols_first_level_and_the_drone_station_it_asks_for()
    {
        Assert.Equal(300, Level(ActiveSkillType.Pistol, 1) + Station(ActiveSkillType.DroneA));
    }

    [Fact]
    public void After_the_tutorial_a_first_battles_reward_buys_about_one_more_step()
    {
        // the first level of the first location pays about 120 cash (see the battle playthrough)
        var steps = Buildings.Where(b => b.BuildingTag == BxTags.Buildings__UpdateZone && b.ActiveSkillType is not (ActiveSkillType.Pistol or ActiveSkillType.DroneA))
            .Select(b => b.Cost)
            .Concat(new[] { Level(ActiveSkillType.Pistol, 2), Level(ActiveSkillType.DroneA, 1) })
            .Order().ToArray();
        // The steps are sorted by cost, so these two are the cheapest purchases left. Both bounds
        // are inclusive: with a reward near 120, a cheapest step of 130 passes and one of 131
        // fails.
        Assert.InRange(steps[0], 60, 130);
        Assert.InRange(steps[1], 60, 150);
    }

    [Fact]
    public void The_hub_scene_has_a_station_with_a_pay_zone_and_an_upgrade_zone_for_every_active_skill_and_a_helicopter()
    {
        using var host = new HeadlessHost();
        HeadlessHost.InstallContent(host.Runtime, Db, GameContent.FindContentRoot());
        var scene = host.Scenes.CreateScene("Hub");
        Db.BuildScene("Hub", scene);
        var holders = scene.AllObjects().SelectMany(o => o.GetComponents<Engine.Scenes.SceneComponent>()).ToList();
        // Picks the holders of one component type and unwraps their values, so the asserts below
        // can compare plain structs.
        T[] Values<T>() where T : struct => holders.OfType<Brivex.ECS.Runtime.BxComponent<T>>().Select(Value).ToArray();

        var payZones = Values<PayZone>();
        var upgradeZones = Values<PointForUpdatingActiveSkill>();
        foreach (var skill in Skills.Select(s => s.Type))
        {
            // Single fails on a duplicate as well as on a missing zone.
            Assert.Single(payZones, z => z.buildingTag == BxTags.Buildings__UpdateZone && z.skillType == skill);
            Assert.Single(upgradeZones, z => z.activeSkillType == skill);
        }
        // every pay zone's building is in the database, and only the pistol's unlocks by itself
        Assert.All(payZones, z => Assert.Single(Buildings, b => b.BuildingTag == z.buildingTag && b.ActiveSkillType == z.skillType));
        Assert.Single(holders.OfType<Brivex.Generated._AutoUnlockPayZone>());
        Assert.Single(Values<TransitionZone>());
        // the generator makes green crystals, and its conveyor turns them into cash
        Assert.Equal(new[] { "Items/Cash", "Items/Green" }, Values<GeneratorZone>().Select(z => z.generateItemTag._Name).Order());
        Assert.Single(Values<_Client_.Scripts.ECS.Components.Tutorial.TutorialArrowsController>());
    }

    [Fact]
    public void A_player_anywhere_on_the_drawn_helicopter_pad_stands_in_the_helicopters_zone()
    {
        using var host = new HeadlessHost();
        HeadlessHost.InstallContent(host.Runtime, Db, GameContent.FindContentRoot());
        var scene = host.Scenes.CreateScene("Hub");
        Db.BuildScene("Hub", scene);
        var pad = scene.AllObjects().Single(o => o.Name == "Helipad").Transform;
        var zone = scene.AllObjects().Single(o => o.GetComponent<Brivex.Generated._TransitionZone>() is not null);
        var box = zone.GetComponent<Engine.Physics.BoxCollider>()!;
        var centre = zone.Transform.Position + box.Center;
        // Takes the pad's shape as one unit wide before scaling, so a scale of 4 gives a radius of
        // 2.
        var radius = pad.LossyScale.X / 2f;
        // the pad's rim, all round, lies inside the trigger's box
        for (var degrees = 0; degrees < 360; degrees += 15)
        {
            var rim = pad.Position + radius * new System.Numerics.Vector3(MathF.Cos(degrees * MathF.PI / 180f), 0f, MathF.Sin(degrees * MathF.PI / 180f));
            // Only X and Z are compared, so height plays no part. Center and Size are used as they
            // stand, which presumes a zone that is neither rotated nor scaled.
            Assert.InRange(rim.X, centre.X - box.Size.X / 2f, centre.X + box.Size.X / 2f);
            Assert.InRange(rim.Z, centre.Z - box.Size.Z / 2f, centre.Z + box.Size.Z / 2f);
        }
    }

    /// <summary>
    /// The value sits in a private field, found by its name; renaming that field makes GetField
    /// return null and this line throw. The lookup names the generic base type because reflection
    /// does not return a base class's private fields from a derived type.
    /// </summary>
    private static T Value<T>(Brivex.ECS.Runtime.BxComponent<T> holder) where T : struct =>
        (T)typeof(Brivex.ECS.Runtime.BxComponent<T>).GetField("_value", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(holder)!;
}
