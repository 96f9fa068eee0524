using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Brivex.UI.Runtime;
using Engine.Ecs;
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>
/// What the win and the loss pop-ups share: the battle's waves, kills and cash, the roulette over that cash, the
/// location bar, and the tutorial's hold on the button that plays on. They refresh at PostInit, when the battle ends
/// and at every show; the show first sets what depends on the tutorial and on the cash owned.
/// </summary>
public abstract class BattleEndPopUpView : PopUpView
{
    [BxInject] private IBxWorldsService _worldsService = null!;
    [BxInject] private LocationsService _locationsService = null!;
    [BxInject] private IBxEventsService _eventsService = null!;
    [BxInject] private TutorialService _tutorialService = null!;
    [BxInject] private SkillsService _skillsService = null!;
    [BxInject] private ItemService _itemsService = null!;

    [Authored] public Text? waves;
    [Authored] public Text? kills;
    [Authored] public Text? rewards;
    [Authored] public LocationProgressBarView? locationProgressBarView;
    [Authored] public Button? goToBaseButton;
    [Authored] public SceneObject? tutorialHand;
    [Authored] public SceneObject? notification;
    [Authored] public RewardRouletteView? rouletteView;
    [Authored] public ContentSizeFitter? parentContentFitter;
    [Authored] public ContentSizeFitter? childContentFitter;

    private World? _world;
    private EntityFilter? _killsCounterFilter;
    private EntityFilter? _timerFilter;
    private ComponentPool<KillsCounter>? _killsCounterPool;
    private ComponentPool<WaveObserver>? _timerPool;
    private bool _listening;
    private readonly BxCallback _onEnd;

    protected BattleEndPopUpView() => _onEnd = UpdateView;

    /// <summary>The button that plays on: the next level after a win, the same level again after a loss.</summary>
    protected abstract Button? PlayOnButton { get; }

    /// <summary>Whether the location bar shows the level after the one played.</summary>
    protected abstract bool ForNextLevel { get; }

    protected override void PostInit()
    {
        base.PostInit();
        _world = _worldsService.Default;
        _killsCounterFilter = _world.Filter<KillsCounter>().End();
        _timerFilter = _world.Filter<WaveObserver>().End();
        _killsCounterPool = _world.GetPool<KillsCounter>();
        _timerPool = _world.GetPool<WaveObserver>();
        _eventsService.AddListener(BxEvents.ShootingRange__End, _onEnd);
        _listening = true;
        UpdateView();
    }

    protected override void OnShowScreen()
    {
        base.OnShowScreen();
        var step = _tutorialService.GetCurrentTutorialStep();
        rouletteView?.SceneObject.SetActive(step == TutorialStep.None);
        if (PlayOnButton is not null) PlayOnButton.Interactable = step != TutorialStep.GoToBase;
        tutorialHand?.SetActive(step == TutorialStep.GoToBase);
        notification?.SetActive(_skillsService.CheckAvailableActiveSkillsForUpdate(_itemsService.Get(BxTags.Items__Cash), out _));
        if (childContentFitter is not null) LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform.Of(childContentFitter.SceneObject));
        if (parentContentFitter is not null) LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform.Of(parentContentFitter.SceneObject));
        UpdateView();
    }

    public void UpdateView(BxEvent bxEvent) => UpdateView();

    public void UpdateView()
    {
        if (_world is null || _world.IsDestroyed) return;
        foreach (var entity in _timerFilter!)
            if (waves is not null) waves.Content = $"{_timerPool!.Get(entity).currentWave} / {_locationsService.WavesCount}";
        foreach (var entity in _killsCounterFilter!)
        {
            var counter = _killsCounterPool!.Get(entity);
            if (kills is not null) kills.Content = BxExtensions.FormatNumber(counter.kills);
            if (rewards is not null) rewards.Content = BxExtensions.FormatNumber(counter.rewards);
            rouletteView?.UpdateView(counter.rewards);
        }
        locationProgressBarView?.UpdateView(ForNextLevel);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_listening) _eventsService.RemoveListener(BxEvents.ShootingRange__End, _onEnd);
    }
}
