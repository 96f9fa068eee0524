using Engine.Loop;
using Engine.Storage;

// Child process of the kill tests. It prints a line only once the values that line names are committed, so the
// parent knows exactly what a kill must not lose.
if (args is not [var mode and ("loop" or "pending"), var path])
{
    Console.Error.WriteLine("usage: StoreProbe loop|pending <store file>");
    return 2;
}

// Stdout carries only the committed indices; log lines go to stderr.
Log.ConsoleEnabled = false;
Log.AddSink(e => Console.Error.WriteLine($"[{e.Level}] {e.Message}"));
var guard = TimeSpan.FromMinutes(1);
using var store = PreferenceStore.Open(path);
if (mode == "pending")
{
    store.SetInt("flushed", 1);
    store.SetInt("doomed", 1);
    store.Flush();
    if (!store.WaitForWriter(guard)) return 3;
    store.SetInt("pending", 2);
    store.DeleteKey("doomed");
    Console.Out.WriteLine("ready");
    // The parent never answers: it kills this process while these writes are unflushed.
    Console.In.ReadLine();
    return 0;
}

// Each round writes several keys and is flushed as the game flushes a save: without waiting, so that the writer
// thread is usually committing when the kill comes. One key is shared, so the parent can check that a kill never
// leaves half a round behind. Every few rounds the probe waits for the writer and prints the rounds committed.
var printed = 0;
for (var i = 0; i < int.MaxValue; i++)
{
    store.SetInt($"int_{i}", i);
    store.SetString($"text_{i}", new string((char)('a' + i % 26), 3000));
    store.SetInt("last", i);
    store.Flush();
    if (i % 7 != 6) continue;
    if (!store.WaitForWriter(guard)) return 3;
    for (; printed <= i; printed++) Console.Out.WriteLine(printed);
}
return 0;
