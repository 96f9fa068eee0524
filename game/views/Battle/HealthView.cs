using System.Globalization;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Scenes;
using Engine.Tweens;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>
/// The health bar of one character: the fill follows current / maximum health on game time (it pauses with the
/// game), the text shows both as whole numbers, ties to even and nothing below 0.
/// </summary>
public class HealthView : BxView
{
    private const float FillTime = 0.1f;

    [BxInject] private IBxWorldsService _worldsService = null!;
    [BxInject] private RealtimeDataService _realtimeDataService = null!;

    [Authored] public Image? image;
    [Authored] public Text? text;
    [Authored] public BxEntity? entity;

    private World? _world;
    private ComponentPool<Health>? _healthPool;
    private int _unpackedEntity;
    private bool _isInit;
    private readonly Action _onHealthChanged;

    public HealthView() => _onHealthChanged = UpdateView;

    protected override void PostInit()
    {
        base.PostInit();
        _world = _worldsService.Default;
        _healthPool = _world.GetPool<Health>();
        if (entity is null || !entity.EcsPackedEntity.Unpack(_world, out _unpackedEntity)) throw new InvalidOperationException("Unpack failed");
        _realtimeDataService.onHealthChanged += _onHealthChanged;
        _isInit = true;
        UpdateView();
    }

    public void UpdateView()
    {
        if (!_isInit || _world!.IsDestroyed || !_healthPool!.Has(_unpackedEntity)) return;
        ref var health = ref _healthPool.Get(_unpackedEntity);
        image?.DoFillAmount(health.currentHealth / health.maxHealth, FillTime);
        if (text is not null) text.Content = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Shown(health.currentHealth), Shown(health.maxHealth));
    }

    /// <summary>Health as the bar's text shows it: the nearest whole number, ties to even, 0 for none or less.</summary>
    public static int Shown(float health) => health <= 0f ? 0 : (int)MathF.Round(health, MidpointRounding.ToEven);

    protected override void OnDisable()
    {
        base.OnDisable();
        if (image is not null) Tweener.Kill(image);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_isInit) _realtimeDataService.onHealthChanged -= _onHealthChanged;
    }
}
