using Brivex.ECS.Runtime;
using Brivex.Pools.Runtime;

namespace _Client_.Scripts.ECS.Components.ShootingRange;

/// <summary>An enemy placed by the spawner; counted against its tag until its object goes back to its pool.</summary>
public struct Spawned : IBxPoolRemove
{
}

/// <summary>A scene point where enemies appear when no point on the ring around the player can be used.</summary>
[Serializable, BxGenerateAuthoring]
public struct DefaultSpawnPoint
{
}

/// <summary>An enemy-spawn marker that only scene data places; the clear callbacks remove its entities.</summary>
[Serializable, BxGenerateAuthoring]
public struct EnemySpawn : IBxPoolRemove
{
}
