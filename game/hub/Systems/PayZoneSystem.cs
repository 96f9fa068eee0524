/*
 * Walks the pay zones in a fixed order: automatic unlock, price label, entry, cash check, stay,
 * exit. The visit is kept in the zone component itself (controlPackedEntity, timer, step): Enter
 * starts it, Stay advances it and Exit clears it. GetCashValue sizes a payment and ZonePayments
 * carries it out against BuildingsService, which holds the paid sum, so leaving resets the growth
 * of the payments but not what was already paid. Both the paid and the automatic path end in
 * Unlock.
 */
using _Client_.Scripts.ECS.Components.Hub;
using _Client_.Scripts.Enums;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Physics3D.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Brivex.Pools.Runtime;
using Engine.Ecs;
using Engine.Loop;

namespace _Client_.Scripts.ECS.Systems.Hub;

/// <summary>
/// While its controller stands still in a pay zone, pays the player's cash into the zone's building one growing
/// payment per pause, after a start delay, until the price is reached; then the building and its skill unlock.
/// </summary>
public sealed class PayZoneSystem : BxECSSystem
{
    private World _world = null!;
    private EntityFilter _filter = null!;
    private ComponentPool<PayZone> _payZonePool = null!;
    private ComponentPool<AutoUnlockPayZone> _autoUnlockPool = null!;
    private ComponentPool<BxTrigger3D_Enter> _enterPool = null!;
    private ComponentPool<BxTrigger3D_Stay> _stayPool = null!;
    private ComponentPool<BxTrigger3D_Exit> _exitPool = null!;
    private ComponentPool<DropDelayTimer> _dropDelayPool = null!;
    private BuildingsService _buildingsService = null!;
    private IInputService _inputService = null!;
    private ItemService _itemService = null!;
    private VibrationsService _vibrationsService = null!;
    private SkillsService _skillsService = null!;
    private AudioService _audioService = null!;
    private GameSettingsService _gameSettingsService = null!;
    private ZonePayments _payments = null!;
    private readonly PriceLabels _labels = new();

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _filter = _world.Filter<PayZone>().End();
        _payZonePool = _world.GetPool<PayZone>();
        _autoUnlockPool = _world.GetPool<AutoUnlockPayZone>();
        _enterPool = _world.GetPool<BxTrigger3D_Enter>();
        _stayPool = _world.GetPool<BxTrigger3D_Stay>();
        _exitPool = _world.GetPool<BxTrigger3D_Exit>();
        _dropDelayPool = _world.GetPool<DropDelayTimer>();
        _buildingsService = container.Resolve<BuildingsService>()!;
        _inputService = container.Resolve<IInputService>()!;
        _itemService = container.Resolve<ItemService>()!;
        _vibrationsService = container.Resolve<VibrationsService>()!;
        _skillsService = container.Resolve<SkillsService>()!;
        _audioService = container.Resolve<AudioService>()!;
        _gameSettingsService = container.Resolve<GameSettingsService>()!;
        // ZonePayments gets the same pool that Stay checks, so the pause Pay puts on a payer holds
        // back that payer's next payment.
        _payments = new ZonePayments(_itemService, _vibrationsService,
            new FlyingCash(_world, container.Resolve<IBxPoolsService>()!, _vibrationsService), _dropDelayPool);
    }

    /// <summary>The amount of the zone's next payment.</summary>
    public int GetCashValue(in PayZone zone)
    {
        // For example, with a step value of 5 and a multiplier of 2, steps 0 to 4 pay 1, steps 5
        // to 9 pay 2 and step 12 pays 4; with only 3 left on the price, that last payment is cut
        // to 3.
        var hub = _gameSettingsService.Hub;
        var priceLeft = _buildingsService.GetCost(zone.buildingTag, zone.skillType) - _buildingsService.GetPaid(zone.buildingTag, zone.skillType);
        return HubPayments.CashValue(zone.step, hub.StepValue, hub.StepMultiplier, _itemService.Get(BxTags.Items__Cash), priceLeft);
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var zoneEntity in _filter)
        {
            ref var zone = ref _payZonePool.Get(zoneEntity);
            // The marker is removed even when the building is already unlocked, so it acts once.
            // This path takes no cash and plays no sound.
            if (_autoUnlockPool.Has(zoneEntity))
            {
                if (!_buildingsService.IsUnlock(zone.buildingTag, zone.skillType))
                {
                    zone.step = 0;
                    Unlock(zone);
                }
                _autoUnlockPool.Del(zoneEntity);
            }

            if (zone.costText is { } costText)
                _labels.Show(costText, _buildingsService.GetCost(zone.buildingTag, zone.skillType) - _buildingsService.GetPaid(zone.buildingTag, zone.skillType));

            // Comes before the stay, so an entity reported as entering and staying in the same
            // step already counts as the controller. A later entry takes control over and restarts
            // the delay.
            if (_enterPool.Has(zoneEntity))
                _payments.Enter(_enterPool.Get(zoneEntity).Other, ref zone.controlPackedEntity, ref zone.timer, zone.delayStartTimer);

            if (_itemService.Get(BxTags.Items__Cash) <= 0)
            {
                // The payments start small again, but the controller is kept and the timer is at
                // zero, so a payer still standing here when cash arrives pays without a new start
                // delay.
                zone.timer = 0f;
                zone.step = 0;
                continue;
            }

            if (_stayPool.Has(zoneEntity))
            {
                foreach (var staying in _stayPool.Get(zoneEntity).Other)
                    Stay(ref zone, staying);
            }

            if (_exitPool.Has(zoneEntity))
                ZonePayments.Exit(_exitPool.Get(zoneEntity).Other, ref zone.controlPackedEntity, ref zone.timer, ref zone.step);
        }
    }

    private void Stay(ref PayZone zone, PackedEntity staying)
    {
        if (_buildingsService.IsUnlock(zone.buildingTag, zone.skillType)) return;
        if (!staying.Equals(zone.controlPackedEntity)) return;
        zone.timer -= Time.FixedDeltaTime;
        // The zone's timer covers only the start delay; once it has run out, the payer's
        // DropDelayTimer spaces the payments. Checking for it here also keeps Pay from adding a
        // second one to the same payer.
        if (!staying.Unpack(_world, out var payer) || _dropDelayPool.Has(payer) || zone.timer > 0f) return;
        // The start delay runs while the player moves inside the zone; payments wait for a still stick.
        if (!HubPayments.StickReleased(_inputService)) return;

        // A lambda cannot capture a ref parameter, so the two values are copied to locals.
        var (building, skill) = (zone.buildingTag, zone.skillType);
        // GetCashValue is evaluated before Pay raises the step, so a visit's first payment is
        // sized with step 0. False means the price is still open and the payer's pause has been
        // set.
        if (!_payments.Pay(payer, GetCashValue(zone), ref zone.step, zone.payTarget, zone.delayBetweenPay,
                amount => _buildingsService.Pay(building, skill, amount),
                () => _buildingsService.GetPaid(building, skill) >= _buildingsService.GetCost(building, skill)))
            return;
        zone.timer = 0f;
        // Without a controller, further stays are ignored until someone enters again.
        zone.controlPackedEntity = default;
        if (!_buildingsService.IsUnlock(zone.buildingTag, zone.skillType))
        {
            zone.step = 0;
            _audioService.PlaySFX(zone.unlockSFXType);
            Unlock(zone);
        }
        _itemService.OnItemsCountChanged(BxTags.Items__Cash);
    }

    /// <summary>
    /// Sets the building's unlock that Tick and Stay test, so a zone is not unlocked or charged
    /// again.
    /// </summary>
    private void Unlock(in PayZone zone)
    {
        _buildingsService.SetUnlock(zone.buildingTag, zone.skillType, true);
        _skillsService.SetUnlock(zone.skillType, true);
        _skillsService.SetNew(zone.skillType, true);
    }
}
