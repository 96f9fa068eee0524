/*
 * Shows the state of one skill on labels in the hub and redraws them when the target screen opens
 * or an item count changes. PostInit subscribes to the UI and item services; ShowScreen and
 * CloseScreen switch _canShowScreen, which UpdateView checks before doing anything. UpdateView
 * then picks one of three layouts: locked, upgradable (filled by SetText) or last level. OnDestroy
 * takes the handlers off again, as the services hold references to this view through them.
 */
using _Client_.Scripts.Databases;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.Generated;
using Brivex.Tags.Runtime;
using Brivex.Localization.Runtime;
using Brivex.UI.Runtime;
using Engine.Rendering;
using Engine.Scenes;

namespace _Client_.Scripts.Views.Hub;

/// <summary>
/// The labels of a skill upgrade zone: the skill's name, its current and next level and the cash still to pay;
/// only the name while the skill is locked, "MAX" at the last level. Updates only while its screen is shown.
/// </summary>
public sealed class SkillUpdateZoneView : BxView
{
    // In the player's language: "MAX" and "{0} lvl" in English.
    private const string MaxKey = "Hub/Max";
    /// <summary>
    /// The translation is expected to hold "{0}", which Level replaces with the number.
    /// </summary>
    private const string LevelKey = "Hub/Level";

    [BxInject] private SkillsService _skillsService = null!;
    [BxInject] private ItemService _itemService = null!;
    [BxInject] private IBxUIService _uiService = null!;
    [BxInject] private IBxLocalizationService _localizationService = null!;

    [Authored] public BxScreen targetScreen = new("", BxConstants.NONE);
    [Authored] public ActiveSkillType skillType;
    [Authored] public TextRenderer3D? lockLabel;
    [Authored] public TextRenderer3D? label;
    [Authored] public TextRenderer3D? currentLevel;
    [Authored] public TextRenderer3D? nextLevel;
    [Authored] public SceneObject? container;
    [Authored] public TextRenderer3D? maxLevelText;
    [Authored] public TextRenderer3D? cost;
    [Authored] public SceneObject? reward;

    /// <summary>
    /// Follows the target screen alone; while false, item changes cause no label work.
    /// </summary>
    private bool _canShowScreen;
    private bool _subscribed;
    private readonly Action<BxScreen> _onShow;
    private readonly Action<BxScreen> _onClose;
    private readonly Action<BxTag> _onCount;

    public SkillUpdateZoneView()
    {
        _onShow = ShowScreen;
        _onClose = CloseScreen;
        // The changed item's tag is ignored, so any count change redraws the labels while the
        // screen is shown.
        _onCount = _ => UpdateView();
    }

    protected override void PostInit()
    {
        base.PostInit();
        _uiService.OnShowScreen += _onShow;
        _uiService.OnCloseScreen += _onClose;
        _itemService.OnItemsCountChanged += _onCount;
        _subscribed = true;
        // The hub scene may load after its screen was shown: the show request has already gone by.
        if (_uiService.GetScreenState(targetScreen) is BxScreenState.Showing or BxScreenState.Shown) ShowScreen(targetScreen);
    }

    public void ShowScreen(BxScreen screen)
    {
        // The service reports every screen, so others are filtered out here.
        if (screen != targetScreen) return;
        _canShowScreen = true;
        UpdateView();
    }

    public void CloseScreen(BxScreen screen)
    {
        if (screen == targetScreen) _canShowScreen = false;
    }

    public void UpdateView()
    {
        if (!_canShowScreen) return;
        var skill = _skillsService.GetSkill(skillType);
        // An unknown skill leaves the labels as they were.
        if (skill is null) return;
        if (!_skillsService.IsUnlock(skillType))
        {
            ActivateLockLabel(true);
            if (lockLabel is not null) lockLabel.Text = SkillName(skill);
            return;
        }
        // Must come before the next two calls: it switches the container on, and the line after
        // hides it again when no further upgrade is possible.
        ActivateLockLabel(false);
        var canUpdate = _skillsService.CanUpdate(skillType);
        SetActive(container, canUpdate);
        SetActive(maxLevelText?.SceneObject, !canUpdate);
        if (canUpdate)
        {
            SetText(skill);
            return;
        }
        // At the last level the cost label carries the "MAX" text in place of a price.
        if (cost is not null) cost.Text = _localizationService.GetTextByKey(MaxKey);
        if (label is not null) label.Text = SkillName(skill);
        SetActive(reward, false);
    }

    public void ActivateLockLabel(bool value)
    {
        SetActive(lockLabel?.SceneObject, value);
        SetActive(label?.SceneObject, !value);
        SetActive(container, !value);
    }

    public void SetText(ActiveSkill skill)
    {
        // Payments can be partial: a cost of 500 with 120 paid shows 380.
        var remaining = _skillsService.GetCost(skillType) - _skillsService.GetPaid(skillType);
        if (cost is not null) cost.Text = BxExtensions.FormatNumber(remaining);
        if (label is not null) label.Text = SkillName(skill);
        var level = _localizationService.GetTextByKey(LevelKey);
        // CurrentLevel counts from zero while the labels count from one: at 0 they read "1 lvl"
        // and "2 lvl" in English.
        if (currentLevel is not null) currentLevel.Text = Level(level, skill.CurrentLevel + 1);
        if (nextLevel is not null) nextLevel.Text = Level(level, skill.CurrentLevel + 2);
        // Shown while the player's cash does not cover the rest: with 380 to pay, 379 shows it and
        // 380 hides it.
        SetActive(reward, _itemService.Get(BxTags.Items__Cash) < remaining);
    }

    /// <summary>
    /// A skill without a localization key gets an empty label.
    /// </summary>
    private string SkillName(ActiveSkill skill) =>
        skill.globalData.LabelLocalizationKey is { } key ? _localizationService.GetTextByKey(key) : "";

    private static void SetActive(SceneObject? obj, bool active)
    {
        if (obj is not null && obj.ActiveSelf != active) obj.SetActive(active);
    }

    protected override void OnDestroy()
    {
        // False if the view is destroyed before PostInit has subscribed, in which case there is
        // nothing to undo.
        if (_subscribed)
        {
            _uiService.OnShowScreen -= _onShow;
            _uiService.OnCloseScreen -= _onClose;
            // Takes out this view's handler and leaves other listeners in place; Remove returns
            // null when it was the last one.
            _itemService.OnItemsCountChanged = (Action<BxTag>)Delegate.Remove(_itemService.OnItemsCountChanged, _onCount)!;
        }
        base.OnDestroy();
    }

    /// <summary>
    /// Plain replacement instead of string.Format, so other braces in a translation cannot throw; a
    /// text without "{0}" comes back unchanged.
    /// </summary>
    private static string Level(string format, int number) =>
        format.Replace("{0}", number.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
}
