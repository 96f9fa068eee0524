using System.Numerics;
using Engine.Loop;
using Engine.Navigation;
using Engine.Physics;
using Engine.Scenes;

namespace Engine.Tests.Navigation;

/// <summary>A live scene with a floor of the given size at y 0 and a navigation surface.</summary>
public sealed class NavFixture : IDisposable
{
    public NavFixture(float width = 20f, float depth = 20f, float agentRadius = 0.5f)
    {
        Host = new HeadlessHost();
        Scene = Host.Scenes.CreateScene("Nav");
        var floor = new SceneObject("Floor", Scene);
        floor.AddComponent<NavFloor>().Size = new Vector2(width, depth);
        Surface = floor.AddComponent<NavSurface>();
        Surface.AgentRadius = agentRadius;
    }

    public HeadlessHost Host { get; }
    public Scene Scene { get; }
    public NavSurface Surface { get; }

    /// <summary>A solid box marked as an obstacle, given by its centre on the floor and its size.</summary>
    public SceneObject Obstacle(float x, float z, float sizeX, float sizeZ, float height = 2f)
    {
        var o = new SceneObject("Obstacle", Scene);
        o.Transform.Position = new Vector3(x, height / 2f, z);
        o.AddComponent<BoxCollider>().Size = new Vector3(sizeX, height, sizeZ);
        o.AddComponent<NavObstacle>();
        return o;
    }

    public NavAgent Agent(Vector3 at, float radius = 0.5f)
    {
        var o = new SceneObject("Agent", Scene);
        o.Transform.Position = at;
        var a = o.AddComponent<NavAgent>();
        a.Radius = radius;
        return a;
    }

    public void Bake() => Surface.Bake();

    public void Dispose() => Host.Dispose();
}
