/*
 * Declares the assets, components and plain data that the content tests load JSON into. Turret
 * carries fields of many different types, so a test can pair one field name with one JSON value
 * and read the result back; Wave, Spread, Reward and the enums serve mainly as types for those
 * fields. Initial values count as test data, because a key left out of the JSON must leave them
 * standing. Turret and PoseProbe also copy state during Awake, which shows what was already in
 * place when the hook ran.
 */
using System.Numerics;
using Engine.Content;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Content;

public enum Faction { Neutral, Player, Enemy }

[Flags]
public enum Perks { None = 0, Fast = 1, Strong = 2, Lucky = 4 }

public interface IDamageable
{
}

[Serializable]
public class Wave
{
    public string enemy = "";
    /// <summary>
    /// The waves test leaves "count" out and expects 1, so this initialiser has to survive loading.
    /// </summary>
    public int count = 1;
    public float delay;
    public SceneObject? spawnPoint;
}

[Serializable]
public struct Spread
{
    public float min;
    public float max;
}

[Serializable]
public struct Slot
{
    public SceneObject? point;
    /// <summary>
    /// Being in a struct without initialisers, this is null in a default Slot.
    /// </summary>
    public List<int> marks;
}

/// <summary>
/// Abstract, so JSON for a Reward field must name a concrete class through "type".
/// </summary>
[Serializable]
public abstract class Reward
{
}

[Serializable]
public sealed class CoinReward : Reward
{
    public int coins;
}

/// <summary>Identifier-like type taught to the loader through a converter in tests.</summary>
public sealed record TestId(string Name);

public sealed class EnemyConfig : Asset
{
    public int hp;
    public float speed;
    public EnemyConfig? next;
    public SceneObject? template;
}

public sealed class Projectile : SceneComponent
{
    public float speed;
}

public sealed class Health : SceneComponent, IDamageable
{
    public int hp = 10;
}

public sealed class Turret : SceneComponent
{
    public float range = 5f;
    public int ammo;
    public long bigAmmo;
    public byte small;
    public double precise;
    public bool armed;
    public string label = "";
    public Faction faction;
    public Perks perks;
    public Vector2 v2;
    public Vector3 aim;
    public Vector4 v4;
    /// <summary>
    /// A default Quaternion is all zeros, which is not a rotation, hence the explicit identity.
    /// </summary>
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.White;
    public Rect area;
    public int? optional;
    public int[] levels = [];
    public List<Wave> waves = new();
    public List<string> names = new();
    public Spread spread;
    public Slot slot;
    public Reward? reward;
    public Dictionary<string, int> prices = new();
    public Dictionary<Faction, float> bias = new();
    public SceneObject? target;
    public Transform? muzzle;
    public Turret? buddy;
    public IDamageable? victim;
    public Health[] healths = [];
    public SceneObject? projectile;
    public Projectile? projectileComponent;
    public EnemyConfig? config;
    public AssetReference<EnemyConfig>? configRef;
    public AssetReference<SceneObject>? projectileRef;
    public TestId? id;
    /// <summary>
    /// Private, so it loads only through the attribute; -1 is distinct from the 42 a test writes.
    /// </summary>
    [Authored] private int _secret = -1;
    /// <summary>
    /// Public yet excluded: a test expects its key to be rejected as an unknown field.
    /// </summary>
    [NonSerialized] public int notAuthored;

    public int Secret => _secret;

    // What the creation hook saw: content must be set before any hook runs.
    [NonSerialized] public float AwakeRange = -1f;
    [NonSerialized] public SceneObject? AwakeTarget;
    [NonSerialized] public int AwakeCount;

    protected override void Awake()
    {
        AwakeRange = range;
        AwakeTarget = target;
        AwakeCount++;
    }
}

/// <summary>Records where its object stood when it woke.</summary>
public sealed class PoseProbe : SceneComponent
{
    [NonSerialized] public Vector3 AwakePosition;

    protected override void Awake() => AwakePosition = Transform.Position;
}

/// <summary>Stands in for the UI layer's rect transform.</summary>
public sealed class TestRectTransform : Transform
{
    public Vector2 size;
}
