using _Client_.Scripts;
using Brivex.Core.Runtime;
using Engine.Content;
using Engine.Loop;
using Engine.Platform;

namespace Game.Tests.Support;

/// <summary>
/// The one rig of boot tests: the game started headless from its context scene over a fresh data folder, as a
/// player starts it, with the log written meanwhile. <see cref="Launch"/> ends the running game, if any, and starts
/// it again over the same folder. Dispose puts back every setting the game or the test changed.
/// </summary>
public sealed class GameBoot : IDisposable
{
    private readonly IDisposable _sink;

    public GameBoot(string name = "game-boot")
    {
        DataFolder = Path.Combine(Path.GetTempPath(), name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Application.DataPath = DataFolder;
        _sink = Log.AddSink(Logged.Add);
    }

    public string DataFolder { get; }
    public HeadlessHost? Host { get; private set; }
    public List<Log.Entry> Logged { get; } = new();
    public IEnumerable<string> Problems => Logged.Where(e => e.Level is LogLevel.Error or LogLevel.Exception).Select(e => e.Message);

    /// <summary>The container of the running game's composition root.</summary>
    public static IBxContainer Container => BxContextRoot.Container!;

    public static T Service<T>() where T : class => Container.Resolve<T>()!;

    /// <summary>
    /// Starts the game: a new runtime over the game's content (freshly read, since the services write into its
    /// assets, unless the test gives its own), then the context scene loaded.
    /// </summary>
    public HeadlessHost Launch(ContentDatabase? content = null)
    {
        Host?.Dispose();
        Host = null;
        var host = new HeadlessHost();
        var root = GameContent.FindContentRoot();
        HeadlessHost.InstallContent(host.Runtime, content ?? GameContent.Load(root), root);
        Host = host;
        host.LoadScene("Context");
        return host;
    }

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
        Application.DataPath = "";
        Application.TargetFrameRate = -1;
        Time.TimeScale = 1f;
        SocialPlatform.Current = new SocialPlatform();
        BxDebug.SetDebug(true);
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException) { }
    }
}
