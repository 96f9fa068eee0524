using Brivex.Core.Runtime;
using Engine.Content;
using Engine.Scenes;

namespace _Client_.Scripts.Databases;

/// <summary>The tutorial's steps in order; the saved index equals the value, and 0 means finished.</summary>
public enum TutorialStep
{
    None = 0,
    LoadShootingScene = 1,
    Movement = 2,
    CollectGems = 3,
    SelectSkill = 4,
    KillZombies = 5,
    GoToBase = 6,
    UpgradeGunDamage = 7,
    BuyDroneAStation = 8,
    GoToHelicopter = 9,
    TapToBattle = 10,
}

/// <summary>The hint of one tutorial step.</summary>
[Serializable]
public struct TutorialHintContainer
{
    [Authored] private TutorialStep step;
    // Text key; the hint pop-up shows the localised text of "Tutorial/" and this key.
    [Authored] private string hint;
    // Seconds the pop-up stays open; 0 or less keeps it open.
    [Authored] private float duration;

    public TutorialHintContainer(TutorialStep step, string hint, float duration)
    {
        this.step = step;
        this.hint = hint;
        this.duration = duration;
    }

    public readonly TutorialStep Step => step;
    public readonly string Hint => hint;
    public readonly float Duration => duration;
}

/// <summary>The tutorial hints, at most one per step.</summary>
public class TutorialHintsDatabase : BxDatabase, IContentValidated
{
    [Authored] private TutorialHintContainer[] hints = Array.Empty<TutorialHintContainer>();
    [NonSerialized] private Dictionary<TutorialStep, int>? _hintsIndexesDictionary;

    public TutorialHintsDatabase()
    {
    }

    internal TutorialHintsDatabase(TutorialHintContainer[] hints) => this.hints = hints;

    public override string Title => "Tutorial Hints";

    /// <summary>Step to its position in the hints, built on first use.</summary>
    public Dictionary<TutorialStep, int> HintsIndexesDictionaty
    {
        get
        {
            if (_hintsIndexesDictionary is not null) return _hintsIndexesDictionary;
            _hintsIndexesDictionary = new Dictionary<TutorialStep, int>();
            // A second hint of a step fails here with the map's duplicate-key error; content load rejects it first.
            for (var i = 0; i < hints.Length; i++) _hintsIndexesDictionary.Add(hints[i].Step, i);
            return _hintsIndexesDictionary;
        }
    }

    public IReadOnlyList<TutorialHintContainer> Hints => hints;

    public bool HasHint(TutorialStep step) => HintsIndexesDictionaty.ContainsKey(step);

    public string GeTutorialHintText(TutorialStep step) =>
        HintsIndexesDictionaty.TryGetValue(step, out var i) ? hints[i].Hint ?? "" : "";

    public float GeTutorialHintDuration(TutorialStep step) =>
        HintsIndexesDictionaty.TryGetValue(step, out var i) ? hints[i].Duration : 0f;

    public IEnumerable<string> Validate()
    {
        var seen = new HashSet<TutorialStep>();
        for (var i = 0; i < hints.Length; i++)
            if (!seen.Add(hints[i].Step)) yield return $"hints[{i}]: step {hints[i].Step} already has a hint";
    }
}
