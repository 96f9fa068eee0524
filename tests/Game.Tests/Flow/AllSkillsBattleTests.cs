using System.Numerics;
using _Client_.Scripts;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.ActiveSkills;
using _Client_.Scripts.Enums;
using _Client_.Scripts.Services;
using _Client_.Scripts.Views.UI;
using Brivex.Core.Runtime;
using Brivex.ECS.Physics3D.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Engine.Ecs;
using Engine.Loop;
using Engine.UI;
using Game.Tests.Support;

namespace Game.Tests.Flow;

/// <summary>
/// The first level of the first location with every active skill slotted at its top level from the start: the
/// game boots from the context scene on a fresh data folder with a fixed seed, the run gets a slot for each skill,
/// and the player runs a circle through the arena with the on-screen stick while the skills fight. Which skill hurt which enemy is read from the contacts
/// and the force area's hit markers, and confirmed by the enemy's health going down right after.
/// </summary>
public sealed class AllSkillsBattleTests : IDisposable
{
    private const int Seed = 7;
    private const int MaxFrames = 60 * 600;

    private static readonly ActiveSkillType[] Skills =
    {
        ActiveSkillType.Pistol, ActiveSkillType.DroneA, ActiveSkillType.DroneB, ActiveSkillType.ForceArea,
        ActiveSkillType.CircularDiscs, ActiveSkillType.Grenades, ActiveSkillType.Turret, ActiveSkillType.Axes,
    };

    private readonly GameBoot _boot = new("all-skills", Seed);
    private readonly HeadlessHost _host;
    private bool _ended;
    // Damage seen per skill: hits that took health off an enemy.
    private readonly Dictionary<ActiveSkillType, int> _hits = new();
    // Skills whose contact with an enemy is waiting for the health system, by enemy.
    private readonly Dictionary<PackedEntity, HashSet<ActiveSkillType>> _pending = new();
    private readonly Dictionary<PackedEntity, float> _health = new();
    private readonly HashSet<PackedEntity> _markedByForceArea = new();

    public AllSkillsBattleTests() => _host = _boot.Launch();

    public void Dispose() => _boot.Dispose();

    private static T Service<T>() where T : class => BxContextRoot.Container!.Resolve<T>()!;

    private World World => Service<IBxWorldsService>().Default;

    private T Single<T>() where T : struct
    {
        foreach (var entity in World.Filter<T>().End()) return World.GetPool<T>().Get(entity);
        throw new InvalidOperationException($"no {typeof(T).Name}");
    }

    /// <summary>Every skill in a slot of its own at its top level, as if each had been chosen again and again.</summary>
    private void SlotEverySkillAtItsTopLevel()
    {
        var run = Service<RealtimeData>();
        while (run.ActiveSkillsData.Count < Skills.Length) run.ActiveSkillsData.Add(new ActiveSkillRealtimeData());
        var realtime = Service<RealtimeDataService>();
        var skills = Service<SkillsService>();
        foreach (var skill in Skills)
        {
            if (!realtime.IsUnlockSkill(skill)) realtime.SetSkillInFreeSlot(skill);
            realtime.SetRealtimeSkillLevel(skill, skills.GetMaxSkillLevel(skill));
        }
    }

    private ActiveSkillType? SkillOf(int projectile)
    {
        var w = World;
        if (w.GetPool<PistolProjectile>().Has(projectile)) return ActiveSkillType.Pistol;
        if (w.GetPool<DroneProjectile>().Has(projectile))
            return w.GetPool<DroneA>().Has(projectile) ? ActiveSkillType.DroneA : ActiveSkillType.DroneB;
        if (w.GetPool<TurretProjectile>().Has(projectile)) return ActiveSkillType.Turret;
        if (w.GetPool<AxesProjectile>().Has(projectile)) return ActiveSkillType.Axes;
        if (w.GetPool<CircularProjectile>().Has(projectile)) return ActiveSkillType.CircularDiscs;
        if (w.GetPool<GrenadesProjectile>().Has(projectile) || w.GetPool<Explosion>().Has(projectile)) return ActiveSkillType.Grenades;
        return null;
    }

    private void Pending(PackedEntity enemy, ActiveSkillType skill)
    {
        if (!_pending.TryGetValue(enemy, out var skills)) _pending[enemy] = skills = new HashSet<ActiveSkillType>();
        skills.Add(skill);
    }

    /// <summary>After a frame: credits the skills that touched an enemy whose health has gone down since, then notes new contacts.</summary>
    private void Observe()
    {
        var w = World;
        var health = w.GetPool<Health>();
        foreach (var enemy in w.Filter<Enemy>().Inc<Health>().End())
        {
            var packed = w.PackEntity(enemy);
            var now = health.Get(enemy).currentHealth;
            if (_health.TryGetValue(packed, out var before) && now < before && _pending.Remove(packed, out var skills))
                foreach (var skill in skills) _hits[skill] = _hits.GetValueOrDefault(skill) + 1;
            _health[packed] = now;
        }

        var enter = w.GetPool<BxTrigger3D_Enter>();
        var enemies = w.GetPool<Enemy>();
        foreach (var projectile in w.Filter<Projectile>().Inc<BxTrigger3D_Enter>().End())
        {
            if (SkillOf(projectile) is not { } skill) continue;
            foreach (var other in enter.Get(projectile).Other)
                if (other.Unpack(w, out var enemy) && enemies.Has(enemy) && !w.GetPool<TakeDamage>().Has(enemy)) Pending(other, skill);
        }
        foreach (var enemy in w.Filter<TakeForceAreaDamage>().End())
        {
            var packed = w.PackEntity(enemy);
            if (_markedByForceArea.Add(packed) && w.GetPool<TakeDamage>().Has(enemy)) Pending(packed, ActiveSkillType.ForceArea);
        }
        _markedByForceArea.RemoveWhere(p => !p.Unpack(w, out var e) || !w.GetPool<TakeForceAreaDamage>().Has(e));
    }

    [Fact]
    public void Every_skill_at_its_top_level_hurts_the_enemies_and_the_player_outlasts_the_first_levels_waves()
    {
        // boot; every level-up is answered by tapping the first card of the skill choice
        Assert.True(_host.RunUntil(() => BxContextRoot.Container?.Resolve<IBxWorldsService>() is not null, 10));
        Service<IBxEventsService>().AddListener(BxEvents.ShootingRange__End, _ => _ended = true);
        Assert.True(_host.RunUntil(() => World.Filter<WaveObserver>().End().Count == 1, 300), "the battle never started");

        // the first gems' level-up, then every skill slotted while the battle runs
        SkillChoiceTaps.WaitAndTap(_host);
        Assert.True(_host.RunUntil(() => Time.TimeScale == 1f, 120), "the skill choice stayed open");
        SlotEverySkillAtItsTopLevel();

        // hold the stick and turn it slowly: the player runs a wide circle into the crowd while the skills fight
        var view = _host.Scenes.ActiveScene!.FindComponent<FloatingJoystickView>()!;
        var centre = UiSpace.GetScreenRect((RectTransform)view.Transform.Find("Rest")!).Center;
        _host.PointerDown(centre);
        _host.Step();
        var frames = 0;
        var angle = 0f;
        while (!_ended && frames++ < MaxFrames)
        {
            angle += 0.6f / 60f;
            _host.MovePointer(centre + 120f * new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
            _host.Step();
            Observe();
            if (SkillChoiceTaps.IsWaiting(_host)) SkillChoiceTaps.TapBetweenStrokes(_host, centre);
        }
        _host.PointerUp();
        _host.RunFrames(2);

        var wave = Single<WaveObserver>();
        var hits = string.Join(", ", Skills.Select(s => $"{s} {_hits.GetValueOrDefault(s)}"));
        Assert.True(wave.gameState == GameState.Win, $"{wave.gameState} at {wave.levelTime:F1} s; hits: {hits}");
        foreach (var player in World.Filter<Player>().Inc<Health>().End())
            Assert.True(World.GetPool<Health>().Get(player).currentHealth > 0f);
        foreach (var skill in Skills)
        {
            Assert.True(Service<RealtimeDataService>().GetRealtimeSkillLevel(skill) == Service<SkillsService>().GetMaxSkillLevel(skill), $"{skill} is not at its top level");
            Assert.True(_hits.GetValueOrDefault(skill) > 0, $"{skill} hurt no enemy; hits: {hits}");
        }
        Assert.DoesNotContain(_boot.Logged, e => e.Level is LogLevel.Error or LogLevel.Exception);
        // the drones' shots animate without an animation event that nothing receives
        Assert.DoesNotContain(_boot.Logged, e => e.Message.Contains("has no receiver", StringComparison.Ordinal));
        Console.WriteLine($"All skills battle: {wave.levelTime:F1} s, {Single<KillsCounter>().kills} kills; hits: {hits}");
    }
}
