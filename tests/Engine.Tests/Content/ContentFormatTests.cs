/*
 * Checks that audio clips, animator controllers and timelines load from the folders audio,
 * animators and timelines and can then be named by scenes and by each other. The constants below
 * are small files that fit together: the scene names one of each kind, and the timeline names a
 * clip. The tests build that scene and compare instances, then break the names or the files and
 * compare the errors.
 */
using Engine.Animation;
using Engine.Audio;
using Engine.Content;
using Engine.Loop;
using Engine.Scenes;
using static Engine.Tests.Content.ContentFixtures;

namespace Engine.Tests.Content;

/// <summary>Clips, animator controllers and timelines come from their own folders and are named like any asset.</summary>
public class ContentFormatTests
{
    /// <summary>
    /// One file holds several clips, so each gives its own name. The slash belongs to that name and
    /// does not stand for a folder. The comma after the last clip is deliberate input that the
    /// reader has to accept.
    /// </summary>
    private const string Clips = """
        { "clips": [
            { "name": "Sfx/Beep", "layers": [ { "wave": "square", "frequency": 880, "duration": 0.05 } ] },
            { "name": "Music/Loop", "loop": true, "length": 0.5, "layers": [ { "wave": "sine", "frequency": 220, "duration": 0.5 } ] },
        ] }
        """;

    /// <summary>
    /// Has no name of its own and is known by its file name, "Walker". The pose refers to the
    /// parameter Speed_f declared at the top.
    /// </summary>
    private const string Walker = """
        { "parameters": [ { "name": "Speed_f", "type": "float" } ],
          "states": [ { "name": "Walk", "clip": { "length": 0.5, "loop": true },
                        "pose": { "bob": { "height": 0.1, "parameters": ["Speed_f"] } } } ] }
        """;

    /// <summary>
    /// The track names a clip from another folder, so the timeline can only be completed with the
    /// audio files at hand.
    /// </summary>
    private const string Chime = """
        { "duration": 2, "tracks": [ { "type": "audio", "time": 0.5, "clip": "Sfx/Beep" } ] }
        """;

    /// <summary>
    /// Each component refers to its asset by bare name. The type of the field decides which kind of
    /// asset is acceptable there.
    /// </summary>
    private const string Scene = """
        { "objects": [ { "name": "Hero", "components": [
            { "type": "Animator", "Controller": "Walker" },
            { "type": "AudioSource", "Clip": "Music/Loop", "Loop": true },
            { "type": "TimelinePlayer", "Asset": "Chime" },
        ] } ] }
        """;

    [Fact]
    public void ScenesNameClipsControllersAndTimelinesThatTheirLoadersRead()
    {
        var db = FromFiles(("audio/clips.json", Clips), ("animators/Walker.json", Walker), ("timelines/Chime.json", Chime), ("scenes/S.json", Scene));
        using var host = new HeadlessHost();
        var scene = host.Scenes.CreateScene("S");
        // Fills the scene made by the caller straight away, so the objects can be inspected
        // without stepping the host.
        db.BuildScene("S", scene);

        var hero = scene.Find("Hero")!;
        var walker = db.GetAsset<AnimatorController>("Walker");
        Assert.Same(walker, hero.GetComponent<Animator>()!.Controller);
        Assert.Same(db.GetAsset<AudioClip>("Music/Loop"), hero.GetComponent<AudioSource>()!.Clip);
        // Comes from "loop": true in the clip's file, not from the Loop field set on the
        // AudioSource.
        Assert.True(db.GetAsset<AudioClip>("Music/Loop").LoopHint);
        var chime = db.GetAsset<TimelineAsset>("Chime");
        Assert.Same(chime, hero.GetComponent<TimelinePlayer>()!.Asset);
        // The timeline's track holds the clip of the audio folder, not a copy.
        Assert.Same(db.GetAsset<AudioClip>("Sfx/Beep"), Assert.IsType<AudioTrack>(Assert.Single(chime.Tracks)).Clip);
        // Clips are listed in the order they have in their file.
        Assert.Equal(["Sfx/Beep", "Music/Loop"], db.GetAssets<AudioClip>().Select(c => c.Name));
        // Neither file contains a name, so both names come from the file names.
        Assert.Equal(("Walker", "Chime"), (walker.AssetName, chime.AssetName));
    }

    /// <summary>
    /// The first row misspells a name, so the closest one is suggested. The second uses a name that
    /// exists but belongs to a clip where a controller is wanted, so the error gives both types.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "Hero", "components": [ { "type": "AudioSource", "Clip": "Sfx/Bep" } ] } ] }""",
        "content/scenes/S.json:1: object 'Hero': component 'AudioSource': field 'Clip': unknown asset 'Sfx/Bep' (did you mean 'Sfx/Beep'?)")]
    [InlineData("""{ "objects": [ { "name": "Hero", "components": [ { "type": "Animator", "Controller": "Sfx/Beep" } ] } ] }""",
        "content/scenes/S.json:1: object 'Hero': component 'Animator': field 'Controller': asset 'Sfx/Beep' is a AudioClip, not a AnimatorController")]
    public void AWrongNameIsAnErrorWithFileObjectAndField(string scene, string expected)
    {
        var e = FromFilesFails(("audio/clips.json", Clips), ("animators/Walker.json", Walker), ("scenes/S.json", scene));

        // The whole text is compared, and Single makes sure that a wrong name causes no second
        // error.
        Assert.Equal(expected, Assert.Single(e.Errors).ToString());
    }

    [Fact]
    public void MistakesInsideTheFormatFilesAreReportedWithEverythingElse()
    {
        // Five of the seven files cause one error each. Broken.json has a bad value, Chime.json an
        // unknown clip, timelines/Walker.json and more.json a name already taken, and S.json an
        // unknown key.
        var e = FromFilesFails(
            ("audio/clips.json", Clips),
            ("animators/Broken.json", """
                { "states": [
                    { "name": "Walk",
                      "clip": { "length": -1 } } ] }
                """),
            ("timelines/Chime.json", """{ "duration": 2, "tracks": [ { "type": "audio", "time": 0.5, "clip": "Sfx/Boop" } ] }"""),
            ("animators/Walker.json", Walker),
            ("timelines/Walker.json", """{ "duration": 1 }"""),
            ("audio/more.json", """{ "clips": [ { "name": "Sfx/Beep", "layers": [ { "frequency": 440, "duration": 0.1 } ] } ] }"""),
            ("scenes/S.json", """{ "objects": [ { "name": "A", "colour": 1 } ] }"""));

        // Sorted by path, whatever order the files were passed in. Assets of different kinds share
        // one set of names, so a timeline "Walker" clashes with the controller "Walker", and the
        // error goes to the later path. The second text is cut before the line number in
        // clips.json, so moving lines in that constant does not matter.
        Assert.Collection(e.Errors.Select(x => x.ToString()),
            x => Assert.Equal("content/animators/Broken.json:3: states[0].clip.length: must be positive", x),
            x => Assert.StartsWith("content/audio/more.json:1: asset 'Sfx/Beep': asset name 'Sfx/Beep' is also used in content/audio/clips.json:", x),
            x => Assert.Equal("content/scenes/S.json:1: object 'A': unknown key 'colour'", x),
            x => Assert.Equal("content/timelines/Chime.json:1: tracks[0].clip: no audio clip named 'Sfx/Boop'", x),
            x => Assert.Equal("content/timelines/Walker.json:1: asset 'Walker': asset name 'Walker' is also used in content/animators/Walker.json:1", x));
    }
}
