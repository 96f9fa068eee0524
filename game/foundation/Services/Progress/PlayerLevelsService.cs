using _Client_.Scripts.Databases;
using Brivex.Core.Runtime;

namespace _Client_.Scripts.Services;

/// <summary>The 0-based player level of a battle for a gem count, from cumulative thresholds.</summary>
public class PlayerLevelsService : IBxService
{
    [BxInject] private PlayerLevelsDatabase _playerLevelsDatabase = null!;

    /// <summary>Level k covers the counts from R(1)+..+R(k) up to, not including, R(1)+..+R(k+1); the last level is open-ended.</summary>
    public int GetLevel(int currentGemsCount, out Limits limits)
    {
        var levels = _playerLevelsDatabase.PlayerLevels;
        var lower = 0;
        for (var k = 0; k < levels.Count - 1; k++)
        {
            var upper = lower + levels[k + 1].RequiredGemsCount;
            if (lower <= currentGemsCount && currentGemsCount < upper)
            {
                limits = new Limits(lower, upper);
                return k;
            }
            lower = upper;
        }
        limits = new Limits(lower, lower);
        return levels.Count - 1;
    }

    public int GetLevel(int currentGemsCount) => GetLevel(currentGemsCount, out _);
}
