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

    public bool IsFirstLaunch { get; private set; }
    public int LevelCount { get; private set; }
    public int LevelLoop { get; private set; }
    public float GameTime { get; private set; }
    public float PrevGameTime { get; private set; }
    public bool IsInitialized { get; private set; }

    [BxInject]
    private void Init() => Routines.Run(LoadAsync, this);

    private async Task LoadAsync()
    {
        await SaveStoreWait.UntilReady(_saveService);
        IsFirstLaunch = _saveService.Load(FirstLaunchKey, true);
        _saveService.Save(FirstLaunchKey, false);
        LevelCount = _saveService.Load(LevelCountKey, 0);
        LevelLoop = _saveService.Load(LevelLoopKey, 0);
        GameTime = _saveService.Load(GameTimeKey, 0f);
        PrevGameTime = GameTime;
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
        GameTime += deltaTime;
        // Before loading, the count is a stand-in that loading replaces; saving it would overwrite the saved time.
        if (!IsInitialized) return;
        if (GameTime - PrevGameTime >= GameTimeSavePeriod)
        {
            PrevGameTime = GameTime;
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
