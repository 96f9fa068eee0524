using Brivex.Scenes.Runtime;
using Engine.Loop;
using Engine.Scenes;

namespace Framework.Tests.Scenes;

/// <summary>Identifiers as a generated table would hold them (the game's tables are not visible here).</summary>
public static class TestScenes
{
    public static readonly BxScene Hub__Hub = new("9fefa083-0000-0000-0000-000000000001", "Hub/Hub");
    public static readonly BxScene Levels__Level_1 = new("9fefa083-0000-0000-0000-000000000002", "Levels/Level_1");
    public static readonly BxScene Levels__Level_2 = new("9fefa083-0000-0000-0000-000000000003", "Levels/Level_2");
    public static readonly BxScene Levels__Broken = new("9fefa083-0000-0000-0000-000000000004", "Levels/Broken");
    // In the table but not in the database.
    public static readonly BxScene Levels__Unlisted = new("9fefa083-0000-0000-0000-000000000005", "Levels/Unlisted");
    public static readonly BxScenesGroup Hub = new("9fefa083-0000-0000-0000-0000000000a1", "Hub");
    public static readonly BxScenesGroup Levels = new("9fefa083-0000-0000-0000-0000000000a2", "Levels");
}

/// <summary>
/// A running engine with a context scene (active, not listed) and three buildable content scenes, and
/// a scenes service initialised from a database that lists them (plus one path the engine cannot build).
/// </summary>
public sealed class ScenesFixture : IDisposable
{
    public const string Database = """
        { "_groups": [
          { "_name": "Hub", "_id": "9fefa083-0000-0000-0000-0000000000a1", "_scenes": [
            { "_name": "Hub", "_id": "9fefa083-0000-0000-0000-000000000001", "_scene": { "_sceneName": "HubScene", "_scenePath": "HubScene" } } ] },
          { "_name": "Levels", "_id": "9fefa083-0000-0000-0000-0000000000a2", "_scenes": [
            { "_name": "Level_1", "_id": "9fefa083-0000-0000-0000-000000000002", "_scene": { "_scenePath": "Level1Scene" } },
            { "_name": "Level_2", "_id": "9fefa083-0000-0000-0000-000000000003", "_scene": { "_scenePath": "Level2Scene" } },
            { "_name": "Broken", "_id": "9fefa083-0000-0000-0000-000000000004", "_scene": { "_scenePath": "NoSuchScene" } } ] } ] }
        """;

    public ScenesFixture()
    {
        Host = new HeadlessHost();
        Context = Host.Scenes.CreateScene("Context");
        foreach (var path in new[] { "HubScene", "Level1Scene", "Level2Scene" })
            Host.Scenes.RegisterBuilder(path, scene => new SceneObject(path + "Root", scene));
        var database = new BxScenesDatabase();
        database.UpdateRemoteData(Database);
        Service = new BxScenesService();
        Service.Init(database);
        Service.OnSceneLoad += s => Record("load " + s);
        Service.OnSceneLoaded += s => Record("loaded " + s);
        Service.OnSceneUnload += s => Record("unload " + s);
        Service.OnSceneUnloaded += s => Record("unloaded " + s);
    }

    public HeadlessHost Host { get; }
    public Scene Context { get; }
    public BxScenesService Service { get; }

    /// <summary>What happened, each with the frame it happened in.</summary>
    public List<(int Frame, string What)> Events { get; } = new();

    public IEnumerable<string> What => Events.Select(e => e.What);

    public void Record(string what) => Events.Add((Time.FrameCount, what));

    public Scene? Loaded(string path) => Host.Scenes.GetSceneByName(path);

    /// <summary>Loads a scene through the service and runs frames until its callback has run.</summary>
    public Scene LoadNow(BxScene scene, bool setActive = false)
    {
        Scene? loaded = null;
        Service.LoadScene(scene, setActive, s => loaded = s);
        if (!Host.RunUntil(() => loaded is not null, 10)) throw new TimeoutException($"{scene} did not load");
        Events.Clear();
        return loaded!;
    }

    public void Dispose() => Host.Dispose();
}
