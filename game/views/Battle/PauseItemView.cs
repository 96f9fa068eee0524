using System.Globalization;
using _Client_.Scripts.Databases;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.Localization.Runtime;
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>One row of the pause pop-up: a slotted skill's icon, name, description and its level in this battle.</summary>
public sealed class PauseItemView : BxView
{
    [BxInject] private SkillsService _skillsService = null!;
    [BxInject] private RealtimeDataService _realtimeDataService = null!;
    [BxInject] private IBxLocalizationService _localizationService = null!;

    [Authored] public Text? label;
    [Authored] public Text? description;
    [Authored] public Image? icon;
    [Authored] public Slider? slider;
    [Authored] public Text? sliderText;

    public ActiveSkillType activeSkillType;
    public PassiveSkillType passiveSkillType;
    private bool? _isActiveSkill;

    /// <summary>True for an active row, false for a passive one, null for a free row.</summary>
    public bool? IsActiveSkill => _isActiveSkill;

    public void Init(ActiveSkillType skill)
    {
        activeSkillType = skill;
        passiveSkillType = PassiveSkillType.None;
        _isActiveSkill = true;
        UpdateView();
    }

    public void Init(PassiveSkillType skill)
    {
        passiveSkillType = skill;
        activeSkillType = ActiveSkillType.None;
        _isActiveSkill = false;
        UpdateView();
    }

    public void UpdateView()
    {
        switch (_isActiveSkill)
        {
            case null:
                throw new InvalidOperationException("isActiveSkill = null");
            case true:
                Show(_skillsService.GetSkill(activeSkillType), _realtimeDataService.GetRealtimeSkillLevel(activeSkillType),
                    _skillsService.GetMaxSkillLevel(activeSkillType));
                break;
            default:
                Show(_skillsService.GetSkill(passiveSkillType), _realtimeDataService.GetRealtimeSkillLevel(passiveSkillType),
                    _skillsService.GetMaxSkillLevel(passiveSkillType));
                break;
        }
    }

    public void ResetView()
    {
        if (label is not null) label.Content = "";
        if (description is not null) description.Content = "";
        if (icon is not null) icon.Sprite = "";
        if (slider is not null)
        {
            slider.MinValue = 0f;
            slider.Value = 0f;
            slider.MaxValue = 1f;
        }
        activeSkillType = ActiveSkillType.None;
        passiveSkillType = PassiveSkillType.None;
        _isActiveSkill = null;
    }

    private void Show(Skill? skill, int level, int topLevel)
    {
        if (skill is not null)
        {
            var data = skill.globalData;
            if (label is not null) label.Content = Localized(data.LabelLocalizationKey);
            if (icon is not null) icon.Sprite = data.Icon;
            if (description is not null) description.Content = Localized(data.DescriptionLocalizationKey);
        }
        if (slider is not null)
        {
            slider.MaxValue = topLevel;
            slider.Value = level;
        }
        if (sliderText is not null)
            sliderText.Content = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", level + 1, topLevel + 1);
    }

    private string Localized(BxLocalizationKey? key) => key is null ? "" : _localizationService.GetTextByKey(key);
}
