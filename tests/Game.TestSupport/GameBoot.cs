using _Client_.Scripts;
using Brivex.Core.Runtime;
using Engine.Content;
using Engine.Loop;
using Engine.Platform;

namespace Game.Tests.Support;

/// <summary>
/// The one rig of boot tests: the game started headless from its context scene over a fresh data folder, as a
/// player starts it, with its seed when the test gives one and the log written meanwhile. <see cref="Launch"/> ends
/// the running game, if any, and starts it again over the same folder. Every setting lives in the game's runtime,
/// so nothing needs putting back and boots in other tests run beside it.
/// </summary>
public sealed class GameBoot : IDisposable
{
    private readonly IDisposable _sink;

    public GameBoot(string name = "game-boot", int? seed = null)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Seed = seed;
        // Written from the store's writer thread too.
        _sink = Log.AddSink(e => { lock (Logged) Logged.Add(e); });
    }

    public string DataFolder { get; }
    public int? Seed { get; }
    public HeadlessHost? Host { get; private set; }
    public List<Log.Entry> Logged { get; } = new();
    public IEnumerable<string> Problems => Logged.Where(e => e.Level is LogLevel.Error or LogLevel.Exception).Select(e => e.Message);

    /// <summary>The container of the running game's composition root.</summary>
    public static IBxContainer Container => BxContextRoot.Container!;

    public static T Service<T>() where T : class => Container.Resolve<T>()!;

    /// <summary>
    /// Starts the game: a new runtime over the game's content (freshly read, since the services write into its
    /// assets, unless the test gives its own), then the context scene loaded; <paramref name="prepare"/> runs on the
    /// runtime before that load (a start scene requested, an engine setting chosen).
    /// </summary>
    public HeadlessHost Launch(ContentDatabase? content = null, Action<EngineRuntime>? prepare = null)
    {
        Host?.Dispose();
        Host = null;
        var host = NewHost();
        var root = GameContent.FindContentRoot();
        HeadlessHost.InstallContent(host.Runtime, content ?? GameContent.Load(root), root);
        Host = host;
        prepare?.Invoke(host.Runtime);
        host.LoadScene("Context");
        return host;
    }

    /// <summary>A runtime over the data folder with the boot's seed, for tests that load content themselves.</summary>
    public HeadlessHost NewHost(string? dataFolder = null) => new(new RuntimeOptions(dataFolder ?? DataFolder, Seed));

    /// <summary>Ends the running game, as a player quitting it.</summary>
    public void Quit()
    {
        Host?.Dispose();
        Host = null;
    }

    public void Dispose()
    {
        Quit();
        _sink.Dispose();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException) { }
    }
}
