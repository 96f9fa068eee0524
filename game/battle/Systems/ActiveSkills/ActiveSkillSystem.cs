using System.Numerics;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.ActiveSkills;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Pools.Runtime;
using Engine.Ecs;
using Engine.Loop;
using Engine.Scenes;

namespace _Client_.Scripts.ECS.Systems.ShootingRange.ActiveSkills;

/// <summary>
/// What the active skills' spawners share. Setup -> SetupSkill; each step, Tick -> Activate for every active skill
/// object of <typeparamref name="TSkill"/> with a transform. <see cref="CooledDown"/> runs a skill's timer down and
/// <see cref="TrySpawn"/> takes one object from its pool with its entity.
/// </summary>
public abstract class ActiveSkillSystem<TSkill> : BxECSSystem where TSkill : struct
{
    private EntityFilter _skills = null!;
    private ComponentPool<TSkill> _skillPool = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    [BxInject] private SkillsService _skillsService = null!;
    [BxInject] private IBxPoolsService _poolsService = null!;

    protected World World { get; private set; } = null!;
    protected SkillsService Skills => _skillsService;

    protected sealed override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        World = systems.GetWorld();
        _skills = World.Filter<TSkill>().Inc<IsActive>().Inc<TransformRef>().End();
        _skillPool = World.GetPool<TSkill>();
        _transformPool = World.GetPool<TransformRef>();
        SetupSkill(World);
    }

    /// <summary>The skill's own filters and pools.</summary>
    protected virtual void SetupSkill(World world)
    {
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var skill in _skills) Activate(_transformPool.Get(skill).instance, ref _skillPool.Get(skill));
    }

    /// <summary>One step of one skill object, at <paramref name="transform"/>.</summary>
    protected abstract void Activate(Transform transform, ref TSkill skill);

    /// <summary>True once <paramref name="timer"/> has run out; until then it runs down by the step.</summary>
    protected static bool CooledDown(ref float timer)
    {
        if (timer <= 0f) return true;
        timer -= Time.DeltaTime;
        return false;
    }

    /// <summary>One object of <paramref name="prefab"/> from its pool at the pose, and its entity; false without a
    /// prefab, a pooled object or an entity.</summary>
    protected bool TrySpawn(BxPrefab? prefab, Vector3 position, Quaternion rotation, out int entity)
    {
        entity = 0;
        if (prefab is null) return false;
        var settings = new BxPrefabSpawnSettings { Position = position, Rotation = rotation };
        return _poolsService.Spawn(prefab, settings, out var spawned) && BxEntityMappingService.GetEntity(spawned, World, out entity);
    }
}
