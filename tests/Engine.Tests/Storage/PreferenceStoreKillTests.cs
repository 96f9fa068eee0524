/*
 * Starts a probe program that writes to a preference store, kills it in the middle of its work and
 * opens the same file here to see what survived. StartProbe launches the child in a given mode,
 * and ReadLine waits for its output, which tells the test how far the child has got. After the
 * kill, IntegrityCheck asks SQLite directly whether the file is sound, apart from the store's own
 * checks. Where a child process cannot be started, the tests are skipped and not failed.
 */
using System.ComponentModel;
using System.Diagnostics;
using Engine.Loop;
using Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Storage;

/// <summary>Runs the store in a child process and kills it (SIGKILL on Unix) to see what a crash keeps.</summary>
public sealed class PreferenceStoreKillTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [SkippableFact]
    public async Task Kill_during_write_loop_keeps_every_committed_round_and_a_sound_file()
    {
        var printed = new List<int>();
        using (var probe = StartProbe("loop"))
        {
            // Waiting for 50 rounds makes sure that the child is well into its loop. A printed
            // number means that this round was committed.
            while (printed.Count < 50)
                printed.Add(int.Parse(await ReadLine(probe)));
            probe.Kill(entireProcessTree: true);
            // Rounds printed between the last read and the kill were committed too.
            while (await probe.StandardOutput.ReadLineAsync() is { } line) printed.Add(int.Parse(line));
            await probe.WaitForExitAsync();
        }

        Assert.Equal("ok", IntegrityCheck());
        using var store = PreferenceStore.Open(_folder.StoreFile);
        // No errors logged means that the store took the file as it was and did not set it aside
        // as damaged.
        Assert.Empty(_folder.Errors);
        foreach (var i in printed)
        {
            Assert.Equal(i, store.GetInt($"int_{i}", -1));
            Assert.Equal(3000, store.GetString($"text_{i}").Length);
        }
        // A round is one transaction: the shared key names the newest complete round and nothing is half there.
        var last = store.GetInt("last", -1);
        // The child may die after a commit but before printing it, so the last round can be ahead
        // of the output. If 57 was printed last and the file says 58, round 58 counts and no key
        // of round 59 may exist.
        Assert.True(last >= printed[^1], $"last {last}, printed {printed[^1]}");
        Assert.False(store.HasKey($"int_{last + 1}"));
        Assert.False(store.HasKey($"text_{last + 1}"));
    }

    [SkippableFact]
    public async Task Kill_loses_the_unflushed_writes_only()
    {
        using (var probe = StartProbe("pending"))
        {
            // The kill has to wait for this word. Earlier, the child might not have made its
            // writes yet, and the missing key would prove nothing.
            Assert.Equal("ready", await ReadLine(probe));
            probe.Kill(entireProcessTree: true);
            await probe.WaitForExitAsync();
        }

        Assert.Equal("ok", IntegrityCheck());
        using var store = PreferenceStore.Open(_folder.StoreFile);
        Assert.Equal(1, store.GetInt("flushed"));
        Assert.Equal(1, store.GetInt("doomed"));
        Assert.False(store.HasKey("pending"));
    }

    [SkippableFact]
    public async Task Second_process_on_one_store_says_so_and_runs_from_memory_with_the_saved_values()
    {
        using (var probe = StartProbe("loop"))
        {
            // Once a round has been printed, the child has the store open and at least one value
            // saved, which the second store can be asked for.
            var first = int.Parse(await ReadLine(probe));

            using (var second = PreferenceStore.OpenOrInMemory(_folder.StoreFile))
            {
                Assert.False(second.IsPersistent);
                Assert.Equal(first, second.GetInt($"int_{first}", -1));
                // Written and flushed on purpose: in memory this must succeed quietly without
                // touching the file.
                second.SetInt($"int_{first}", -5);
                second.Flush();
            }
            var told = Assert.Single(_folder.Logged, e => e.Level >= LogLevel.Warning);
            Assert.Contains("in use by another copy of the game", told.Message);

            // The first process has to be gone before the file is opened again below, since it
            // keeps the store in use.
            probe.Kill(entireProcessTree: true);
            await probe.WaitForExitAsync();
        }

        // The second copy wrote nothing into the first one's file.
        using var store = PreferenceStore.Open(_folder.StoreFile);
        // If the first round read was 0, a leaked -5 would show up here.
        Assert.Equal(0, store.GetInt("int_0", -1));
        Assert.Equal("ok", IntegrityCheck());
    }

    /// <summary>
    /// Runs the probe with its mode and the store's path as arguments. ArgumentList does the
    /// quoting, so a path with spaces is fine. Skip.If throws when its condition holds, so the
    /// process is not null after the second check.
    /// </summary>
    private Process StartProbe(string mode)
    {
        var probeDll = Path.Combine(AppContext.BaseDirectory, "store-probe", "StoreProbe.dll");
        Assert.True(File.Exists(probeDll), $"the probe is copied beside the tests by the build: {probeDll}");
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(probeDll);
        start.ArgumentList.Add(mode);
        start.ArgumentList.Add(_folder.StoreFile);
        Process? process = null;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or PlatformNotSupportedException)
        {
            Skip.If(true, $"cannot start a child process here: {e.Message}");
        }
        Skip.If(process is null, "cannot start a child process here");
        // The error stream is read all the time in the background; a full pipe would otherwise
        // block the child. The handler runs on another thread, hence the lock.
        process!.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_stderr) _stderr.Add(e.Data); };
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>
    /// Collects the child's error text for the message in ReadLine. Both sides lock on the list
    /// itself.
    /// </summary>
    private readonly List<string> _stderr = new();

    /// <summary>
    /// Returns the child's next line, or fails the test with its exit code and error text if the
    /// output has ended. The wait for the exit comes first, because ExitCode cannot be read from a
    /// running process and the last error lines may still be on their way.
    /// </summary>
    private async Task<string> ReadLine(Process probe)
    {
        // Only a guard against a hung child; a healthy probe answers in milliseconds.
        using var guard = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        var line = await probe.StandardOutput.ReadLineAsync(guard.Token);
        if (line is null)
        {
            await probe.WaitForExitAsync();
            string errors;
            lock (_stderr) errors = string.Join("\n", _stderr);
            Assert.Fail($"the probe ended early with code {probe.ExitCode}:\n{errors}");
        }
        return line;
    }

    // The host that runs the tests runs the probe too; the SDK names it in DOTNET_HOST_PATH.
    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        // The tests may run inside a host program of another name, which could not start the
        // probe's dll. So the own path is taken only if it is dotnet itself; otherwise the search
        // path has to supply it.
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    private string IntegrityCheck()
    {
        // Without pooling, disposing the connection really closes the file. A pooled one could
        // keep it open while the store is opened or the folder deleted.
        using var connection = new SqliteConnection($"Data Source={_folder.StoreFile};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        // SQLite answers a sound file with the single row "ok" and a damaged one with descriptions
        // of the problems, of which the first is returned and shown by the failed assertion.
        return (string)command.ExecuteScalar()!;
    }
}
