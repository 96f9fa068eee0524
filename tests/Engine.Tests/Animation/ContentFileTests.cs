/*
 * Runs the loaders over the JSON files in the audio, animators and timelines folders beside the
 * test binaries. Audio comes first, because the timelines look up their clips by name in the
 * library filled there.
 */
using Engine.Animation;
using Engine.Audio;

namespace Engine.Tests.Animation;

/// <summary>Every animator, clip and timeline file under content/ loads, and all problems are reported together.</summary>
public sealed class ContentFileTests
{
    private static string Content(string folder) => Path.Combine(AppContext.BaseDirectory, "content", folder);

    [Fact]
    public void Every_animator_clip_and_timeline_file_loads()
    {
        var problems = new List<string>();
        var clips = new AudioClipLibrary();
        foreach (var file in Directory.GetFiles(Content("audio"), "*.json"))
            Try(file, () =>
            {
                var library = AudioClipLibrary.Load(file);
                // Clips from separate files end up in one library, so a timeline may use a clip
                // from any of them.
                foreach (var name in library.Names) clips.Add(library[name]);
            });
        foreach (var file in Directory.GetFiles(Content("animators"), "*.json"))
            Try(file, () => AnimatorControllerLoader.Load(file));
        foreach (var file in Directory.GetFiles(Content("timelines"), "*.json"))
            Try(file, () => TimelineAsset.Load(file, clips.Get));

        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
        // An empty folder would raise no problem, so the count shows that clips were really
        // loaded.
        Assert.True(clips.Count >= 16);

        void Try(string file, Action load)
        {
            // Only format errors are collected; any other exception ends the test at once.
            try { load(); }
            catch (InvalidDataException e) { problems.Add(e.Message); }
        }
    }
}
