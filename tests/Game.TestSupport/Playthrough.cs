using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.Views.UI;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Loop;
using Engine.UI;

namespace Game.Tests.Support;

/// <summary>What the playthroughs do as a player does: find the stick on the screen and walk with it.</summary>
public static class Playthrough
{
    /// <summary>Where the stick rests between presses: the player's first guess of where to press.</summary>
    public static Vector2 StickCentre(HeadlessHost host)
    {
        var view = host.Scenes.ActiveScene!.FindComponent<FloatingJoystickView>()!;
        var rest = (RectTransform)view.Transform.Find("Rest")!;
        return UiSpace.GetScreenRect(rest).Center;
    }

    /// <summary>The player's place on the floor plan.</summary>
    public static Vector3 PlayerPosition(World world)
    {
        foreach (var player in world.Filter<Player>().Inc<TransformRef>().End()) return world.GetPool<TransformRef>().Get(player).instance.Position;
        throw new InvalidOperationException("no player");
    }

    /// <summary>The place of the first object of <typeparamref name="T"/> that <paramref name="which"/> picks.</summary>
    public static Vector3 ZonePosition<T>(World world, Func<T, bool> which) where T : struct
    {
        foreach (var entity in world.Filter<T>().Inc<TransformRef>().End())
            if (which(world.GetPool<T>().Get(entity))) return world.GetPool<TransformRef>().Get(entity).instance.Position;
        throw new InvalidOperationException($"no such {typeof(T).Name}");
    }

    /// <summary>Holds the stick toward each point in turn until the player stands on it (20 s at most each), then
    /// lets go; with <paramref name="mustReach"/>, a point not reached fails the test.</summary>
    public static void WalkTo(HeadlessHost host, Func<World> world, bool mustReach, params Vector3[] points)
    {
        var centre = StickCentre(host);
        host.PointerDown(centre);
        host.Step();
        foreach (var point in points)
        {
            for (var frame = 0; frame < 60 * 20; frame++)
            {
                var to = point - PlayerPosition(world());
                to.Y = 0f;
                if (to.Length() < 0.3f) break;
                var direction = Vector3.Normalize(to);
                host.MovePointer(centre + 120f * new Vector2(direction.X, direction.Z));
                host.Step();
            }
            if (!mustReach) continue;
            var at = PlayerPosition(world());
            Assert.True(Vector3.Distance(point with { Y = 0f }, at with { Y = 0f }) < 0.6f, $"did not reach {point}, at {at}");
        }
        host.PointerUp();
        host.Step();
    }
}
