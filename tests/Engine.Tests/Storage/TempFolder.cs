/*
 * Gives a test its own uniquely named folder and collects log entries through a sink for as long
 * as the object lives. Dispose detaches the sink and then deletes the folder with its contents.
 */
using Engine.Loop;

namespace Engine.Tests.Storage;

/// <summary>A fresh folder per test, removed afterwards, and the engine log entries written meanwhile.</summary>
public sealed class TempFolder : IDisposable
{
    private readonly IDisposable _sink;

    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        // Property initializers run before the constructor body, so the list already exists when
        // its Add is handed over.
        _sink = Log.AddSink(Logged.Add);
    }

    public string Path { get; }

    public string StoreFile => System.IO.Path.Combine(Path, "prefs.db");

    public List<Log.Entry> Logged { get; } = new();

    public IEnumerable<Log.Entry> Errors => Logged.Where(e => e.Level >= LogLevel.Error);

    /// <summary>
    /// Sorted by ordinal because Directory.GetFiles promises no order.
    /// </summary>
    public string[] FileNames() =>
        Directory.GetFiles(Path).Select(f => System.IO.Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();

    /// <summary>Marks a file read-only, or writable again, in the way of the platform.</summary>
    public static void SetReadOnly(string file, bool readOnly)
    {
        // Outside Windows the mode is replaced, not restored: making a file writable again leaves
        // access for its owner alone.
        if (OperatingSystem.IsWindows())
            File.SetAttributes(file, readOnly ? FileAttributes.ReadOnly : FileAttributes.Normal);
        else
            File.SetUnixFileMode(file, readOnly
                ? UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead
                : UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    public void Dispose()
    {
        _sink.Dispose();
        try
        {
            // Only IOException is swallowed; a refused access would surface, so a test that
            // write-protects a file should undo that first.
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException) { }
    }
}
