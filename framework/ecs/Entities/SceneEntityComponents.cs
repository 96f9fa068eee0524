using System.Numerics;
using Engine.Scenes;

namespace Brivex.ECS.Runtime;

/// <summary>The scene object of a scene entity.</summary>
public struct GameObjectRef
{
    public SceneObject instance;
}

/// <summary>The transform of a scene entity and its pose when the entity was created.</summary>
public struct TransformRef
{
    public Transform instance;
    // World position at creation; the pool service replaces it with a spawn position when one is given.
    public Vector3 InitialPosition;
    // World rotation at creation; replaced the same way with a spawn rotation.
    public Quaternion InitialRotation;
    public Vector3 InitialScale;
}
