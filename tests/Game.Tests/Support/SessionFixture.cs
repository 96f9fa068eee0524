using Brivex.Core.Runtime;
using Engine.Loop;
using Engine.Storage;

namespace Game.Tests.Support;

/// <summary>
/// A headless runtime with a preference store in a temporary folder installed as its store module, and the
/// log written meanwhile. <see cref="Relaunch"/> ends the session and starts another over the same file, as a
/// player closing and reopening the game.
/// </summary>
public sealed class SessionFixture : IDisposable
{
    private readonly IDisposable _sink;

    public SessionFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "game-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        _sink = Log.AddSink(Logged.Add);
        Start();
    }

    public string Folder { get; }
    public string StoreFile => Path.Combine(Folder, StoreLocation.FileName);
    public HeadlessHost Host { get; private set; } = null!;
    public PreferenceStore Store { get; private set; } = null!;
    public List<Log.Entry> Logged { get; } = new();
    public IEnumerable<string> Warnings => Logged.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);

    public void Relaunch()
    {
        Host.Dispose();
        Start();
    }

    /// <summary>A container holding the objects in bind order (each under its own class unless bound by the
    /// caller), injected in that order.</summary>
    public static BxContainer Compose(Action<BxContainer> bind)
    {
        var container = TestContainer.Create();
        bind(container);
        container.Inject();
        return container;
    }

    private void Start()
    {
        Host = new HeadlessHost();
        Store = PreferenceStore.Open(StoreFile);
        Host.Runtime.SetModule(Store);
    }

    public void Dispose()
    {
        Host.Dispose();
        _sink.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException) { }
    }
}
