/*
 * Passes on the sections of the injected settings asset, reading the asset again on each access,
 * so nothing is cached here and the properties work only once injection has happened.
 */
using _Client_.Scripts.Databases;
using Brivex.Core.Runtime;

namespace _Client_.Scripts.Services;

/// <summary>The sections of the miscellaneous settings asset; callers read their fields.</summary>
public class GameSettingsService : IBxService
{
    [BxInject] private GameSettingsDatabase _gameSettingsDatabase = null!;

    public LocationBarColors LocationBarColors => _gameSettingsDatabase.LocationBarColors;
    public Timers Timers => _gameSettingsDatabase.Timers;
    public UI UI => _gameSettingsDatabase.UI;
    public Music Music => _gameSettingsDatabase.Music;
    public Hub Hub => _gameSettingsDatabase.Hub;
}
