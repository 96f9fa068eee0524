using Brivex.Pools.Runtime;

namespace _Client_.Scripts.Enums
{
    /// <summary>Outcome of a battle.</summary>
    public enum GameState
    {
        None = 0,
        Win = 1,
        Lose = 2,
    }
}

namespace _Client_.Scripts.ECS.Components.ShootingRange
{
    /// <summary>The clock of the booster-carrying enemies of one battle.</summary>
    public struct BoosterEnemiesObserver : IBxPoolRemove
    {
        // Index of the next booster enemy of the level to spawn; the spawner advances it.
        public int currentEnemy;
        public float levelTime;
    }
}
