using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Loop;
using Engine.Navigation;
using Engine.Physics;
using Engine.Scenes;

namespace Bench;

/// <summary>
/// One frame of agents chasing a target that circles a 60 x 60 m arena with obstacles: every agent sets its
/// destination (the target plus its own spot on a ring around it), then the agents move and keep apart.
/// </summary>
[MemoryDiagnoser]
public class NavigationFrameBenchmark
{
    private const float Dt = 1f / 60f;

    [Params(250, 500, 1000)]
    public int Agents;

    private HeadlessHost _host = null!;
    private NavigationWorld _world = null!;
    private NavAgent[] _agents = null!;
    private Vector3[] _offsets = null!;
    private float _time;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var scene = _host.Scenes.CreateScene("Battle");
        _world = _host.Runtime.GetModule<NavigationWorld>();
        var floor = new SceneObject("Floor", scene);
        floor.AddComponent<NavFloor>().Size = new Vector2(60f, 60f);
        var surface = floor.AddComponent<NavSurface>();
        surface.AgentRadius = 0.4f;
        var random = new Random(3);
        // Eight pillars and two walls between the agents and the target's circle.
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.Tau / 8f;
            Obstacle(scene, new Vector3(MathF.Cos(a) * 20f, 1f, MathF.Sin(a) * 20f), new Vector3(3f, 2f, 3f));
        }
        Obstacle(scene, new Vector3(0f, 1f, 8f), new Vector3(12f, 2f, 1f));
        Obstacle(scene, new Vector3(0f, 1f, -8f), new Vector3(12f, 2f, 1f));
        surface.Bake();

        _agents = new NavAgent[Agents];
        _offsets = new Vector3[Agents];
        for (var i = 0; i < Agents; i++)
        {
            var o = new SceneObject("Enemy", scene);
            NavMesh.SamplePosition(new Vector3((random.NextSingle() * 2f - 1f) * 28f, 0f, (random.NextSingle() * 2f - 1f) * 28f), out var hit, 10f);
            o.Transform.Position = hit.Position;
            var agent = o.AddComponent<NavAgent>();
            agent.Radius = 0.4f;
            agent.Speed = 3.5f;
            _agents[i] = agent;
            var angle = random.NextSingle() * MathF.Tau;
            var ring = 2f + random.Next(3) * 4f;
            _offsets[i] = new Vector3(MathF.Cos(angle) * ring, 0f, MathF.Sin(angle) * ring);
        }
        // Let the crowd reach its steady chase before measuring.
        for (var i = 0; i < 600; i++) Frame();
    }

    private static void Obstacle(Scene scene, Vector3 at, Vector3 size)
    {
        var o = new SceneObject("Obstacle", scene);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size;
        o.AddComponent<NavObstacle>();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame()
    {
        _time += Dt;
        var target = new Vector3(MathF.Cos(_time * 0.4f) * 15f, 0f, MathF.Sin(_time * 0.4f) * 15f);
        for (var i = 0; i < _agents.Length; i++) _agents[i].SetDestination(target + _offsets[i]);
        _world.Tick(Dt);
    }
}
