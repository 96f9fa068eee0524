/*
 * Steps a headless host in eighths of a second and checks particle effects, timelines, trails and
 * lines against times worked out by hand. Each test puts its component on an object made by Obj in
 * the active scene, starts it and then looks at its state after a known number of frames. The
 * Timeline text is shared by the test that finds its door among the player's children and the one
 * that binds a door from elsewhere.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Loop;
using Engine.Scenes;

namespace Engine.Tests.Animation;

/// <summary>Particle effects, timelines, lines and trails.</summary>
public sealed class EffectTests : IDisposable
{
    /// <summary>
    /// Sums of this step are exact in binary, so a frame can land precisely on a limit such as 0.25
    /// or 0.75 s.
    /// </summary>
    private const float Frame = 0.125f;
    private readonly HeadlessHost _host = new(Frame);

    public EffectTests() => _host.Scenes.CreateScene("Test");

    public void Dispose() => _host.Dispose();

    private SceneObject Obj(string name) => new(name, _host.Scenes.ActiveScene);

    [Fact]
    public void A_particle_effect_stops_by_itself_after_its_delay_and_duration()
    {
        var fx = Obj("Hit").AddComponent<ParticleEffect>();
        fx.Duration = 0.5f;
        fx.StartDelay = 0.25f;
        fx.Play();
        Assert.True(fx.IsPlaying);
        // During the start delay the effect already counts as playing but emits nothing.
        Assert.False(fx.IsEmitting);

        _host.RunFrames(2);
        Assert.True(fx.IsEmitting);
        // Delay and duration end at 0.25 + 0.5 = 0.75 s. Five frames reach 0.625 s, so the effect
        // still plays; the sixth ends it.
        _host.RunFrames(3);
        Assert.True(fx.IsPlaying);
        _host.Step();
        Assert.False(fx.IsPlaying);
        Assert.False(fx.IsAlive);

        // An effect that ran out can be started again.
        fx.Play();
        Assert.True(fx.IsPlaying);
    }

    [Fact]
    public void A_looping_effect_plays_until_stopped_and_play_while_playing_keeps_it_going()
    {
        var fx = Obj("Shield").AddComponent<ParticleEffect>();
        fx.Duration = 0.25f;
        fx.Looping = true;
        fx.Play();
        // Ten frames are 1.25 s, five times the duration.
        _host.RunFrames(10);
        Assert.True(fx.IsPlaying);
        fx.Play();
        Assert.True(fx.IsEmitting);
        fx.Stop();
        Assert.False(fx.IsPlaying);
        // One more frame shows that looping does not start a stopped effect again.
        _host.Step();
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void Simulated_burst_moves_fades_and_dies_before_the_effect_ends()
    {
        // The test reads single particles, so it turns their simulation on in the runner first.
        _host.Runtime.GetModule<AnimationRunner>().SimulateParticles = true;
        var obj = Obj("Explosion");
        obj.Transform.Position = new Vector3(0, 1, 0);
        var fx = obj.AddComponent<ParticleEffect>();
        fx.Duration = 0.25f;
        fx.Burst = 12;
        fx.StartLifetime = 0.5f;
        fx.Seed = 7;
        fx.Play();
        // The burst is emitted by Play itself, before any frame has run.
        Assert.Equal(12, fx.ParticleCount);

        _host.Step();
        var p = fx.Particles[0];
        Assert.NotEqual(new Vector3(0, 1, 0), p.Position);
        Assert.True(p.Color.A < 1f);
        // The limit allows for the random spread of start sizes.
        Assert.True(p.Size < fx.StartSize * (1f + fx.SizeRandomness));

        // After three frames, 0.375 s, the duration of 0.25 s is over but the particles live for
        // 0.5 s, so the effect still counts as playing. At five frames, 0.625 s, all are gone and
        // it has ended.
        _host.RunFrames(2);
        Assert.True(fx.IsPlaying);
        _host.RunFrames(2);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsPlaying);
    }

    /// <summary>
    /// The door is active from 0.25 to 0.75 s and moves during the first half second; the sound
    /// starts at 0.5 s. An empty path means the player's own object. The commas after the last
    /// entries are deliberate input: the parser has to accept them.
    /// </summary>
    private const string Timeline = """
        {
          "duration": 1,
          "tracks": [
            { "type": "activation", "path": "Door", "start": 0.25, "end": 0.75 },
            { "type": "move", "path": "Door", "start": 0, "end": 0.5, "from": [0, 0, 0], "to": [4, 0, 0] },
            { "type": "audio", "path": "", "time": 0.5, "clip": "Beep" },
          ],
        }
        """;

    [Fact]
    public void A_timeline_plays_its_tracks_in_order_and_reports_its_end()
    {
        var beep = new AudioClip("Beep", new short[22050]);
        var asset = TimelineAsset.Parse(Timeline, "content/timelines/Gate.json", name => name == "Beep" ? beep : null);
        var root = Obj("Gate");
        var door = Obj("Door");
        door.Transform.SetParent(root.Transform);
        var player = root.AddComponent<TimelinePlayer>();
        player.Asset = asset;
        var stopped = 0;
        player.Stopped += _ => stopped++;

        player.Play();
        // Play applies time zero at once: the door is hidden, as its active span has not begun,
        // and stands at the start of its move.
        Assert.False(door.ActiveSelf);
        Assert.Equal(Vector3.Zero, door.Transform.LocalPosition);

        _host.Step();
        Assert.False(door.ActiveSelf);
        // 0.125 s is a quarter of the 0.5 s move, so the door has covered 1 of 4 units, even while
        // inactive.
        Assert.Equal(1f, door.Transform.LocalPosition.X, 4);

        _host.Step();
        Assert.True(door.ActiveSelf);
        // At 0.25 s the sound is not due, and the player has not yet given the root an
        // AudioSource; by 0.5 s it has.
        Assert.Null(root.GetComponent<AudioSource>());

        _host.RunFrames(2);
        Assert.Equal(4f, door.Transform.LocalPosition.X, 4);
        Assert.True(root.GetComponent<AudioSource>()!.IsPlaying);

        // At 0.75 s the door's span is over, but the timeline runs on to 1 s and must not report
        // its end yet.
        _host.RunFrames(2);
        Assert.False(door.ActiveSelf);
        Assert.True(player.IsPlaying);
        Assert.Equal(0, stopped);

        _host.RunFrames(2);
        Assert.False(player.IsPlaying);
        Assert.Equal(1, stopped);
        // The time stays at the duration after the end instead of going back to zero.
        Assert.Equal(1f, player.Time);
    }

    [Fact]
    public void Timeline_tracks_can_be_bound_to_objects_elsewhere()
    {
        // Without a clip lookup the audio track still loads, although nothing resolves its name.
        var asset = TimelineAsset.Parse(Timeline, "content/timelines/Gate.json");
        var player = Obj("Director").AddComponent<TimelinePlayer>();
        var door = Obj("FarDoor");
        player.Asset = asset;
        // FarDoor is no child of the player's object, so only the binding lets the tracks with the
        // path "Door" reach it.
        player.Bind("Door", door);
        player.Play();
        _host.RunFrames(4);
        Assert.Equal(4f, door.Transform.LocalPosition.X, 4);
        player.Stop();
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void The_sample_timeline_loads_with_the_game_clips()
    {
        var clips = AudioClipLibrary.Load(Path.Combine(AppContext.BaseDirectory, "content", "audio", "clips.json"));
        var asset = TimelineAsset.Load(Path.Combine(AppContext.BaseDirectory, "content", "timelines", "HelicopterArrival.json"), clips.Get);
        Assert.Equal("HelicopterArrival", asset.Name);
        // The pattern needs a looping audio track whose clip name was found in the library.
        Assert.Contains(asset.Tracks, t => t is AudioTrack { Clip: not null, Loop: true });
    }

    /// <summary>
    /// One broken rule per row. The lookup passed below finds no clip at all, which is what makes
    /// the name 'Nope' an error.
    /// </summary>
    [Theory]
    [InlineData("""{ "duration": 1, "tracks": [ { "type": "fade" } ] }""", "tracks[0].type: 'fade' is not a track type")]
    [InlineData("""{ "duration": 1, "tracks": [ { "type": "activation", "start": 0.5, "end": 2 } ] }""", "tracks[0].end: is after the timeline's end")]
    [InlineData("""{ "duration": 1, "tracks": [ { "type": "move", "from": [0, 0], "to": [1, 1, 1] } ] }""", "tracks[0].from: must be [x, y, z]")]
    [InlineData("""{ "duration": 1, "tracks": [ { "type": "audio", "clip": "Nope" } ] }""", "tracks[0].clip: no audio clip named 'Nope'")]
    [InlineData("""{ "tracks": [] }""", "duration: missing")]
    public void Timeline_errors_name_the_file_and_the_field(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => TimelineAsset.Parse(json, "content/timelines/Bad.json", _ => null));
        Assert.StartsWith("content/timelines/Bad.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Trail_records_the_path_ages_it_out_and_clears()
    {
        var obj = Obj("Projectile");
        var trail = obj.AddComponent<TrailRenderer>();
        trail.Time = 0.3f;
        for (var i = 0; i < 3; i++)
        {
            obj.Transform.Position = new Vector3(i, 0, 0);
            _host.Step();
        }
        Assert.Equal(3, trail.PointCount);
        Assert.Equal(Vector3.Zero, trail.GetPoint(0).Position);

        // The points date from 0.125, 0.25 and 0.375 s. At 0.5 s the first is 0.375 s old, beyond
        // the 0.3 s limit, and drops out; the object has not moved, so no new point takes its
        // place.
        _host.Step();
        Assert.Equal(2, trail.PointCount);

        trail.Clear();
        Assert.Equal(0, trail.PointCount);
        trail.Emitting = false;
        // With emitting off, even a long move must leave no point.
        obj.Transform.Position = new Vector3(9, 0, 0);
        _host.Step();
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void Line_points_are_copied_with_their_object()
    {
        var obj = Obj("Guide");
        var line = obj.AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(0, 0.1f, 0), new Vector3(3, 0.1f, 4)]);
        line.SetWidth(0.2f);
        var copy = SceneObject.Instantiate(obj).GetComponent<LineRenderer>()!;
        Assert.Equal(line.Points, copy.Points);
        Assert.Equal(0.2f, copy.EndWidth);
        // The copy has to own its points: moving one on the original must not move it on the copy.
        line.SetPosition(1, Vector3.One);
        Assert.NotEqual(line.GetPosition(1), copy.GetPosition(1));
    }
}
