/*
 * Fills the three lists of systems that drive the game, one each for the fixed step, the frame and
 * the late frame. The root's Init creates the lists over the same default world and the same
 * container, so a component left by one list can be read by another. Init calls each method here
 * once and sets that list up before filling the next; the root's loop callbacks then run the lists
 * until destruction. To add a system, choose the list first, for when it runs, then the line, for
 * what it sees.
 */
using Brivex.ECS.Physics3D.Runtime;
using Engine.Ecs;
using _Client_.Scripts.ECS.Systems;
using _Client_.Scripts.ECS.Systems.EventCallback;
using _Client_.Scripts.ECS.Systems.Hub;
using _Client_.Scripts.ECS.Systems.ShootingRange;
using _Client_.Scripts.ECS.Systems.ShootingRange.ActiveSkills;
using _Client_.Scripts.ECS.Systems.ShootingRange.Boosters;
using _Client_.Scripts.ECS.Systems.ShootingRange.Enemies;
using _Client_.Scripts.ECS.Systems.Tutorial;

namespace _Client_.Scripts;

// The three system lists. Their order is part of the behaviour: a request or event component added by one
// system is consumed by a later one in the same run or in a later list. The Add calls below are the one
// statement of that order; a system of a later subsystem is added at its place when it lands. The generators
// are restored before the zones run, produce after the drop zones have filled their sources, and are saved once
// the piles are laid out. The direction tutorial arrow belongs to no list.
public sealed partial class ContextRoot
{
    /// <summary>
    /// Only constructs and adds; the caller runs Init on the list straight afterwards, before any
    /// frame system exists. A constructor here therefore cannot rely on a system of the other two
    /// lists.
    /// </summary>
    private static void AddFixedStepSystems(SystemList systems)
    {
        // First place means it sees what earlier steps and the other lists left. For example, a
        // component added by EnemyAttackSystem, fifth in this list, can reach HealthSystem, ninth,
        // in the same step, but reaches this system in the next step at the earliest.
        systems.Add(new DamageSystem());
        systems.Add(new PushSystem());
        systems.Add(new EnableDamageIndicationSystem());
        systems.Add(new EnableDamageHighlightingSystem());
        systems.Add(new EnemyAttackSystem());
        systems.Add(new EnemyRangedAttackSystem());
        systems.Add(new DelayBetweenAttackSystem());
        systems.Add(new HealthHealingSystem());
        systems.Add(new HealthSystem());
        systems.Add(new KillSystem());
        systems.Add(new ActivateSkillSystem());
        systems.Add(new EnemySpawnSystem());
        systems.Add(new EnemyProjectileMovementSystem());
        systems.Add(new EnemyProjectileDamageSystem());
        systems.Add(new BoostersPickUpSystem());
        systems.Add(new BoostersPickUpActionSystem());
        systems.Add(new ActivateHealthBoosterSystem());
        systems.Add(new ActivateMagnetBoosterSystem());
        systems.Add(new ActivateBombBoosterSystem());
        systems.Add(new GemsPickUpSystem());
        systems.Add(new GemsPickUpActionSystem());
        systems.Add(new PistolSystem());
        systems.Add(new PistolPostSystem());
        systems.Add(new CircularSystem());
        systems.Add(new CircularPostSystem());
        systems.Add(new ForceAreaSystem());
        systems.Add(new DroneSystem());
        systems.Add(new GrenadesSystem());
        systems.Add(new AxesSystem());
        systems.Add(new AxesPostSystem());
        systems.Add(new TurretSpawnerSystem());
        systems.Add(new TurretSystem());
        systems.Add(new TurretPostSystem());
        systems.Add(new CircularResetSystem());
        systems.Add(new ForceAreaResetSystem());
        systems.Add(new InitHubSystem());
        systems.Add(new ConveyorZoneSystem());
        systems.Add(new PayZoneSystem());
        systems.Add(new PickupSystem());
        systems.Add(new PickupToStackSystem());
        systems.Add(new CashPickUpSystem());
        systems.Add(new StandSystem());
        systems.Add(new DropZoneSystem());
        // Placed between DropZoneSystem and StackSystem so that items dropped in this step count
        // as sources at once and the output is laid out in the same step. Above DropZoneSystem it
        // would work from the sources of the step before.
        systems.Add(new GeneratorZoneSystem());
        systems.Add(new StackSystem());
        // Has to stay below StackSystem; any higher and the save would miss this step's layout.
        systems.Add(new GeneratorSaveSystem());
        systems.Add(new TutorialLockPayZonesSystem());
        systems.Add(new BuildingActivationSystem());
        systems.Add(new SkillUpdateSystem());
        systems.Add(new TransitionZoneSystem());
        // Stays last: whatever it clears is still readable by the systems above, while a system
        // added below would run after the clearing.
        systems.Add(new BxPhysics3DCleanSystem());
    }

    /// <summary>
    /// The root advances the play timer right after this list has run.
    /// </summary>
    private static void AddFrameSystems(SystemList systems)
    {
        systems.Add(new PlayerMovementSystem());
        systems.Add(new AutoAimSystem());
        systems.Add(new AutoAimRotationSystem());
        systems.Add(new EnemyTargetSystem());
        systems.Add(new CameraInitSystem());
        systems.Add(new CameraFollowSystem());
        systems.Add(new EnemyMovementSystem());
        systems.Add(new DogsMovementSystem());
        systems.Add(new WaveObserverSystem());
        systems.Add(new BoosterEnemiesObserverSystem());
        systems.Add(new PistolProjectileSystem());
        systems.Add(new CircularProjectileSystem());
        systems.Add(new ForceAreaMovementSystem());
        systems.Add(new DroneProjectileSystem());
        systems.Add(new DroneMovementSystem());
        systems.Add(new GrenadesProjectileSystem());
        systems.Add(new GrenadeExplosionSystem());
        systems.Add(new AxesProjectileSystem());
        systems.Add(new TurretProjectileSystem());
        systems.Add(new InitHubCallbackSystem());
        systems.Add(new StartHubCallbackSystem());
        systems.Add(new EndHubCallbackSystem());
        systems.Add(new InitShootingRangeCallbackSystem());
        systems.Add(new StartShootingRangeCallbackSystem());
        systems.Add(new EndShootingRangeCallbackSystem());
        systems.Add(new HealthUpdateSystem());
        systems.Add(new ConstantRotationSystem());
        systems.Add(new DropDelayTimerSystem());
        systems.Add(new IgnorePickupTimerSystem());
        systems.Add(new UpdateGemsTriggerRadiusSystem());
        // The enabling counterparts of this system and the next are in the fixed-step list, so a
        // change to either side has to be checked across both lists.
        systems.Add(new DisableDamageIndicationSystem());
        systems.Add(new DisableDamageHighlightingSystem());
        systems.Add(new RangeEnemyRotateSystem());
        systems.Add(new BubbleRotateSystem());
    }

    private static void AddLateSystems(SystemList systems)
    {
        systems.Add(new DamageIndicationRotationSystem());
        systems.Add(new SetNotificationArrowTargetSystem());
        systems.Add(new SpawnNotificationArrowSystem());
        systems.Add(new SetTutorialArrowsTargetSystem());
        systems.Add(new CheckTutorialTargetVisibilitySystem());
        systems.Add(new ControlDirectionLineSystem());
        systems.Add(new ControlPointTutorialArrowSystem());
        systems.Add(new UpgradeSystem());
        // The enemy projectile movement and damage systems run in the fixed-step list, so this one
        // sees their results only after that list has run.
        systems.Add(new EnemyProjectilePostSystem());
        systems.Add(new CanNotMoveSystem());
        systems.Add(new EndShootingRangeSystem());
        // Comes after the callback systems of the frame list; moving it there above them could
        // take away what they read.
        systems.Add(new ClearCallbackSystem());
        systems.Add(new LevelUpSystem());
        systems.Add(new InvincibilitySystem());
        // Whatever this system and the two below remove is still present for the rest of the late
        // list.
        systems.Add(new DestroySystem());
        systems.Add(new DestroySkillsWithPlayer());
        systems.Add(new DestroyProjectileSystem());
    }
}
