using _Client_.Scripts.Databases;
using Brivex.Core.Runtime;
using Brivex.Pools.Runtime;
using Brivex.Tags.Runtime;

namespace _Client_.Scripts.Services;

/// <summary>The gem catalogue by gem tag: value and pooled template.</summary>
public class GemService : IBxService
{
    [BxInject] private GemDatabase _database = null!;

    // Insertion order is the lookup order of GetValueByPrefab.
    private readonly OrderedDictionary<BxTag, GemData> _gemDictionary = new();

    [BxInject]
    private void Init()
    {
        // A later record with the same tag replaces the earlier one.
        foreach (var gem in _database.GemData) _gemDictionary[gem.GemTag!] = gem;
    }

    /// <exception cref="KeyNotFoundException">No gem has the tag.</exception>
    public BxPrefab? GetPrefab(BxTag gemTag) => _gemDictionary[gemTag].Prefab;

    /// <exception cref="KeyNotFoundException">No gem has the tag.</exception>
    public int GetValue(BxTag gemTag) => _gemDictionary[gemTag].Value;

    /// <summary>The value of the first gem pooled from <paramref name="prefab"/>; 1 for a template that is no gem's.</summary>
    public int GetValueByPrefab(BxPrefab? prefab)
    {
        foreach (var (_, gem) in _gemDictionary)
            if (gem.Prefab == prefab) return gem.Value;
        return 1;
    }
}
