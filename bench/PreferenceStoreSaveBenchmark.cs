using BenchmarkDotNet.Attributes;
using Engine.Storage;

namespace Bench;

/// <summary>
/// What one save costs the thread that makes it: a changed value set and flushed, as the item service does on
/// every kill. The store file is on the temporary folder's disk, so a commit made on the calling thread pays its
/// sync here.
/// </summary>
[MemoryDiagnoser]
public class PreferenceStoreSaveBenchmark
{
    private string _folder = null!;
    private PreferenceStore _store = null!;
    private int _value;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "bench-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _store = PreferenceStore.Open(Path.Combine(_folder, StoreLocation.FileName));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void SetAndFlush()
    {
        _store.SetString("Item_Items/Cash", (++_value).ToString(System.Globalization.CultureInfo.InvariantCulture) + "_True");
        _store.Flush();
    }
}
