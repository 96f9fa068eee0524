using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>One level's cell of the location bar: coloured as the current, a completed or a coming level, with a boss mark.</summary>
public class LocationLevelElementView : BxView
{
    [BxInject] private GameSettingsService _settingsService = null!;

    [Authored] public Image? elementImage;
    [Authored] public SceneObject? bossObject;

    public void UpdateView(bool isCompleted, bool isCurrent, bool hasBoss)
    {
        var colors = _settingsService.LocationBarColors;
        if (elementImage is not null)
            elementImage.Color = isCurrent ? colors.CurrentColor : isCompleted ? colors.CompletedColor : colors.UncompletedColor;
        if (bossObject is not null && bossObject.ActiveSelf != hasBoss) bossObject.SetActive(hasBoss);
    }
}
