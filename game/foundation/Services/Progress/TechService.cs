using System.Globalization;
using Brivex.Core.Runtime;
using Engine.Loop;

namespace _Client_.Scripts.Services;

/// <summary>
/// The technical counters that analytics and loading read: first launch, battle levels loaded, passes through
/// all locations, and the play time, which the root feeds every frame and saves at most once per 5 seconds.
/// </summary>
public class TechService : IBxService, IBxInitializable
{
    private const string FirstLaunchKey = "FirstLaunch";
    private const string LevelCountKey = "LevelCount";
    private const string LevelLoopKey = "LevelLoop";
    private const string GameTimeKey = "GameTime";
    private const float GameTimeSavePeriod = 5f;

    [BxInject] private ISaveService _saveService = null!;
    private bool _isPause;
    // The play time is summed in double: a float sum stops growing at 2^19 s (about 146 h), where a frame's time
    // falls under half its step, and the periodic save would stop with it. It is read and saved as a float.
    private double _gameTime;
    private double _prevGameTime;

    public bool IsFirstLaunch { get; private set; }
    public int LevelCount { get; private set; }
    public int LevelLoop { get; private set; }
    public float GameTime => (float)_gameTime;
    public float PrevGameTime => (float)_prevGameTime;
    public bool IsInitialized { get; private set; }

    [BxInject]
    private void Init() => Routines.Run(LoadAsync, this);

    private async Task LoadAsync()
    {
        await SaveStoreWait.UntilReady(_saveService);
        IsFirstLaunch = _saveService.Load(FirstLaunchKey, true);
        _saveService.Save(FirstLaunchKey, false);
        LevelCount = SavedCounts.NotNegative(_saveService.Load(LevelCountKey, 0), "level count");
        LevelLoop = SavedCounts.NotNegative(_saveService.Load(LevelLoopKey, 0), "level loop count");
        var saved = _saveService.Load(GameTimeKey, 0f);
        if (!float.IsFinite(saved) || saved < 0f)
        {
            // Outside input: a play time that is not a count of seconds would stop the timer or its saves for good.
            Log.Warning($"Saved play time {saved.ToString(CultureInfo.InvariantCulture)} is not a number of seconds; it starts again at 0");
            saved = 0f;
        }
        _gameTime = _prevGameTime = saved;
        IsInitialized = true;
    }

    public void IncreaseLevelCount()
    {
        LevelCount++;
        _saveService.Save(LevelCountKey, LevelCount);
    }

    public void IncreaseLevelLoop()
    {
        LevelLoop++;
        _saveService.Save(LevelLoopKey, LevelLoop);
    }

    /// <summary>Adds the frame time (scaled, so 0 at time scale 0) unless paused.</summary>
    public void UpdateGameTimer(float deltaTime)
    {
        if (_isPause) return;
        _gameTime += deltaTime;
        // Before loading, the count is a stand-in that loading replaces; saving it would overwrite the saved time.
        if (!IsInitialized) return;
        if (_gameTime - _prevGameTime >= GameTimeSavePeriod)
        {
            _prevGameTime = _gameTime;
            _saveService.Save(GameTimeKey, GameTime);
        }
    }

    /// <summary>Stops (true) or restarts (false) the timer and saves it either way; the 5-second rhythm keeps its own count.</summary>
    public void OnPause(bool state)
    {
        _isPause = state;
        if (IsInitialized) _saveService.Save(GameTimeKey, GameTime);
    }
}
