using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using Brivex.Generated;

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
            BattleFixture.Holder<_Health, Health>(o, new Health { initHealth = 120f, maxHealth = 1f, currentHealth = 5f, level = 2 });
            BattleFixture.Holder<_GemStorage, GemStorage>(o, new GemStorage { puckUpSpeed = 12f });
        });

        var entity = _f.EntityOf(player);
        var health = _f.Pool<Health>().Get(entity);
        Assert.True(_f.Pool<Player>().Has(entity));
        Assert.Equal((120f, 120f, 120f, 2), (health.initHealth, health.maxHealth, health.currentHealth, health.level));
        Assert.Equal((0, 12f), (_f.Pool<GemStorage>().Get(entity).gemCount, _f.Pool<GemStorage>().Get(entity).puckUpSpeed));
    }
}
