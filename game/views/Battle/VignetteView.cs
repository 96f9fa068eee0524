using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Animation;
using Engine.Ecs;
using Engine.Loop;
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>
/// The red flash over the whole screen when the character is hurt: on every health change while a damage request
/// of the character's own is pending, one flash plays the curve's opacity over game time. Flashes may overlap.
/// </summary>
public class VignetteView : BxView
{
    [BxInject] private IBxWorldsService _worldsService = null!;
    [BxInject] private RealtimeDataService _realtimeDataService = null!;

    [Authored] public CanvasGroup? canvasGroup;
    // Opacity over seconds: a quick rise and a slower fade.
    [Authored] public AnimationCurve curve = AnimationCurve.Smooth([(0f, 0f), (0.06f, 0.6f), (0.45f, 0f)]);

    private World? _world;
    private EntityFilter? _playerDamageFilter;
    private readonly Action _onHealthChanged;
    private bool _subscribed;

    public VignetteView() => _onHealthChanged = UpdateView;

    protected override void PostInit()
    {
        base.PostInit();
        _world = _worldsService.Default;
        _playerDamageFilter = _world.Filter<Player>().Inc<TakeDamage>().Exc<Destroy>().End();
        _realtimeDataService.onHealthChanged += _onHealthChanged;
        _subscribed = true;
        if (canvasGroup is not null) canvasGroup.Alpha = 0f;
    }

    public void UpdateView()
    {
        if (_playerDamageFilter is null || _world!.IsDestroyed) return;
        foreach (var _ in _playerDamageFilter) Routines.Run(Animation, DestroyToken, this);
    }

    public async Task Animation(CancellationToken token)
    {
        var end = curve.Length == 0 ? 0f : curve.Keys[^1].Time;
        var time = 0f;
        while (true)
        {
            time += Time.DeltaTime;
            await Wait.NextFrame(token);
            if (canvasGroup is not null) canvasGroup.Alpha = curve.Evaluate(time);
            if (time >= end) return;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_subscribed) _realtimeDataService.onHealthChanged -= _onHealthChanged;
    }
}
