/*
 * Passes each open upgrade zone through entry, stay and exit, with the visit kept in the zone
 * component and the paid sum and level in SkillsService. Stay chooses between two outcomes once
 * the start delay is over and the stick is still: a payment through ZonePayments when the cash
 * covers the rest of the price, or a single broadcast of the reward offer when it does not. The
 * payment that completes the price raises the level and marks both zone and player with an
 * Upgrade. Unlike a visit that ends with its purchase, this one goes on, so standing still can buy
 * several levels in turn.
 */
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.Hub;
using _Client_.Scripts.Enums;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Physics3D.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Brivex.Pools.Runtime;
using Engine.Ecs;
using Engine.Loop;

namespace _Client_.Scripts.ECS.Systems.Hub;

/// <summary>
/// While its controller stands still in an unlocked skill's upgrade zone and owns the whole price of the next hub
/// level, pays it in growing payments; the paid level raises the skill's hub level and plays the upgrade on the
/// zone and the player. Without the price, the upgrade is offered for a rewarded video once per visit.
/// </summary>
public sealed class SkillUpdateSystem : BxECSSystem
{
    /// <summary>
    /// Given to the zone's and the player's Upgrade alike, so both carry the same delay.
    /// </summary>
    public const float UpgradeEffectDelay = 0.1f;

    private World _world = null!;
    private EntityFilter _zones = null!;
    private EntityFilter _players = null!;
    private ComponentPool<PointForUpdatingActiveSkill> _zonePool = null!;
    private ComponentPool<BxTrigger3D_Enter> _enterPool = null!;
    private ComponentPool<BxTrigger3D_Stay> _stayPool = null!;
    private ComponentPool<BxTrigger3D_Exit> _exitPool = null!;
    private ComponentPool<DropDelayTimer> _dropDelayPool = null!;
    private ComponentPool<Upgrade> _upgradePool = null!;
    private SkillsService _skillsService = null!;
    private IInputService _inputService = null!;
    private ItemService _itemService = null!;
    private VibrationsService _vibrationsService = null!;
    private IBxEventsService _eventsService = null!;
    private GameSettingsService _gameSettingsService = null!;
    private ZonePayments _payments = null!;
    /// <summary>
    /// One flag serves all zones: making the offer clears it, and an exit handled in Tick sets it
    /// again, whichever entity left.
    /// </summary>
    private bool _canBroadcast = true;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        // A zone carrying DisableUpdatingZone is not visited at all, so its entries, stays and
        // exits go unhandled while it is closed; TutorialLockPayZonesSystem adds and removes that
        // marker.
        _zones = _world.Filter<PointForUpdatingActiveSkill>().Exc<DisableUpdatingZone>().End();
        _players = _world.Filter<Player>().End();
        _zonePool = _world.GetPool<PointForUpdatingActiveSkill>();
        _enterPool = _world.GetPool<BxTrigger3D_Enter>();
        _stayPool = _world.GetPool<BxTrigger3D_Stay>();
        _exitPool = _world.GetPool<BxTrigger3D_Exit>();
        _dropDelayPool = _world.GetPool<DropDelayTimer>();
        _upgradePool = _world.GetPool<Upgrade>();
        _skillsService = container.Resolve<SkillsService>()!;
        _inputService = container.Resolve<IInputService>()!;
        _itemService = container.Resolve<ItemService>()!;
        _vibrationsService = container.Resolve<VibrationsService>()!;
        _eventsService = container.Resolve<IBxEventsService>()!;
        _gameSettingsService = container.Resolve<GameSettingsService>()!;
        _payments = new ZonePayments(_itemService, _vibrationsService,
            new FlyingCash(_world, container.Resolve<IBxPoolsService>()!, _vibrationsService), _dropDelayPool);
    }

    /// <summary>The amount of the zone's next payment toward the skill's next hub level.</summary>
    public int GetCashValue(in PointForUpdatingActiveSkill zone)
    {
        var hub = _gameSettingsService.Hub;
        // The price left is a cap: at 7 left, a payment that has grown to 10 becomes 7, so the
        // paid sum does not pass the cost.
        var priceLeft = _skillsService.GetCost(zone.activeSkillType) - _skillsService.GetPaid(zone.activeSkillType);
        return HubPayments.CashValue(zone.step, hub.StepValue, hub.StepMultiplier, _itemService.Get(BxTags.Items__Cash), priceLeft);
    }

    /// <summary>The one player entity.</summary>
    public int GetPlayerEntity()
    {
        // Returns on the first match, so the throw is reached only when the filter is empty.
        foreach (var player in _players) return player;
        throw new InvalidOperationException("No player entity for the upgrade effect");
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var zoneEntity in _zones)
        {
            ref var zone = ref _zonePool.Get(zoneEntity);
            // Skips the whole visit, not just the payment, so no controller is set and no offer is
            // made for a skill that cannot be raised.
            if (!_skillsService.CanUpdate(zone.activeSkillType)) continue;

            if (_enterPool.Has(zoneEntity))
                _payments.Enter(_enterPool.Get(zoneEntity).Other, ref zone.controlPackedEntity, ref zone.timer, zone.delayStartTimer);

            if (_stayPool.Has(zoneEntity))
            {
                foreach (var staying in _stayPool.Get(zoneEntity).Other)
                    Stay(zoneEntity, ref zone, staying);
            }

            if (_exitPool.Has(zoneEntity))
            {
                _canBroadcast = true;
                ZonePayments.Exit(_exitPool.Get(zoneEntity).Other, ref zone.controlPackedEntity, ref zone.timer, ref zone.step);
            }
        }
    }

    private void Stay(int zoneEntity, ref PointForUpdatingActiveSkill zone, PackedEntity staying)
    {
        // Copied to a local because the lambdas below cannot capture the ref parameter zone.
        var skill = zone.activeSkillType;
        if (!_skillsService.IsUnlock(skill) || !staying.Equals(zone.controlPackedEntity)) return;
        // Runs down while the player moves too; only the payment or the offer waits for a released
        // stick.
        zone.timer -= Time.FixedDeltaTime;
        if (zone.timer > 0f) return;
        if (!HubPayments.StickReleased(_inputService) || !staying.Unpack(_world, out var payer)) return;

        // A level may be bought only when the cash covers all of it; a zone on a skill already at its top level
        // was passed over above.
        if (_itemService.Get(BxTags.Items__Cash) >= _skillsService.GetCost(skill) - _skillsService.GetPaid(skill))
        {
            // Tested only on the paying branch, so the pause between payments does not hold back
            // the offer. Pay adds this component to the payer, who must not have it yet.
            if (_dropDelayPool.Has(payer)) return;
            // The amount is worked out before Pay raises the step. False means part of the price
            // is still open, and the level stays as it is.
            if (!_payments.Pay(payer, GetCashValue(zone), ref zone.step, zone.payTarget, zone.delayBetweenPay,
                    amount => _skillsService.Pay(skill, amount), () => _skillsService.GetPaid(skill) >= _skillsService.GetCost(skill)))
                return;
            zone.step = 0;
            // The controller is kept and only the delay restarts, so a player who stays put can
            // begin the next level without leaving the zone.
            zone.timer = zone.delayStartTimer;
            _skillsService.SetCurrentSkillLevel(skill, _skillsService.GetCurrentSkillLevel(skill) + 1);
            _itemService.OnItemsCountChanged(BxTags.Items__Cash);
            AddUpgrade(zoneEntity);
            AddUpgrade(GetPlayerEntity());
        }
        else if (_canBroadcast)
        {
            // Cleared before the broadcast; otherwise the offer would be repeated on each further
            // step the player stands here.
            _canBroadcast = false;
            _eventsService.Broadcast(BxEvents.Hub__UpgradeForReward, skill);
        }
    }

    private void AddUpgrade(int entity)
    {
        // An entity still carrying an Upgrade reuses it instead of getting a second one, and the
        // zeroed time starts the effect over.
        ref var upgrade = ref _upgradePool.Has(entity) ? ref _upgradePool.Get(entity) : ref _upgradePool.Add(entity);
        upgrade.delay = UpgradeEffectDelay;
        upgrade.time = 0f;
    }
}
