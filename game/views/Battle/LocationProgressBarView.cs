using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>
/// The location bar: the icons of a location and of the one after it, and a cell per level of that location. It
/// shows the current level, or with forNextLevel the level that follows it (after the last level of the last
/// location, the first level of the first); cells beyond the location's levels are hidden.
/// </summary>
public class LocationProgressBarView : BxView
{
    [BxInject] private LocationsService _locationsService = null!;

    static LocationProgressBarView() => HudShapes.Register();

    [Authored] public Image? locationIcon;
    [Authored] public Image? nextLocationIcon;
    [Authored] public LocationLevelElementView?[] locationLevelElements = Array.Empty<LocationLevelElementView?>();

    public void UpdateView(bool forNextLevel)
    {
        var location = _locationsService.CurrentLocation;
        var level = _locationsService.CurrentLevel;
        var locations = _locationsService.LocationsCount;
        if (forNextLevel && ++level >= _locationsService.GetLevelsCount(location))
        {
            level = 0;
            location = (location + 1) % locations;
        }

        if (locationIcon is not null) locationIcon.Sprite = _locationsService.GetLocationIcon(location);
        if (nextLocationIcon is not null) nextLocationIcon.Sprite = _locationsService.GetLocationIcon((location + 1) % locations);

        var levels = _locationsService.GetLevelsCount(location);
        for (var i = 0; i < locationLevelElements.Length; i++)
        {
            if (locationLevelElements[i] is not { } element) continue;
            var shown = i < levels;
            if (element.SceneObject.ActiveSelf != shown) element.SceneObject.SetActive(shown);
            if (shown) element.UpdateView(isCompleted: i < level, isCurrent: i == level, hasBoss: _locationsService.HasBossInLevel(location, i));
        }
    }
}
