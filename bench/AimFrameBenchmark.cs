using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Systems.ShootingRange;
using BenchmarkDotNet.Attributes;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Loop;
using Engine.Scenes;

namespace Bench;

/// <summary>
/// One frame of the battle's aiming with every aimer evaluating every frame (no search delay): the
/// player and three turret guns pick their targets among the live enemies, turn toward them, and the target marker
/// follows the player's target.
/// </summary>
[MemoryDiagnoser]
public class AimFrameBenchmark
{
    [Params(100, 500, 2000)]
    public int Enemies;

    private HeadlessHost _host = null!;
    private SystemList _systems = null!;
    private ComponentPool<Autoaim> _autoaims = null!;
    private EntityFilter _aimers = null!;
    private Transform[] _enemies = null!;
    private float _time;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var scene = _host.Scenes.CreateScene("Battle");
        var world = new World();
        var random = new Random(5);

        int Entity(Vector3 position, out Transform transform)
        {
            var obj = new SceneObject("Object", scene);
            obj.Transform.Position = position;
            transform = obj.Transform;
            var entity = world.NewEntity();
            world.GetPool<GameObjectRef>().Add(entity).instance = obj;
            world.GetPool<TransformRef>().Add(entity).instance = obj.Transform;
            return entity;
        }

        var player = Entity(Vector3.Zero, out _);
        world.GetPool<Player>().Add(player);
        world.GetPool<Autoaim>().Add(player) = new Autoaim { aimDistances = new[] { 5f, 10f, 15f }, checkAimTargetOffset = 2f, onlyByY = true, rotateInterpolationRatio = 10f };
        for (var i = 0; i < 3; i++)
        {
            var gun = Entity(new Vector3(i * 4f - 4f, 0f, 3f), out _);
            world.GetPool<Autoaim>().Add(gun) = new Autoaim { aimDistances = new[] { 12f }, checkAimTargetOffset = 2f, rotateInterpolationRatio = 10f };
        }
        world.GetPool<EnemyTarget>().Add(Entity(Vector3.Zero, out _));

        _enemies = new Transform[Enemies];
        for (var i = 0; i < Enemies; i++)
        {
            var angle = random.NextSingle() * MathF.Tau;
            var distance = 3f + random.NextSingle() * 25f;
            var enemy = Entity(new Vector3(MathF.Cos(angle) * distance, 0f, MathF.Sin(angle) * distance), out _enemies[i]);
            world.GetPool<Enemy>().Add(enemy);
            world.GetPool<IsAlive>().Add(enemy);
        }

        _systems = new SystemList(world, new BxContainer());
        _systems.Add(new AutoAimSystem()).Add(new AutoAimRotationSystem()).Add(new EnemyTargetSystem());
        _systems.Init();
        _autoaims = world.GetPool<Autoaim>();
        _aimers = world.Filter<Autoaim>().End();
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame()
    {
        // The crowd closes in a little so targets change now and then.
        _time += 1f / 60f;
        var shift = new Vector3(MathF.Sin(_time) * 0.05f, 0f, 0f);
        for (var i = 0; i < _enemies.Length; i += 16) _enemies[i].Position += shift;
        _systems.Run();
    }

    /// <summary>The same frame with every target dropped first, so each aimer walks the whole crowd.</summary>
    [Benchmark]
    public void FrameWithFullSearches()
    {
        foreach (var aimer in _aimers) _autoaims.Get(aimer).target = default;
        Frame();
    }
}
