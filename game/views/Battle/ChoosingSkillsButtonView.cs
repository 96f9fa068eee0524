using _Client_.Scripts.Databases;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.UI.Runtime;
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>
/// A skill card of the skill choice: its icon, name and what its next level gives. A click takes the skill into
/// the battle run. Locked (masked) while the extra choice waits for its video; the card of the chosen skill that the
/// pop-up presents while it closes is the same kind of card.
/// </summary>
public class ChoosingSkillsButtonView : ButtonView
{
    [BxInject] private RealtimeDataService _realtimeDataService = null!;
    [BxInject] private TutorialService _tutorialService = null!;

    [Authored] public ChoosingSkillsPopUpView? choosingSkillPopUpView;
    [Authored] public Text? label;
    [Authored] public Image? icon;
    [Authored] public Text? description;
    [Authored] public Image? mask;

    private bool _unlocked = true;
    private bool _frozen;

    static ChoosingSkillsButtonView() => SkillIcons.Register();

    public string Label
    {
        get => label?.Content ?? "";
        set
        {
            if (label is not null) label.Content = value;
        }
    }

    public string Icon
    {
        get => icon?.Sprite ?? "";
        set
        {
            if (icon is not null) icon.Sprite = value;
        }
    }

    public string Description
    {
        get => description?.Content ?? "";
        set
        {
            if (description is not null) description.Content = value;
        }
    }

    public ActiveSkillType ActiveSkillType { get; set; }

    public PassiveSkillType PassiveSkillType { get; set; }

    /// <summary>Whether a tap on the card takes its skill now.</summary>
    public bool IsClickable => _button is { Interactable: true };

    /// <summary>Unlocked: the card takes a tap; locked: it shows its mask and takes none.</summary>
    public void SetUnlock(bool isUnlock)
    {
        _unlocked = isUnlock;
        if (mask is not null) mask.SceneObject.SetActive(!isUnlock);
        Apply();
    }

    /// <summary>
    /// A frozen card takes no tap whatever its lock, so that a pick already taken cannot be taken twice while the
    /// pop-up closes. The next show thaws every card.
    /// </summary>
    public void SetFrozen(bool frozen)
    {
        _frozen = frozen;
        Apply();
    }

    protected override void ButtonClick()
    {
        base.ButtonClick();
        if (choosingSkillPopUpView is null || !choosingSkillPopUpView.SetChosenSkill(this)) return;
        if (ActiveSkillType != ActiveSkillType.None) _realtimeDataService.UpdateSkill(ActiveSkillType);
        else if (PassiveSkillType != PassiveSkillType.None) _realtimeDataService.UpdateSkill(PassiveSkillType);
        _tutorialService.CompleteTutorialStep(TutorialStep.SelectSkill);
    }

    private void Apply()
    {
        if (_button is not null) _button.Interactable = _unlocked && !_frozen;
    }
}
