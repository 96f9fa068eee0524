namespace _Client_.Scripts.ECS.Components;

/// <summary>The entity's object rests in its pool; gameplay filters exclude it. Only the pool callbacks add and remove it.</summary>
public struct Despawned
{
}
