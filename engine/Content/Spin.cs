using System.Numerics;
using Engine.Loop;
using Engine.Scenes;

namespace Engine.Content;

/// <summary>Turns its object at a steady rate; demo scenes use it to show that the loop runs.</summary>
public sealed class Spin : SceneComponent
{
    /// <summary>Degrees per second around the local X, Y and Z axes.</summary>
    public Vector3 degreesPerSecond = new(0f, 45f, 0f);

    protected override void Update() => Transform.Rotate(degreesPerSecond * Time.DeltaTime);
}
