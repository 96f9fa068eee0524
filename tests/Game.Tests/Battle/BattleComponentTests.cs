/*
 * Checks how component values authored on holders reach the entity. One class covers player
 * health, gem storage and the public TargetValue property of two holders; the other loads a spawn
 * marker from a JSON template instead of building it in code. In both, an object is created
 * through the battle fixture and the outcome is read from the component pools.
 */
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using Brivex.Generated;
using Engine.Content;

namespace Game.Tests.Battle;

public class BattleComponentTests : IDisposable
{
    private readonly BattleFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void An_authored_player_starts_at_full_health_and_keeps_its_authored_skill_level()
    {
        var player = _f.Object("Player", o =>
        {
            o.AddComponent<_Player>();
            // The max and current health are deliberately wrong values: both must be overwritten
            // with initHealth, 120, while level stays at 2.
            BattleFixture.Holder<_Health, Health>(o, new Health { initHealth = 120f, maxHealth = 1f, currentHealth = 5f, level = 2 });
            BattleFixture.Holder<_GemStorage, GemStorage>(o, new GemStorage { puckUpSpeed = 12f });
        });

        var entity = _f.EntityOf(player);
        var health = _f.Pool<Health>().Get(entity);
        Assert.True(_f.Pool<Player>().Has(entity));
        Assert.Equal((120f, 120f, 120f, 2), (health.initHealth, health.maxHealth, health.currentHealth, health.level));
        Assert.Equal((0, 12f), (_f.Pool<GemStorage>().Get(entity).gemCount, _f.Pool<GemStorage>().Get(entity).puckUpSpeed));
    }

    [Fact]
    public void Holders_with_a_public_value_read_and_write_only_the_holder()
    {
        CheckTargetValue<_Autoaim, Autoaim>(new Autoaim { aimDistances = [3f], delay = 1.5f }, new Autoaim { aimDistances = [3f], delay = 4f }, a => a.delay);
        CheckTargetValue<_CameraComponent, CameraComponent>(new CameraComponent { followSpeed = 2f }, new CameraComponent { followSpeed = 7f }, c => c.followSpeed);
    }

    /// <summary>
    /// Reflection is used because the base type constraint does not offer TargetValue. The two
    /// values must differ in what probe returns, or the last check proves nothing: after the write
    /// the holder has the new value, while the entity's component still has the authored one.
    /// </summary>
    private void CheckTargetValue<TH, T>(T authored, T written, Func<T, float> probe) where TH : Brivex.ECS.Runtime.BxComponent<T>, new() where T : struct
    {
        TH holder = null!;
        var obj = _f.Object(typeof(TH).Name, o => holder = BattleFixture.Holder<TH, T>(o, authored));
        var property = typeof(TH).GetProperty("TargetValue");
        Assert.True(property is { CanRead: true, CanWrite: true }, $"{typeof(TH).Name} has no public TargetValue");

        Assert.Equal(probe(authored), probe((T)property!.GetValue(holder)!));
        property.SetValue(holder, written);

        Assert.Equal(probe(written), probe((T)property.GetValue(holder)!));
        Assert.Equal(probe(authored), probe(_f.Pool<T>().Get(_f.EntityOf(obj))));
    }
}

public class AuthoredSpawnPointTests
{
    [Fact]
    public void An_enemy_spawn_marker_authored_in_a_template_reaches_its_entity()
    {
        var setup = new BattleSetup();
        // The template has to be in the setup before the fixture is constructed, since the
        // constructor turns Templates into content files. The key is also the name passed to
        // Instantiate.
        setup.Templates["SpawnPoint"] = """{ "name": "SpawnPoint", "components": [ { "type": "BxEntity" }, { "type": "_EnemySpawn" } ] }""";
        using var f = new BattleFixture(setup);
        var point = f.Host.Runtime.FindModule<ContentDatabase>()!.Instantiate("SpawnPoint");
        f.Container.Inject(point, includeInactive: true);

        Assert.Empty(f.Errors);
        Assert.True(f.Pool<EnemySpawn>().Has(f.EntityOf(point)));
    }
}
