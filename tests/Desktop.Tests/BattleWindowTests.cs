namespace Desktop.Tests;

/// <summary>
/// The first battle in the window of a fresh data folder, steered as a new player would: with a key or with a press
/// in the lower part of the window. The first run of the player's feet completes the tutorial's movement step, which
/// is saved: that is what the player sees (the move hint goes) and what the test reads back.
/// </summary>
public sealed class BattleWindowTests
{
    // Tutorial steps as saved: 2 is "move", 3 the one after it.
    private const int MoveStep = 2;

    private static int TutorialStepAfter(params string[] input)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display (DISPLAY is not set)");
        var dir = Directory.CreateTempSubdirectory("battle-window-").FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            var (exitCode, output) = WindowSmokeTests.RunDesktop(["--frames", "360", "--seed", "5", "--data-dir", data, .. AnswerTheFirstLevelUp, .. input]);
            Assert.True(exitCode == 0, $"The desktop program exited with {exitCode}:\n{output}");
            using var store = Engine.Storage.PreferenceStore.Open(Path.Combine(data, Engine.Storage.StoreLocation.FileName));
            return store.GetInt("CurrentTutorialStepIndex", -1);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableFact]
    public void Left_alone_the_player_stays_on_the_move_step() => Assert.Equal(MoveStep, TutorialStepAfter());

    // The loading screen lasts about two seconds of real time, up to some 150 frames at the game's 60 a second (fewer
    // on a slower machine); the first gems' level-up comes at once and stops the battle until a card is taken, so
    // taps on the first card come first. Input from this frame on reaches the battle.
    private const int BattleFrame = 260;

    // A tap every ten frames where the first skill card is drawn (540 x 960 window, origin bottom left); before the
    // choice and after it they land on nothing.
    private static readonly string[] AnswerTheFirstLevelUp = Enumerable.Range(0, 9).SelectMany(i => new[] { "--click", $"105,500,{170 + 10 * i}" }).ToArray();

    [SkippableTheory]
    [InlineData("Right")]
    [InlineData("W")]
    public void A_key_held_for_a_second_moves_the_player(string key) =>
        Assert.True(TutorialStepAfter("--key", $"{key},{BattleFrame},{BattleFrame + 60}") > MoveStep, $"holding {key} did not move the player");

    [SkippableFact]
    public void A_press_in_the_lower_left_corner_and_a_drag_steer() =>
        // 540 x 960 window, origin bottom left: down at (20, 20), then 100 pixels to the right over a second.
        Assert.True(TutorialStepAfter("--drag", $"20,20,120,20,{BattleFrame},{BattleFrame + 60}") > MoveStep, "the drag from the corner did not move the player");
}
