/*
 * Times the path from physics contacts to ECS events, with enemies drifting through trigger
 * projectiles and areas that cast for them. Setup runs once per Enemies value: it binds and
 * injects the container, takes the default world from it, gives that world's clean-up system to a
 * FixedList, then creates and injects the entities. Frame moves the enemies and steps the host,
 * whose fixed update reaches the system through FixedList. It rewrites _velocities and the
 * transforms in place, so each call goes on from where the last one ended.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brivex.Core.Runtime;
using Brivex.ECS.Physics3D.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Loop;
using Engine.Physics;
using Engine.Scenes;

namespace Bench;

/// <summary>
/// One frame (one fixed step) of the physics event bridge in a battle: enemy entities moving through projectile
/// entities whose trigger contacts become events, player-like area casts, and the clean-up at the end of the
/// fixed-step list. Steady state: the bytes allocated per frame should be 0.
/// </summary>
[MemoryDiagnoser]
public class PhysicsEventBridgeBenchmark
{
    private const float Half = 29f;
    /// <summary>
    /// Used both as the host's step and in the movement of Frame. Keep one constant, or the enemies
    /// would no longer cover 3.5 units per simulated second.
    /// </summary>
    private const float Dt = 0.02f;

    [Params(200, 1000)]
    public int Enemies;

    private HeadlessHost _host = null!;
    private Transform[] _movers = null!;
    private Vector3[] _velocities = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(Dt);
        var scene = _host.Scenes.CreateScene("Battle");
        _host.Runtime.GetModule<PhysicsWorld>().Settings = PhysicsStepBenchmark.BattleSettings();
        var container = new BxContainer();
        container.Bind(Worlds());
        container.Bind<IBxWorldsService>(new BxWorldsService());
        container.Inject();
        var world = container.Resolve<IBxWorldsService>()!.Default;
        // The fixed seed gives the same layout on each run. Draws are consumed in creation order,
        // so adding one earlier shifts all later positions.
        var random = new Random(3);
        var movers = new List<Transform>();
        var velocities = new List<Vector3>();

        var root = new SceneObject("Root", scene).AddComponent<FixedList>();
        root.Systems = new SystemList(world, container).Add(new BxPhysics3DCleanSystem());
        root.Systems.Init();

        for (var i = 0; i < Enemies; i++)
        {
            var e = Entity(scene, "Enemy", 11, random);
            e.AddComponent<Rigidbody>().IsKinematic = true;
            e.AddComponent<SphereCollider>().Radius = 0.4f;
            // Injected last, when the entity already has its body and collider.
            container.Inject(e, false);
            movers.Add(e.Transform);
            velocities.Add(Direction(random) * 3.5f);
        }
        for (var i = 0; i < 300; i++)
        {
            var p = Entity(scene, "Projectile", 7, random);
            p.AddComponent<BxTriggerEventsProvider>();
            var s = p.AddComponent<SphereCollider>();
            s.Radius = 0.3f;
            s.IsTrigger = true;
            container.Inject(p, false);
        }
        for (var i = 0; i < 20; i++)
        {
            var a = Entity(scene, "Area", 0, random);
            var cast = a.AddComponent<BxSphereTriggerCastEventsProvider>();
            // Only bit 11 is set, the layer the enemies are created on.
            cast.layerMask = 1 << 11;
            cast.radius = 3f;
            container.Inject(a, false);
        }
        _movers = movers.ToArray();
        _velocities = velocities.ToArray();
        for (var i = 0; i < 100; i++) Frame();
        // Looks at what the last warm-up frame left in the pools, so a broken layer or binding
        // stops the run instead of giving a fast, empty result.
        if (world.GetPool<BxTrigger3D_Enter>().Count + world.GetPool<BxTrigger3D_Stay>().Count == 0)
            throw new InvalidOperationException("the scene produces no trigger events; the benchmark would measure nothing");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame()
    {
        for (var i = 0; i < _movers.Length; i++)
        {
            var t = _movers[i];
            var p = t.LocalPosition + _velocities[i] * Dt;
            // An enemy at X 28.95 moving at +3.5 reaches 29.02: its velocity turns to -3.5, the
            // clamp stores 29, and the next frame gives 28.93.
            if (p.X < -Half || p.X > Half) _velocities[i].X = -_velocities[i].X;
            if (p.Z < -Half || p.Z > Half) _velocities[i].Z = -_velocities[i].Z;
            t.LocalPosition = new Vector3(Math.Clamp(p.X, -Half, Half), p.Y, Math.Clamp(p.Z, -Half, Half));
        }
        _host.Step();
    }

    private static SceneObject Entity(Scene scene, string name, int layer, Random random)
    {
        var o = new SceneObject(name, scene) { Layer = layer };
        // Maps a draw from [0, 1) to [-29, 29): 0.75 becomes 0.5, then 14.5.
        o.Transform.Position = new Vector3((random.NextSingle() * 2f - 1f) * Half, 0f, (random.NextSingle() * 2f - 1f) * Half);
        o.AddComponent<BxEntity>();
        return o;
    }

    private static Vector3 Direction(Random r)
    {
        var a = r.NextSingle() * MathF.Tau;
        return new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
    }

    private static BxEcsWorldsDatabase Worlds()
    {
        var db = new BxEcsWorldsDatabase();
        BxSerializedFields.Populate(db, """{ "_containers": [ { "_name": "Default", "_id": "b9331b9f-fbc9-4ca6-b71a-24aa0af74ee2" } ] }""", "bench");
        return db;
    }

    private sealed class FixedList : SceneComponent
    {
        /// <summary>
        /// Null between AddComponent and the assignment in Setup, which is why FixedUpdate tests
        /// it.
        /// </summary>
        public SystemList? Systems;

        protected override void FixedUpdate() => Systems?.Run();
    }
}
