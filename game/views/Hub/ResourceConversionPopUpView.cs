/*
 * Fills the input piles of one production zone from the player's inventory and keeps the transfer
 * buttons in step with what can be moved. InitView picks the zone and draws its labels; from then
 * until the screen closes, Update runs Refresh, which recomputes the batch limit and the buttons.
 * A click goes to AddItemsInGenerator, which works the limit out again, then spawns, deducts and
 * launches the units one by one. The limit combines the zone's bound, the player's stock and the
 * piles' capacities, and _inFlight corrects it for units that have left the inventory but are not
 * yet in a pile. PostInit must have run first, since it fetches the pools that the other steps
 * use.
 */
using System.Numerics;
using _Client_.Scripts.ECS.Components.Hub;
using _Client_.Scripts.Services;
using _Client_.Scripts.Utils;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Brivex.Localization.Runtime;
using Brivex.Pools.Runtime;
using Brivex.Tags.Runtime;
using Brivex.UI.Runtime;
using Engine.Ecs;
using Engine.Loop;
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts.Views.Hub;

/// <summary>
/// Moves owned crystals into a production zone's input piles in batches (one batch is each pile's
/// <see cref="Conversion.itemsCount"/> of its item). It listens to "Hub/Convert" itself and keeps the zone's
/// entity; the flow only shows and closes it. A press moves at most what fits and what the player owns at that
/// moment, counting the units still flying into the piles, and takes a unit only once its object is on its way.
/// </summary>
public sealed class ResourceConversionPopUpView : PopUpView
{
    /// <summary>
    /// Start value of the IgnorePickupTimer given to each launched unit.
    /// </summary>
    private const float FlyBlock = 0.2f;
    private static readonly Vector3 SpawnRaise = new(0f, 2f, 0f);
    private const string GeneratorTitle = "Main/CrystalGenerator";
    private const string ConveyorTitle = "Main/CrystalConveyor";

    [BxInject] private IBxWorldsService _worldsService = null!;
    [BxInject] private ItemService _itemService = null!;
    [BxInject] private IBxEventsService _eventsService = null!;
    [BxInject] private IBxPoolsService _poolsService = null!;
    [BxInject] private IBxLocalizationService _localizationService = null!;

    [Authored] public Text? labelText;
    [Authored] public Button? x1Button;
    [Authored] public Button? x5Button;
    [Authored] public Button? x10Button;
    [Authored] public Button? xMaxButton;
    [Authored] public Button? closeButton;
    [Authored] public Image[] icons = Array.Empty<Image>();
    [Authored] public Text? maxButtonText;
    [Authored] public SceneObject? exchangerWith1;
    [Authored] public SceneObject? exchangerWith2;
    [Authored] public SceneObject? x1TutorialHand;
    [Authored] public SceneObject? closeTutorialHand;

    private World? _world;
    /// <summary>
    /// -1 until InitView accepts a zone; TryGetZone refuses negative values, so clicks before that
    /// do nothing.
    /// </summary>
    private int _generatorEntity = -1;
    private ComponentPool<GeneratorZone>? _generatorPool;
    private ComponentPool<DropZone>? _dropZonePool;
    private ComponentPool<IgnorePickupTimer>? _ignorePickupTimerPool;
    private ComponentPool<PickupAction>? _pickupActionPool;
    private ComponentPool<Stack>? _stackPool;
    private ComponentPool<StackUpdate>? _stackUpdatePool;
    /// <summary>
    /// Written by Refresh and read by the maximum button; a press caps it again, so a stale value
    /// cannot send too much.
    /// </summary>
    private int _maxValue;
    /// <summary>
    /// True from an accepted InitView until the screen closes; it gates the per-frame Refresh.
    /// </summary>
    private bool _canUpdate;
    /// <summary>
    /// Result of CanDrop at the last Refresh. It starts false, which blocks clicks until a zone has
    /// been set.
    /// </summary>
    private bool _canClick;
    private bool _subscribed;
    // Objects sent to the piles that have not landed yet: the piles' counts do not hold them.
    private readonly List<PackedEntity> _inFlight = new();
    /// <summary>
    /// The delegates are kept in fields so that OnDestroy removes the same instances that PostInit
    /// added.
    /// </summary>
    private readonly BxCallback<BxEntity> _onConvert;
    private readonly Action _onX1;
    private readonly Action _onX5;
    private readonly Action _onX10;
    private readonly Action _onMax;

    public ResourceConversionPopUpView()
    {
        _onConvert = InitView;
        _onX1 = OnClickX1;
        _onX5 = OnClickX5;
        _onX10 = OnClickX10;
        _onMax = OnClickMax;
    }

    /// <summary>The batches the maximum button moves, as of the last frame.</summary>
    public int MaxValue => _maxValue;

    /// <summary>
    /// The pools are fetched before the listeners are added, because InitView checks just the world
    /// for null and then uses the pools directly.
    /// </summary>
    protected override void PostInit()
    {
        base.PostInit();
        _world = _worldsService.Default;
        _generatorPool = _world.GetPool<GeneratorZone>();
        _dropZonePool = _world.GetPool<DropZone>();
        _ignorePickupTimerPool = _world.GetPool<IgnorePickupTimer>();
        _pickupActionPool = _world.GetPool<PickupAction>();
        _stackPool = _world.GetPool<Stack>();
        _stackUpdatePool = _world.GetPool<StackUpdate>();
        _eventsService.AddListener(BxEvents.Hub__Convert, _onConvert);
        x1Button?.OnClick.AddListener(_onX1);
        x5Button?.OnClick.AddListener(_onX5);
        x10Button?.OnClick.AddListener(_onX10);
        xMaxButton?.OnClick.AddListener(_onMax);
        _subscribed = true;
    }

    /// <summary>
    /// Handler of the convert event. A null zone, one that does not unpack or one without a
    /// GeneratorZone is ignored, and the previously chosen zone stays in place.
    /// </summary>
    public void InitView(BxEvent bxEvent, BxEntity zone)
    {
        if (_world is null || _world.IsDestroyed || zone is null || !zone.EcsPackedEntity.Unpack(_world, out var entity)
            || !_generatorPool!.Has(entity)) return;
        ref var generator = ref _generatorPool.Get(entity);
        UpdateLabel(generator);
        UpdateCrystalsIcons(generator);
        ActivateExchangerLabel(generator);
        // Must run before the entity is overwritten. Reopening the same zone keeps the list, so
        // units launched before the screen closed still count against its piles.
        if (entity != _generatorEntity) _inFlight.Clear();
        _generatorEntity = entity;
        _canUpdate = true;
        // Runs at once so the buttons and the maximum match the new zone without waiting for the
        // next Update.
        Refresh();
    }

    protected override void Update()
    {
        if (_canUpdate) Refresh();
    }

    /// <summary>
    /// Recomputes the limit each frame because landings, production and inventory changes all move
    /// it. If the zone has lost its component, the last values stay on screen.
    /// </summary>
    private void Refresh()
    {
        if (!TryGetZone(out var zone)) return;
        _canClick = CanDrop(zone);
        _maxValue = MaxBatches(zone);
        SetInteractable(x1Button, _maxValue > 0);
        SetInteractable(xMaxButton, _maxValue > 0);
        // A fixed-size button needs its full amount: with 7 batches possible, x5 is enabled and
        // x10 is not.
        SetInteractable(x5Button, _maxValue > 4);
        SetInteractable(x10Button, _maxValue > 9);
        SetInteractable(closeButton, true);
        if (maxButtonText is not null) maxButtonText.Content = _maxValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
        SetActive(x1TutorialHand, false);
        SetActive(closeTutorialHand, false);
    }

    public void UpdateLabel(in GeneratorZone zone)
    {
        if (labelText is null) return;
        var name = zone.generateItemTag._Name;
        // Cuts the tag name after its first slash: "A/B" gives "B", "A/B/C" gives "B/C", and a
        // name without a slash is used whole.
        var slash = name.IndexOf('/');
        var item = slash >= 0 ? name[(slash + 1)..] : name;
        var format = _localizationService.GetTextByKey(zone.generateItemTag == BxTags.Items__White ? GeneratorTitle : ConveyorTitle);
        // A translation with "{0}" decides where the item name goes; one without it gets the name
        // in front, so "Machine" becomes "White Machine" for an item called White.
        labelText.Content = format.Contains("{0}") ? string.Format(format, item) : item + " " + format;
    }

    public void UpdateCrystalsIcons(in GeneratorZone zone)
    {
        var icon = _itemService.GetIcon(zone.generateItemTag);
        foreach (var image in icons)
            if (image is not null) image.Sprite = icon;
    }

    /// <summary>
    /// Exactly one of the two exchanger objects is shown, chosen by whether the zone produces the
    /// white item.
    /// </summary>
    public void ActivateExchangerLabel(in GeneratorZone zone)
    {
        var white = zone.generateItemTag == BxTags.Items__White;
        SetActive(exchangerWith1, white);
        SetActive(exchangerWith2, !white);
    }

    /// <summary>False while any input pile is being re-laid.</summary>
    public bool CanDrop(in GeneratorZone zone)
    {
        // A pile that does not unpack does not block here; it counts as zero in
        // GetMaxCountInInventory, which brings the batch limit down to nothing.
        foreach (var conversion in Conversions(zone))
            if (Pile(conversion, out var pile) && _stackUpdatePool!.Has(pile)) return false;
        return true;
    }

    /// <summary>Whole batches in the piles (with what is flying there); the largest int for a zone without conversions.</summary>
    public int GetCurrentCountInPickupZone(in GeneratorZone zone)
    {
        // The scarcest input decides. A pile holding 7 with 2 more flying and 3 needed per batch
        // gives 9 / 3 = 3; if another input gives 1, the result is 1. A conversion with itemsCount
        // of zero or less gives 0, which also avoids a division by zero.
        var min = int.MaxValue;
        foreach (var conversion in Conversions(zone))
        {
            var count = Pile(conversion, out var pile) && _stackPool!.Has(pile) ? _stackPool.Get(pile).stacksContent?.CountValue() ?? 0 : 0;
            count += InFlight(pile);
            min = Math.Min(min, conversion.itemsCount > 0 ? count / conversion.itemsCount : 0);
        }
        return min;
    }

    /// <summary>Whole batches the player owns; the largest int for a zone without conversions.</summary>
    public int GetMaxCountInInventory(in GeneratorZone zone)
    {
        var min = int.MaxValue;
        foreach (var conversion in Conversions(zone))
        {
            // What the player must own is read from the pile's DropZone tag, so a pile without
            // that component counts as nothing owned.
            var owned = Pile(conversion, out var pile) && _dropZonePool!.Has(pile) ? _itemService.Get(_dropZonePool.Get(pile).dropItemTags) : 0;
            min = Math.Min(min, conversion.itemsCount > 0 ? owned / conversion.itemsCount : 0);
        }
        return min;
    }

    public int GetMaxItemsCount(in GeneratorZone zone) => Math.Min(GetCurrentCountInPickupZone(zone), GetMaxCountInInventory(zone));

    public void OnClickX1() => AddItemsInGenerator(1);

    public void OnClickX5() => AddItemsInGenerator(5);

    public void OnClickX10() => AddItemsInGenerator(10);

    /// <summary>
    /// Uses the number last shown on the button, which AddItemsInGenerator lowers if less is
    /// possible by now.
    /// </summary>
    public void OnClickMax() => AddItemsInGenerator(_maxValue);

    /// <summary>Sends <paramref name="multiplier"/> batches, or as many as fit and are owned now if fewer.</summary>
    public void AddItemsInGenerator(int multiplier)
    {
        // CanDrop is asked again because _canClick dates from the last Refresh, and a pile may
        // have started re-laying since.
        if (!_canClick || !TryGetZone(out var zone) || !CanDrop(zone)) return;
        // The batch count is fixed here, before the first unit is removed; computing it inside the
        // loop would see the shrinking inventory and the growing _inFlight list.
        var batches = Math.Min(multiplier, MaxBatches(zone));
        if (batches <= 0) return;
        ref var generator = ref _generatorPool!.Get(_generatorEntity);
        var spawnPoints = generator.spawnTransforms;
        // The index is clamped into the array: with 3 points, index 3 uses the last one. Without
        // points the units start from this view's own position.
        var origin = spawnPoints is { Length: > 0 } ? spawnPoints[Math.Clamp(generator.currentIndex, 0, spawnPoints.Length - 1)] : null;
        foreach (var conversion in Conversions(zone))
        {
            if (!Pile(conversion, out var pile) || !_dropZonePool!.Has(pile) || !_stackPool!.Has(pile))
            {
                Log.Error("Unpack failed");
                return;
            }
            var itemTag = _dropZonePool.Get(pile).dropItemTags;
            // Without a prefab there is nothing to launch, so the method ends before any unit of
            // this item is deducted.
            if (_itemService.GetPrefab(itemTag) is not { } template) return;
            var packedPile = _world!.PackEntity(pile);
            for (var i = 0; i < batches * conversion.itemsCount; i++)
            {
                ref var stack = ref _stackPool.Get(pile);
                var pileIndex = stack.stacksContent.GetIndexWithMinCount();
                // An index outside the target transforms leaves the unit without a parent instead
                // of failing on the array access.
                var parent = pileIndex >= 0 && pileIndex < stack.stackTargetTransforms.Length ? stack.stackTargetTransforms[pileIndex] : null;
                var settings = new BxPrefabSpawnSettings
                {
                    Position = (origin?.Position ?? Transform.Position) + SpawnRaise,
                    Rotation = System.Numerics.Quaternion.Identity,
                    Parent = parent,
                };
                if (!_poolsService.Spawn(template, settings, out var spawned) || spawned is null)
                {
                    Log.Error("Spawn failed");
                    return;
                }
                if (!BxEntityMappingService.GetEntity(spawned, _world, out var item))
                {
                    // The spawned object goes back to the pool, as without an entity it could not
                    // be given a pick-up target. Nothing has been deducted for it yet.
                    _poolsService.Despawn(spawned);
                    Log.Error("Failed to get " + spawned.Name + " entity");
                    return;
                }
                // The unit leaves the player only once its object is on its way to the pile.
                _itemService.Remove(itemTag, 1);
                // A spawned object's entity may already carry a PickupAction; it is deleted before
                // Add so the new target replaces it.
                if (_pickupActionPool!.Has(item)) _pickupActionPool.Del(item);
                _pickupActionPool.Add(item) = new PickupAction { pickupTargetPackedEntity = packedPile, wasPickup = false, playEffect = false };
                if (_ignorePickupTimerPool!.Has(item)) _ignorePickupTimerPool.Get(item).timer = FlyBlock;
                else _ignorePickupTimerPool.Add(item).timer = FlyBlock;
                // Stored packed, so InFlight can tell when the entity no longer exists.
                _inFlight.Add(_world.PackEntity(item));
            }
        }
    }

    /// <summary>
    /// Stops the refresh but keeps the zone and _inFlight, so units still in the air are counted
    /// when the same zone is opened again.
    /// </summary>
    protected override void OnCloseScreen()
    {
        base.OnCloseScreen();
        _canUpdate = false;
    }

    // A pile that cannot take a unit drops its pick-up and the unit would lie in the hub for ever: offer only
    // what the piles themselves can still hold, besides the zone's own bound.
    private int MaxBatches(in GeneratorZone zone) =>
        Math.Min(Math.Min(zone.maxPickupStackCount - GetCurrentCountInPickupZone(zone), GetMaxCountInInventory(zone)), GetRoomInPiles(zone));

    /// <summary>Whole batches the piles' own capacities still take (with what is flying there); the largest int when unbounded.</summary>
    public int GetRoomInPiles(in GeneratorZone zone)
    {
        var min = int.MaxValue;
        foreach (var conversion in Conversions(zone))
        {
            if (!Pile(conversion, out var pile) || !_stackPool!.Has(pile)) return 0;
            ref var stack = ref _stackPool.Get(pile);
            // A capacity of -1 means no limit, so this pile does not lower the result.
            if (stack.maxObjStackCount == -1) continue;
            // Capacity 20 with 12 lying and 3 flying leaves 5, which is 2 whole batches of 2.
            // Negative room is raised to 0 before the division.
            var room = stack.maxObjStackCount - (stack.stacksContent?.CountValue() ?? 0) - InFlight(pile);
            min = Math.Min(min, conversion.itemsCount > 0 ? Math.Max(room, 0) / conversion.itemsCount : 0);
        }
        return min;
    }

    /// <summary>
    /// Checked before each use because the world or the zone's component can disappear while the
    /// pop-up still remembers the entity.
    /// </summary>
    private bool TryGetZone(out GeneratorZone zone)
    {
        zone = default;
        if (_world is null || _world.IsDestroyed || _generatorEntity < 0 || !_generatorPool!.Has(_generatorEntity)) return false;
        zone = _generatorPool.Get(_generatorEntity);
        return true;
    }

    /// <summary>
    /// A null list becomes an empty array, so the loops over it need no null check.
    /// </summary>
    private static Conversion[] Conversions(in GeneratorZone zone) => zone.pickupFromEntity ?? Array.Empty<Conversion>();

    private bool Pile(Conversion conversion, out int pile)
    {
        pile = -1;
        if (conversion?.pickupFromEntity is { } entity && entity.EcsPackedEntity.Unpack(_world, out pile)) return true;
        Log.Error("Unpack failed");
        return false;
    }

    // Units sent to this pile whose objects are still flying (a landed one has lost its pick-up action).
    private int InFlight(int pile)
    {
        var count = 0;
        // Walks backwards so that RemoveAt does not skip an entry. Units that are gone or picked
        // up are dropped from the list here; those flying to another pile stay in it but are not
        // counted.
        for (var i = _inFlight.Count - 1; i >= 0; i--)
        {
            if (!_inFlight[i].Unpack(_world, out var item) || !_pickupActionPool!.Has(item)
                || _pickupActionPool.Get(item).wasPickup)
            {
                _inFlight.RemoveAt(i);
                continue;
            }
            if (_pickupActionPool.Get(item).pickupTargetPackedEntity.Unpack(_world, out var target) && target == pile) count++;
        }
        return count;
    }

    private static void SetInteractable(Button? button, bool value)
    {
        if (button is not null) button.Interactable = value;
    }

    private static void SetActive(SceneObject? obj, bool active)
    {
        // Writes just on a change, since Refresh calls this every frame.
        if (obj is not null && obj.ActiveSelf != active) obj.SetActive(active);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // If PostInit never completed, there are no listeners to remove.
        if (!_subscribed) return;
        _eventsService.RemoveListener(BxEvents.Hub__Convert, _onConvert);
        x1Button?.OnClick.RemoveListener(_onX1);
        x5Button?.OnClick.RemoveListener(_onX5);
        x10Button?.OnClick.RemoveListener(_onX10);
        xMaxButton?.OnClick.RemoveListener(_onMax);
    }
}
