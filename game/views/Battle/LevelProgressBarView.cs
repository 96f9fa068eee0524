using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Engine.Ecs;
using Engine.Scenes;
using Engine.Tweens;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>
/// The player-level bar: how far the gems collected have come from the current level's lower gem limit towards its
/// upper one. Hidden once no skill is left to level up ("ShootingRange/MaxUpgradeLevel"), shown again when a
/// battle starts.
/// </summary>
public class LevelProgressBarView : BxView
{
    private const float FillTime = 0.05f;

    [BxInject] private IBxWorldsService _worldsService = null!;
    [BxInject] private IBxEventsService _eventsService = null!;
    [BxInject] private PlayerLevelsService _playerLevels = null!;

    [Authored] public Slider? slider;

    private CanvasGroup? _canvasGroup;
    private World? _world;
    private EntityFilter? _gemStorageFilter;
    private ComponentPool<GemStorage>? _gemStoragePool;
    private readonly BxCallback _onStart;
    private readonly BxCallback _onPickUp;
    private readonly BxCallback _onMaxLevel;
    private bool _subscribed;

    public LevelProgressBarView()
    {
        _onStart = _ => StartUpdateView();
        _onPickUp = _ => UpdateView();
        _onMaxLevel = _ => Hide();
    }

    protected override void PostInit()
    {
        base.PostInit();
        _world = _worldsService.Default;
        _gemStorageFilter = _world.Filter<GemStorage>().End();
        _gemStoragePool = _world.GetPool<GemStorage>();
        _eventsService.AddListener(BxEvents.ShootingRange__Start, _onStart);
        _eventsService.AddListener(BxEvents.ShootingRange__PickUp, _onPickUp);
        _eventsService.AddListener(BxEvents.ShootingRange__MaxUpgradeLevel, _onMaxLevel);
        _subscribed = true;
        UpdateView();
    }

    public void StartUpdateView()
    {
        Show();
        UpdateView();
    }

    public void PickupUpdateView() => UpdateView();

    public void UpdateView()
    {
        if (_gemStorageFilter is null || slider is null || _world is null || _world.IsDestroyed) return;
        foreach (var entity in _gemStorageFilter)
        {
            _playerLevels.GetLevel(_gemStoragePool!.Get(entity).gemCount, out var limits);
            slider.DoValue(Fraction(_gemStoragePool.Get(entity).gemCount, limits), FillTime).SetUpdate(true);
        }
    }

    /// <summary>How far a gem count lies between a level's limits; a level whose limits are equal (the last one) is full.</summary>
    public static float Fraction(int gemCount, Limits limits) =>
        limits.upperLimit == limits.lowerLimit ? 1f : (float)(gemCount - limits.lowerLimit) / (limits.upperLimit - limits.lowerLimit);

    public void Show()
    {
        if (CanvasGroup is not { } group) return;
        group.Alpha = 1f;
        group.Interactable = true;
    }

    public void Hide()
    {
        if (CanvasGroup is not { } group) return;
        group.Alpha = 0f;
        group.Interactable = false;
    }

    private CanvasGroup? CanvasGroup => _canvasGroup ??= GetComponent<CanvasGroup>();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!_subscribed) return;
        _eventsService.RemoveListener(BxEvents.ShootingRange__Start, _onStart);
        _eventsService.RemoveListener(BxEvents.ShootingRange__PickUp, _onPickUp);
        _eventsService.RemoveListener(BxEvents.ShootingRange__MaxUpgradeLevel, _onMaxLevel);
    }
}
