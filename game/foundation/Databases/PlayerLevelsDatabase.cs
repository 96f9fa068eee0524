using Brivex.Core.Runtime;
using Engine.Scenes;

namespace _Client_.Scripts.Databases;

/// <summary>One player level: the gems needed to reach it from the level before.</summary>
[Serializable]
public class PlayerLevel
{
    [Authored] private int requiredGemsCount;

    public PlayerLevel()
    {
    }

    public PlayerLevel(int requiredGemsCount) => this.requiredGemsCount = requiredGemsCount;

    public int RequiredGemsCount => requiredGemsCount;
}

/// <summary>The gem count at which a level began and the count at which the next one begins.</summary>
public struct Limits
{
    public int lowerLimit;
    public int upperLimit;

    public Limits(int lowerLimit, int upperLimit)
    {
        this.lowerLimit = lowerLimit;
        this.upperLimit = upperLimit;
    }
}

/// <summary>The player levels of a battle, in order; the first entry's count is never read (level 0 needs no gems).</summary>
public class PlayerLevelsDatabase : BxDatabase
{
    public const string MenuEntry = "Game/Databases/Player Levels";
    public const string DefaultFileName = "db_player_levels";

    [Authored] private List<PlayerLevel> playerLevels = new();
    // Inputs of the authoring step that appends a run of levels.
    [Authored] private int initCount = 0;
    [Authored] private int initValue = 0;

    public PlayerLevelsDatabase()
    {
    }

    internal PlayerLevelsDatabase(List<PlayerLevel> playerLevels) => this.playerLevels = playerLevels;

    public override string Title => "Player Levels Database";

    public List<PlayerLevel> PlayerLevels => playerLevels;

    /// <summary>Authoring step: appends <c>initCount</c> levels needing initValue, initValue + 1, ... gems.</summary>
    private void AddPlayerLevels()
    {
        for (var i = 0; i < initCount; i++) playerLevels.Add(new PlayerLevel(initValue + i));
    }
}
