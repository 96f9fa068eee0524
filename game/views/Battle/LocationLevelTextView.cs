using System.Globalization;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.Localization.Runtime;
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>The caption of the level played, "Level 2-3" (location and level from 1), written each time its screen is shown.</summary>
public class LocationLevelTextView : ScreenBoundView
{
    private const string LevelKey = "Main/Level";

    [BxInject] private LocationsService _locationsService = null!;
    [BxInject] private IBxLocalizationService _localizationService = null!;

    [Authored] public Text? locationLevelText;

    public override void UpdateView()
    {
        if (!CanUpdateView || locationLevelText is null) return;
        locationLevelText.Content = string.Format(CultureInfo.InvariantCulture, "{0} {1}-{2}",
            _localizationService.GetTextByKey(LevelKey), _locationsService.CurrentLocation + 1, _locationsService.CurrentLevel + 1);
    }
}
