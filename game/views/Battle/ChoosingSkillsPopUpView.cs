using System.Globalization;
using System.Numerics;
using _Client_.Scripts.Databases;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.Localization.Runtime;
using Brivex.UI.Runtime;
using Engine.Scenes;
using Engine.Tweens;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>
/// The skill choice of every level-up: the cards of the offer, the reroll or the extra-choice offer, and the chosen
/// card presented while it closes. The flow shows and closes it; a card's click takes the skill. Every animation
/// runs on unscaled time, as the flow stops the game's time meanwhile.
/// </summary>
public class ChoosingSkillsPopUpView : PopUpView
{
    private const string LevelKey = "Main/Level";
    private const float ShowSeconds = 0.2f;
    private const float DeclineSeconds = 0.2f;
    private const float PresentGrowSeconds = 0.2f;
    private const float PresentHoldSeconds = 0.5f;
    private const float PresentScale = 2f;

    [BxInject] private SkillsService _skillsService = null!;
    [BxInject] private RealtimeDataService _realtimeDataService = null!;
    [BxInject] private ChooseSkillsService _chooseSkillsService = null!;
    [BxInject] private TutorialService _tutorialService = null!;
    [BxInject] private IBxLocalizationService _localizationService = null!;

    [Authored] public RectTransform? popUpPanel;
    [Authored] public SceneObject? rerollButton;
    [Authored] public ChoosingSkillsButtonView? chosenSkill;
    [Authored] public ChoosingSkillsButtonView[] skillsButtons = Array.Empty<ChoosingSkillsButtonView>();
    [Authored] public ButtonContainerView? additionalContainer;
    // The panel's height for each set of buttons under the cards, so that no empty band is left; 0 keeps it as it is.
    [Authored] public float heightWithCardsOnly;
    [Authored] public float heightWithReroll;
    [Authored] public float heightWithExtraChoice;

    private Tween _scaleTween;
    private bool _skillSelected;

    /// <summary>Raised when a close of this pop-up begins: rewards still awaited for this display end then.</summary>
    public event Action? Closing;

    /// <summary>A card was chosen since the last show.</summary>
    public bool SkillSelected => _skillSelected;

    /// <summary>The running show, close or presentation animation, if any.</summary>
    public bool IsAnimating => _scaleTween.IsActive;

    protected override void PostInit()
    {
        base.PostInit();
        // The cards are first filled at the first show, not here: a fill asks for the offer, and asking clears the
        // marks of the skills just bought in the hub, which the first level-up is to offer first.
        foreach (var card in skillsButtons) card.SceneObject.SetActive(false);
        chosenSkill?.SceneObject.SetActive(false);
    }

    /// <summary>Fills the cards anew from the offer; cards left over are hidden.</summary>
    public void UpdateView()
    {
        var (active, passive) = _chooseSkillsService.GetSkillsForChoose(skillsButtons.Length);
        var locked = _realtimeDataService.CanShowAdditionalUpgrade();
        var level = _localizationService.GetTextByKey(LevelKey);
        var i = 0;
        foreach (var skill in active)
        {
            if (i >= skillsButtons.Length) break;
            var card = skillsButtons[i++];
            var next = _skillsService.GetSkillOfNextLevel(skill.Type);
            Fill(card, skill.globalData, LevelLine(level, _skillsService.GetNextLevelIndex(skill.Type) + 1) + Text(next.Description), locked);
            card.ActiveSkillType = skill.Type;
            card.PassiveSkillType = PassiveSkillType.None;
        }
        foreach (var skill in passive)
        {
            if (i >= skillsButtons.Length) break;
            var card = skillsButtons[i++];
            var next = _skillsService.GetSkillOfNextLevel(skill.Type);
            var about = skill.globalData.DescriptionLocalizationKey is { } key ? _localizationService.GetTextByKey(key) + " " : "";
            Fill(card, skill.globalData, LevelLine(level, _skillsService.GetNextLevelIndex(skill.Type)) + about + Text(next.Description), locked);
            card.ActiveSkillType = ActiveSkillType.None;
            card.PassiveSkillType = skill.Type;
        }
        for (; i < skillsButtons.Length; i++) skillsButtons[i].SceneObject.SetActive(false);
    }

    /// <summary>
    /// Takes the clicked card as this display's choice and presents it at the close. False, and nothing changes, when
    /// the pop-up is not on screen, a card was already chosen, or the card is the presented one.
    /// </summary>
    public bool SetChosenSkill(ChoosingSkillsButtonView card)
    {
        if (_skillSelected || card == chosenSkill || State != BxScreenState.Shown) return false;
        _skillSelected = true;
        // One pick a display: no card takes a second tap while the flow closes the pop-up.
        foreach (var other in skillsButtons) other.SetFrozen(true);
        if (chosenSkill is not null)
        {
            chosenSkill.Label = card.Label;
            chosenSkill.Icon = card.Icon;
            chosenSkill.Description = card.Description;
            chosenSkill.ActiveSkillType = card.ActiveSkillType;
            chosenSkill.PassiveSkillType = card.PassiveSkillType;
            chosenSkill.Transform.Position = card.Transform.Position;
        }
        return true;
    }

    /// <summary>Locks or unlocks every card.</summary>
    public void SetUnlock(bool isUnlock)
    {
        foreach (var card in skillsButtons) card.SetUnlock(isUnlock);
    }

    /// <summary>A granted reroll: new cards, while this display still waits for its choice.</summary>
    public bool Reroll()
    {
        if (_skillSelected || State != BxScreenState.Shown) return false;
        UpdateView();
        return true;
    }

    protected override void OnShowScreen()
    {
        // An animation still running ends first, so a close it would finish comes before this show, not after it.
        if (_scaleTween.IsActive) _scaleTween.Complete();
        base.OnShowScreen();
        _skillSelected = false;
        foreach (var card in skillsButtons) card.SetFrozen(false);
        UpdateView();
        var extraChoice = _realtimeDataService.CanShowAdditionalUpgrade();
        var reroll = !extraChoice && _tutorialService.CurrentTutorialStep == 0;
        additionalContainer?.SetActive(extraChoice);
        rerollButton?.SetActive(reroll);
        FitPanel(extraChoice ? heightWithExtraChoice : reroll ? heightWithReroll : heightWithCardsOnly);
        if (chosenSkill is not null)
        {
            chosenSkill.SetUnlock(true);
            // Presented only: its skill is already taken.
            chosenSkill.SetFrozen(true);
            chosenSkill.SceneObject.SetActive(false);
            chosenSkill.Transform.LocalScale = Vector3.One;
        }
        if (popUpPanel is null) return;
        popUpPanel.LocalScale = Vector3.Zero;
        _scaleTween = popUpPanel.DoScale(1f, ShowSeconds).SetUpdate(true);
    }

    protected override void OnCloseScreen()
    {
        if (_scaleTween.IsActive) _scaleTween.Complete();
        // Nothing on a closing pop-up takes a tap; it still holds taps off the battle screen below.
        if (_canvasGroup is not null) _canvasGroup.Interactable = false;
        Closing?.Invoke();
        if (popUpPanel is null)
        {
            base.OnCloseScreen();
            return;
        }
        if (!_skillSelected || chosenSkill is null)
        {
            popUpPanel.LocalScale = Vector3.One;
            _scaleTween = popUpPanel.DoScale(0f, DeclineSeconds).SetUpdate(true).OnComplete(base.OnCloseScreen);
            return;
        }
        popUpPanel.LocalScale = Vector3.Zero;
        chosenSkill.SceneObject.SetActive(true);
        var card = RectTransform.Of(chosenSkill.SceneObject);
        _scaleTween = Tweener.Sequence()
            .Append(chosenSkill.Transform.DoScale(PresentScale, PresentGrowSeconds))
            .Join(card.DoAnchorPos(Vector2.Zero, PresentGrowSeconds))
            .AppendInterval(PresentHoldSeconds)
            .AppendCallback(base.OnCloseScreen)
            .SetUpdate(true);
    }

    protected override void OnDestroy()
    {
        _scaleTween.Kill();
        base.OnDestroy();
    }

    private void FitPanel(float height)
    {
        if (popUpPanel is null || height <= 0f) return;
        popUpPanel.SizeDelta = new Vector2(popUpPanel.SizeDelta.X, height);
    }

    // A level's description names its text's key ("SkillLevels/Pistol_1").
    private string Text(string key) => key.Length == 0 ? "" : _localizationService.GetTextByKey(key);

    private static string LevelLine(string level, int number) => level + " " + number.ToString(CultureInfo.InvariantCulture) + "\n";

    private void Fill(ChoosingSkillsButtonView card, GlobalData data, string description, bool locked)
    {
        card.Label = data.LabelLocalizationKey is { } key ? _localizationService.GetTextByKey(key) : "";
        card.Icon = data.Icon;
        card.Description = description;
        card.SetUnlock(!locked);
        card.SceneObject.SetActive(true);
    }
}
