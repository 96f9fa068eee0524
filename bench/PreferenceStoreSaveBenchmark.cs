using BenchmarkDotNet.Attributes;
using Engine.Storage;

namespace Bench;

/// <summary>
/// What one save costs the thread that makes it: a changed value set and flushed, as the item service does on
/// every kill (<see cref="SetAndFlush"/>); and how long the value then takes to be committed to the file
/// (<see cref="SetFlushAndWaitForCommit"/>, the writer thread's commit with its sync, seen from the caller).
/// The store file is on the temporary folder's disk.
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
        _store.SetInt("Item_Items/Cash", ++_value);
        _store.Flush();
    }

    [Benchmark]
    public bool SetFlushAndWaitForCommit()
    {
        _store.SetInt("Item_Items/Cash", ++_value);
        _store.Flush();
        return _store.WaitForWriter(TimeSpan.FromSeconds(10));
    }
}
