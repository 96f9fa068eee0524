/*
 * Provides the component and list helpers with which tests observe hook order: Journals.Add
 * attaches a Recorder that appends to the caller's list, and Of and FirstIndexOf search that list
 * afterwards.
 */
using Engine.Loop;
using Engine.Scenes;

namespace Engine.Tests.Core;

/// <summary>Writes every hook it receives into a shared journal as "name:Hook@frame".</summary>
public class Recorder : SceneComponent
{
    public List<string> Journal = new();
    public string Label = "";
    public bool ThrowInUpdate;

    private void Note(string hook) => Journal.Add($"{Label}:{hook}@{Time.FrameCount}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void FixedUpdate() => Note("Fixed");

    protected override void Update()
    {
        // The entry is written before the throw, so a failing call is still counted.
        Note("Update");
        if (ThrowInUpdate) throw new InvalidOperationException("boom");
    }

    protected override void LateUpdate() => Note("Late");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Note(paused ? "Pause" : "Resume");
}

internal static class Journals
{
    public static Recorder Add(SceneObject o, List<string> journal, string label)
    {
        // Journal and label are set before attaching, so a hook that runs during AddComponent
        // already writes to the right list.
        var r = new Recorder { Journal = journal, Label = label };
        o.AddComponent(r);
        return r;
    }

    /// <summary>
    /// The colon is part of the prefix, so label "L" does not match entries of "Late".
    /// </summary>
    public static List<string> Of(this List<string> journal, string label) =>
        journal.Where(j => j.StartsWith(label + ":", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Gives -1 when no entry starts with the prefix.
    /// </summary>
    public static int FirstIndexOf(this List<string> journal, string entryPrefix) =>
        journal.FindIndex(j => j.StartsWith(entryPrefix, StringComparison.Ordinal));
}
