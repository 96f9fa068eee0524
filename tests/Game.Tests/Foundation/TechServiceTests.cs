/*
 * Checks what the tech service keeps between launches: the first launch flag, the level counters
 * and the play time. Launch composes the service with a save service and steps the host once,
 * because loading happens on a frame and not at binding. Tests then drive the timer by hand and
 * compare the service with the store.
 */
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Game.Tests.Support;

namespace Game.Tests.Foundation;

public sealed class TechServiceTests : IDisposable
{
    private readonly SessionFixture _session = new();

    public void Dispose() => _session.Dispose();

    private TechService Launch()
    {
        var tech = new TechService();
        SessionFixture.Compose(c =>
        {
            c.Bind<ISaveService>(new SaveService());
            c.Bind(tech);
        });
        Assert.False(tech.IsInitialized);
        _session.Host.Step();
        Assert.True(tech.IsInitialized);
        return tech;
    }

    /// <summary>
    /// The fallback of -1 stands for no entry yet, which a saved 0 could not be mistaken for.
    /// </summary>
    private float SavedGameTime => _session.Store.GetFloat("GameTime", -1f);

    [Fact]
    public void OnlyTheFirstLaunchEverReadsAsFirst()
    {
        Assert.True(Launch().IsFirstLaunch);
        // With true as the fallback, false proves that the first launch wrote the flag.
        Assert.False(_session.Store.GetBool("FirstLaunch", true));

        _session.Relaunch();
        Assert.False(Launch().IsFirstLaunch);
    }

    [Fact]
    public void LevelCountsAreSavedAtEveryIncreaseAndLoadedNextLaunch()
    {
        var tech = Launch();
        tech.IncreaseLevelCount();
        tech.IncreaseLevelCount();
        tech.IncreaseLevelLoop();
        Assert.Equal((2, 1), (tech.LevelCount, tech.LevelLoop));
        Assert.Equal((2, 1), (_session.Store.GetInt("LevelCount"), _session.Store.GetInt("LevelLoop")));

        _session.Relaunch();
        var next = Launch();
        Assert.Equal((2, 1), (next.LevelCount, next.LevelLoop));
    }

    [Theory]
    [InlineData(4.99f, -1f)]
    [InlineData(5f, 5f)]
    [InlineData(0f, -1f)] // time scale 0
    public void ThePlayTimeIsSavedOnceFiveSecondsHavePassedSinceItsLastSave(float played, float saved)
    {
        var tech = Launch();

        tech.UpdateGameTimer(played);

        Assert.Equal(played, tech.GameTime);
        Assert.Equal(saved, SavedGameTime);
    }

    [Fact]
    public void ThePlayTimerKeepsCountingAndSavingPast146Hours()
    {
        // 2^19 s: from here on a float sum no longer grows by a frame's time.
        _session.Store.SetFloat("GameTime", 524_288f);
        var tech = Launch();

        // At 2^19 neighbouring floats lie 0.0625 apart, so adding 1/60 (about 0.0167) would round
        // back to the same number. These 660 frames make 11 seconds, ending near 524,299.
        for (var frame = 0; frame < 60 * 11; frame++) tech.UpdateGameTimer(1f / 60f);

        Assert.InRange(tech.GameTime, 524_298.9f, 524_299.1f);
        // Two periodic saves, at 5 and 10 seconds of play.
        Assert.InRange(SavedGameTime, 524_297.9f, 524_298.1f);
    }

    [Fact]
    public void PauseAndResumeSaveWithoutMovingThePeriodicRhythm()
    {
        var tech = Launch();
        tech.UpdateGameTimer(3f);

        tech.OnPause(true);
        Assert.Equal(3f, SavedGameTime);
        tech.UpdateGameTimer(10f);
        Assert.Equal(3f, tech.GameTime);

        tech.OnPause(false);
        // Resuming saves again but leaves the mark of the last periodic save at 0. Two more
        // seconds therefore reach 5 - 0 = 5 and save; a mark moved to 3 would give only 2.
        Assert.Equal((3f, 0f), (SavedGameTime, tech.PrevGameTime));
        tech.UpdateGameTimer(2f);
        Assert.Equal(5f, SavedGameTime);

        _session.Relaunch();
        Assert.Equal(5f, Launch().GameTime);
    }

    [Fact]
    public void TimeCountedBeforeALateStoreIsReadyNeverOverwritesTheSavedPlayTime()
    {
        _session.Store.SetFloat("GameTime", 100f);
        var save = new LateSaveService();
        var tech = new TechService();
        SessionFixture.Compose(c =>
        {
            c.Bind<ISaveService>(save);
            c.Bind(tech);
        });

        // Six seconds, a pause and a resume would each cause a save in a loaded service. Here none
        // may, or the stored 100 would be lost.
        tech.UpdateGameTimer(6f);
        tech.OnPause(true);
        tech.OnPause(false);
        _session.Host.RunFrames(3);
        Assert.Equal(100f, SavedGameTime);
        Assert.False(tech.IsInitialized);

        save.Ready = true;
        _session.Host.Step();

        // Loading replaces the 6 seconds counted so far and sets the mark to 100 too, so the next
        // periodic save falls at 105.
        Assert.Equal((100f, 100f), (tech.GameTime, tech.PrevGameTime));
        tech.UpdateGameTimer(5f);
        Assert.Equal(105f, SavedGameTime);
    }
}
