/*
 * Times PhysicsWorld.Step together with the position changes that feed it, for the nine pairings
 * of enemy count and broad phase. Setup builds the floor, player, enemies, projectiles and gems,
 * then runs the step 50 times before measuring. Step calls the physics world directly rather than
 * through the host, so other host phases stay out of the result. _movers and _velocities are
 * parallel arrays: index i must mean the same object in both.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Loop;
using Engine.Physics;
using Engine.Scenes;

namespace Bench;

/// <summary>
/// One fixed physics step of a battle on a 60 x 60 m floor: moving kinematic enemy bodies, moving projectile
/// triggers, lying gem triggers and a still player; the moves of the step are included.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private const float Half = 29f;
    private const float Dt = 0.02f;

    [Params(500, 1000, 2000)]
    public int Enemies;

    [Params(BroadPhaseKind.Grid, BroadPhaseKind.LayeredGrid, BroadPhaseKind.Tree)]
    public BroadPhaseKind BroadPhase;

    private HeadlessHost _host = null!;
    private PhysicsWorld _world = null!;
    private Transform[] _movers = null!;
    private Vector3[] _velocities = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(Dt);
        var scene = _host.Scenes.CreateScene("Battle");
        _world = _host.Runtime.GetModule<PhysicsWorld>();
        // Layer rules and broad phase are both chosen before the first collider is created.
        _world.Settings = BattleSettings();
        _world.BroadPhase = BroadPhase;
        var random = new Random(7);

        var floor = new SceneObject("Floor", scene);
        // Half the box's height of 1 below zero puts the floor's upper face at y = 0. It reaches
        // 30 on each side, one unit past the limit of the movers.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);

        var player = new SceneObject("Player", scene) { Layer = 6 };
        var cc = player.AddComponent<CharacterController>();
        cc.Center = new Vector3(0f, 1f, 0f);

        var movers = new List<Transform>();
        var velocities = new List<Vector3>();
        for (var i = 0; i < Enemies; i++)
        {
            var e = new SceneObject("Enemy", scene) { Layer = 11 };
            e.Transform.Position = RandomPoint(random);
            e.AddComponent<Rigidbody>().IsKinematic = true;
            var body = e.AddComponent<CapsuleCollider>();
            body.Radius = 0.4f;
            body.Height = 1.8f;
            // Half of the height 1.8, so the capsule stands on its object's origin at floor level
            // instead of being sunk halfway into the floor.
            body.Center = new Vector3(0f, 0.9f, 0f);
            movers.Add(e.Transform);
            velocities.Add(RandomDirection(random) * 3.5f);
        }
        for (var i = 0; i < 300; i++)
        {
            var p = new SceneObject("Projectile", scene) { Layer = 7 };
            // Raised to y = 1, which lies within the enemies' span of 0 to 1.8, so that
            // projectiles can hit them.
            p.Transform.Position = RandomPoint(random) + new Vector3(0f, 1f, 0f);
            p.AddComponent<Rigidbody>().IsKinematic = true;
            var s = p.AddComponent<SphereCollider>();
            s.Radius = 0.2f;
            s.IsTrigger = true;
            p.AddComponent<HitCounter>();
            movers.Add(p.Transform);
            // At 20 units per second a projectile moves 0.4 per step, its own diameter, while an
            // enemy moves 0.07.
            velocities.Add(RandomDirection(random) * 20f);
        }
        // Gems are not added to the movers, so they load the broad phase without ever changing
        // place.
        for (var i = 0; i < 300; i++)
        {
            var g = new SceneObject("Gem", scene) { Layer = 9 };
            g.Transform.Position = RandomPoint(random) + new Vector3(0f, 0.3f, 0f);
            var s = g.AddComponent<SphereCollider>();
            s.Radius = 1.5f;
            s.IsTrigger = true;
        }
        _movers = movers.ToArray();
        _velocities = velocities.ToArray();
        // Reach the steady state: pair tables and buffers grown.
        for (var i = 0; i < 50; i++) Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Step()
    {
        for (var i = 0; i < _movers.Length; i++)
        {
            var t = _movers[i];
            var p = t.LocalPosition + _velocities[i] * Dt;
            // Bounce off the arena's sides.
            if (p.X < -Half || p.X > Half) _velocities[i].X = -_velocities[i].X;
            if (p.Z < -Half || p.Z > Half) _velocities[i].Z = -_velocities[i].Z;
            // A projectile at X 28.9 moving at +20 reaches 29.3; it is stored at 29 with velocity
            // -20, and the next step gives 28.6. Y passes through unchanged.
            t.LocalPosition = new Vector3(Math.Clamp(p.X, -Half, Half), p.Y, Math.Clamp(p.Z, -Half, Half));
        }
        _world.Step(Dt);
    }

    private static Vector3 RandomPoint(Random r) => new((r.NextSingle() * 2f - 1f) * Half, 0f, (r.NextSingle() * 2f - 1f) * Half);

    private static Vector3 RandomDirection(Random r)
    {
        var a = r.NextSingle() * MathF.Tau;
        return new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
    }

    /// <summary>The battle's layers as in the content settings: enemies ignore each other, gems only see the player.</summary>
    internal static PhysicsSettings BattleSettings()
    {
        // Shared with PhysicsEventBridgeBenchmark, so a change here alters both measurements. The
        // numbers must match the Layer values the two Setup methods assign.
        var s = new PhysicsSettings();
        s.SetLayerName(6, "Player");
        s.SetLayerName(7, "PlayerProjectile");
        s.SetLayerName(9, "Gem");
        s.SetLayerName(11, "Enemy");
        // Runs over all layers, leaving layer 9 enabled only against 6. Pairs not set in this
        // method keep the defaults of a new PhysicsSettings.
        for (var l = 0; l < PhysicsSettings.LayerCount; l++) s.SetCollision(9, l, l == 6);
        s.SetCollision(11, 11, false);
        s.SetCollision(7, 7, false);
        s.SetCollision(7, 6, false);
        return s;
    }

    /// <summary>
    /// Gives projectiles a contact listener whose own work is a single increment, so the handler
    /// adds next to nothing to the measured step.
    /// </summary>
    private sealed class HitCounter : SceneComponent, IContactListener
    {
        public int Hits;

        public void OnTriggerEnter(Collider other) => Hits++;
    }
}
