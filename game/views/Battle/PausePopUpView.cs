using _Client_.Scripts.Databases;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Brivex.UI.Runtime;
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>
/// The battle's pause: the music, sound and vibration switches, one row per skill slotted in this battle, and the way
/// back to the hub, which stays locked until the tutorial is over.
/// </summary>
public sealed class PausePopUpView : PopUpView
{
    [BxInject] private SettingsService _settingsService = null!;
    [BxInject] private RealtimeDataService _realtimeDataService = null!;
    [BxInject] private IBxEventsService _eventsService = null!;
    [BxInject] private TutorialService _tutorialService = null!;

    [Authored] public Toggle? musicToggle;
    [Authored] public Toggle? soundToggle;
    [Authored] public Toggle? vibroToggle;
    [Authored] public RectTransform? container;
    [Authored] public PauseItemView? itemPrefab;
    [Authored] public Button? hubButton;

    private readonly List<PauseItemView> _items = new();
    private readonly Action _onSkillActivated;
    private readonly BxCallback _onEnd;
    private SettingsSwitches? _switches;
    private bool _subscribed;

    public PausePopUpView()
    {
        _onSkillActivated = SkillsUpdate;
        _onEnd = ResetView;
    }

    /// <summary>The rows in creation order, free ones included.</summary>
    public IReadOnlyList<PauseItemView> Items => _items;

    protected override void PostInit()
    {
        base.PostInit();
        if (_subscribed) return;
        _subscribed = true;
        _switches = new SettingsSwitches(_settingsService, musicToggle, soundToggle, vibroToggle,
            OnMusicChange, OnSoundChange, OnVibroChange, UpdateMusicToggle, UpdateSoundToggle, UpdateVibroToggle);
        _switches.Bind();
        _realtimeDataService.onSkillActivated += _onSkillActivated;
        _eventsService.AddListener(BxEvents.ShootingRange__End, _onEnd);
        // Skills slotted while the pop-up was still getting ready raised their event before anyone listened.
        SkillsUpdate();
    }

    // One row per slot; the slots are sized at the battle's first reset, which may come after this pop-up is ready.
    private void CreateRows()
    {
        var rows = _realtimeDataService.GetMaxActiveSkillsCount() + _realtimeDataService.GetMaxPassiveSkillsCount();
        while (_items.Count < rows && itemPrefab is not null)
        {
            var row = BxExtensions.BxInstantiate(itemPrefab, container?.Transform, false);
            if (row is null) return;
            row.SceneObject.SetActive(false);
            _items.Add(row);
        }
    }

    protected override void OnShowScreen()
    {
        base.OnShowScreen();
        if (hubButton is not null) hubButton.Interactable = _tutorialService.GetCurrentTutorialStep() == TutorialStep.None;
        _switches?.Refresh();
        // The end of a battle frees every row; a revive plays the same battle on with the same skills.
        SkillsUpdate();
        foreach (var item in _items)
            if (item.SceneObject.ActiveSelf) item.UpdateView();
    }

    public void OnMusicChange(bool on) => _settingsService.SetMusicState(on);

    public void OnSoundChange(bool on) => _settingsService.SetSoundState(on);

    public void OnVibroChange(bool on) => _settingsService.SetVibrationsState(on);

    public void UpdateMusicToggle(bool on) => SettingsSwitches.Set(musicToggle, on);

    public void UpdateSoundToggle(bool on) => SettingsSwitches.Set(soundToggle, on);

    public void UpdateVibroToggle(bool on) => SettingsSwitches.Set(vibroToggle, on);

    /// <summary>Gives every slotted skill without a row the first free row, actives first, in slot order.</summary>
    public void SkillsUpdate()
    {
        if (!_subscribed) return;
        CreateRows();
        foreach (var slot in _realtimeDataService.GetActiveSkills())
            if (slot.Type != ActiveSkillType.None) Place(row => row.activeSkillType == slot.Type, row => row.Init(slot.Type));
        foreach (var slot in _realtimeDataService.GetPassiveSkills())
            if (slot.Type != PassiveSkillType.None) Place(row => row.passiveSkillType == slot.Type, row => row.Init(slot.Type));
    }

    // Rows are taken from the front: a skill that has one keeps it, a new one takes the first free row.
    private void Place(Func<PauseItemView, bool> holdsSkill, Action<PauseItemView> init)
    {
        foreach (var item in _items)
        {
            if (holdsSkill(item)) return;
            if (item.SceneObject.ActiveSelf) continue;
            item.SceneObject.SetActive(true);
            init(item);
            return;
        }
    }

    public void ResetView(BxEvent bxEvent) => ResetView();

    /// <summary>Frees every row.</summary>
    public void ResetView()
    {
        foreach (var item in _items)
        {
            item.ResetView();
            item.SceneObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!_subscribed) return;
        _switches?.Unbind();
        _realtimeDataService.onSkillActivated -= _onSkillActivated;
        _eventsService.RemoveListener(BxEvents.ShootingRange__End, _onEnd);
    }
}
