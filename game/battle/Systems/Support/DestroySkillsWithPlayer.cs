/*
 * Passes a player's removal on to the skills by adding a Destroy component to each Skill entity;
 * the entities themselves are not deleted here.
 */
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.ActiveSkills;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.ShootingRange.ActiveSkills;

/// <summary>Removes every active-skill entity while the aiming player is being removed.</summary>
public sealed class DestroySkillsWithPlayer : BxECSSystem
{
    private EntityFilter _removedPlayers = null!;
    private EntityFilter _skills = null!;
    private ComponentPool<Destroy> _destroyPool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        // Autoaim is required too, so a Player without it leaves the skills alone when removed.
        _removedPlayers = world.Filter<Player>().Inc<Autoaim>().Inc<Destroy>().End();
        // Leaving out skills already marked keeps Add from hitting an entity that has Destroy,
        // since Tick may run again while the player still carries it.
        _skills = world.Filter<Skill>().Exc<Destroy>().End();
        _destroyPool = world.GetPool<Destroy>();
    }

    public override void Tick(ref SystemList systems)
    {
        if (_removedPlayers.Count == 0) return;
        foreach (var skill in _skills)
        {
            _destroyPool.Add(skill) = new Destroy { delay = 0f, time = 0f };
        }
    }
}
