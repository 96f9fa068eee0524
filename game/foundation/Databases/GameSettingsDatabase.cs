using Brivex.Core.Runtime;
using Brivex.Tags.Runtime;
using Engine.Content;
using Engine.Rendering;
using Engine.Scenes;

namespace _Client_.Scripts.Databases;

/// <summary>The game's miscellaneous settings in five sections; a section missing from the data keeps its defaults.</summary>
public class GameSettingsDatabase : BxDatabase, IContentValidated
{
    public const string MenuEntry = "Game/Databases/Game Settings";
    public const string DefaultFileName = "db_GameSettingsDatabase";

    [Authored] private LocationBarColors locationBarColors = new();
    [Authored] private Timers timers = new();
    [Authored] private UI ui = new();
    [Authored] private Music music = new();
    [Authored] private Hub hub = new();

    public GameSettingsDatabase()
    {
    }

    internal GameSettingsDatabase(Hub hub) => this.hub = hub;

    internal GameSettingsDatabase(UI ui) => this.ui = ui;

    public override string Title => "Misc Settings";

    public LocationBarColors LocationBarColors => locationBarColors;
    public Timers Timers => timers;
    public UI UI => ui;
    public Music Music => music;
    public Hub Hub => hub;

    /// <summary>Values that would misbehave in the hub: payments grow in steps of stepValue payments.</summary>
    public IEnumerable<string> Validate()
    {
        if (hub is null) yield break;
        if (hub.StepValue <= 0) yield return $"hub.stepValue is {hub.StepValue}; a pay step needs at least 1 payment";
    }
}

/// <summary>Colours of the location progress bar's level elements.</summary>
[Serializable]
public class LocationBarColors
{
    [Authored] private Color completedColor = new(0f, 1f, 0f, 1f);
    [Authored] private Color currentColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    [Authored] private Color uncompletedColor = new(1f, 0f, 0f, 1f);

    public Color CompletedColor => completedColor;
    public Color CurrentColor => currentColor;
    public Color UncompletedColor => uncompletedColor;
}

[Serializable]
public class Timers
{
    // Seconds.
    [Authored] private float invincibilityTimeAfterLevelUp = 3f;
    [Authored] private float invincibilityTimeAfterTakingDamage = 2f;

    public float InvincibilityTimeAfterLevelUp => invincibilityTimeAfterLevelUp;
    public float InvincibilityTimeAfterTakingDamage => invincibilityTimeAfterTakingDamage;
}

[Serializable]
public class UI
{
    // Sound of a button click.
    [Authored, BxTagsGroup("Audio")] private BxTag? clickSFXType = null;
    // Seconds before the skill choice's decline button is shown.
    [Authored] private float noThanksDelay = 0f;

    public UI()
    {
    }

    internal UI(float noThanksDelay) => this.noThanksDelay = noThanksDelay;

    public BxTag? ClickSFXType => clickSFXType;
    public float NoThanksDelay => noThanksDelay;
}

[Serializable]
public class Music
{
    [Authored, BxTagsGroup("Music")] private BxTag? hubMusicTag = null;
    [Authored, BxTagsGroup("Music")] private List<BxTag> battleMusicTags = new();

    public BxTag? HubMusicTag => hubMusicTag;
    public List<BxTag> BattleMusicTags => battleMusicTags;
}

/// <summary>Payment steps of the hub's pay and skill upgrade zones.</summary>
[Serializable]
public class Hub
{
    // Payments made before each growth of the payment amount.
    [Authored] private int stepValue;
    // Growth of the payment amount per step.
    [Authored] private int stepMultiplier;

    public Hub()
    {
    }

    public Hub(int stepValue, int stepMultiplier)
    {
        this.stepValue = stepValue;
        this.stepMultiplier = stepMultiplier;
    }

    public int StepValue => stepValue;
    public int StepMultiplier => stepMultiplier;
}
