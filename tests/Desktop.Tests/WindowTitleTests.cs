/*
 * Starts the desktop program as its own process on an X display and asks xwininfo for the window
 * tree until a window named "Survivor Hub" is listed; no window may be named "Game". The test
 * skips when DISPLAY or xwininfo is absent. Run starts xwininfo and hands back what it printed. At
 * the end the program is killed and waited for before its temporary directory is deleted.
 */
using System.Diagnostics;

namespace Desktop.Tests;

public sealed class WindowTitleTests
{
    [SkippableFact]
    public void The_window_is_titled_with_the_games_name()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display (DISPLAY is not set)");
        Skip.If(Run("xwininfo", "-version") is null, "xwininfo (x11-utils) is not installed");
        var dir = Directory.CreateTempSubdirectory("desktop-title-").FullName;
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Game.Desktop.dll"), "--scene", Program.DemoScene, "--frames", "1000000", "--data-dir", Path.Combine(dir, "data") })
            info.ArgumentList.Add(a);
        // Each xwininfo below connects and leaves; were it the display's only client, every leaving would reset the
        // virtual display and could refuse the program's own connection. The test's connection keeps it up.
        Assert.True(DisplayCheck.CanOpenWindow(out var reason, out var keepsTheDisplayUp), reason);
        using var heldConnection = keepsTheDisplayUp;
        using var program = Process.Start(info)!;
        // The redirected output has to be read, or a full pipe would block the program; the lines
        // themselves are thrown away.
        program.OutputDataReceived += (_, _) => { };
        program.ErrorDataReceived += (_, _) => { };
        program.BeginOutputReadLine();
        program.BeginErrorReadLine();
        try
        {
            // The window's name as the X server lists it, once the window is up.
            string tree = "";
            var until = DateTime.UtcNow.AddSeconds(30);
            // An early exit of the program ends the wait too, and the assertion below then fails
            // on the last tree read.
            while (DateTime.UtcNow < until && !program.HasExited && !tree.Contains("\"Survivor Hub\""))
            {
                Thread.Sleep(100);
                tree = Run("xwininfo", "-root", "-tree") ?? "";
            }
            Assert.Contains("\"Survivor Hub\"", tree);
            // The quotes are part of the search text, so a longer title that merely contains Game
            // does not match.
            Assert.DoesNotContain("\"Game\"", tree);
        }
        finally
        {
            if (!program.HasExited) program.Kill(entireProcessTree: true);
            program.WaitForExit();
            Directory.Delete(dir, recursive: true);
        }
    }

    private static string? Run(string file, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            // Reading to the end comes before waiting: a process blocked on a full pipe would
            // never exit.
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return output;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the file cannot be started, for instance because it
            // is not installed; null lets the caller skip.
            return null;
        }
    }
}
