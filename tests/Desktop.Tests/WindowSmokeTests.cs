/*
 * Starts the built desktop program as a child process and judges it by exit code, printed output
 * and screenshot. For the picture test, ProjectMarkers builds the same demo scene in this process
 * and projects its cube and sphere, so the expected pixels come from the camera maths and not from
 * fixed numbers. RunDesktop is also the way other test classes launch the program: it prepares the
 * environment and arguments, waits for a free turn, and hands over to Run, which gathers the
 * output and enforces the time limit.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Engine.Content;
using Engine.Loop;
using Engine.Rendering;

namespace Desktop.Tests;

public sealed class WindowSmokeTests
{
    [SkippableFact]
    public void The_window_draws_the_demo_scene_with_plus_x_on_the_right()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display (DISPLAY is not set)");
        var dir = Directory.CreateTempSubdirectory("desktop-smoke-").FullName;
        try
        {
            // Run 30 frames of the demo and take a picture of the last one.
            var shot = Path.Combine(dir, "pictures", "shot.png");
            var (exitCode, output) = RunDesktop("--scene", Program.DemoScene, "--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"));
            Assert.True(exitCode == 0, $"The desktop program exited with {exitCode}:\n{output}");
            Assert.True(File.Exists(shot), $"No screenshot was written:\n{output}");

            var png = PngImage.Load(shot);
            Assert.True(CountColours(png) > 1, "The picture is blank: every pixel has one colour");

            // Where the camera maths puts the demo's marker objects on a screen of the picture's size.
            var (cube, sphere) = ProjectMarkers(png.Width, png.Height);
            // Checks the expected positions before the pixels: if both markers projected to one
            // side, the colour checks below would say nothing about a mirrored picture.
            Assert.True(cube.X > png.Width / 2f && sphere.X < png.Width / 2f, $"cube at {cube}, sphere at {sphere}");
            var (cx, cy) = ToPixel(cube, png.Height);
            var (sx, sy) = ToPixel(sphere, png.Height);
            Assert.True(IsRed(png[cx, cy]), $"No red cube drawn at ({cx}, {cy}) right of centre: {png[cx, cy]}");
            Assert.True(IsBlue(png[sx, sy]), $"No blue sphere drawn at ({sx}, {sy}) left of centre: {png[sx, sy]}");

            // The sphere's outline on that row is centred where the camera maths says (within the blur of its edge).
            var left = sx;
            while (left > 0 && IsBlue(png[left - 1, sy])) left--;
            // Both scans start at a pixel already known to be blue and stop at the last blue one
            // or the picture's edge, so left and right are both inside the sphere.
            var right = sx;
            while (right < png.Width - 1 && IsBlue(png[right + 1, sy])) right++;
            // With left 100 and right 140 the middle is 120, which may differ from the projected
            // centre by up to 3 pixels.
            Assert.InRange((left + right) / 2f, sphere.X - 3f, sphere.X + 3f);
            Assert.True(right - left > 20, $"The sphere is only {right - left} pixels wide");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableFact]
    public void Without_a_display_the_program_says_so_and_fails_instead_of_crashing()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The display check is for X11");

        // A null value removes the variable from the child's environment only; this process keeps
        // its own DISPLAY.
        var (exitCode, output) = RunDesktop(environment: new() { ["DISPLAY"] = null }, "--frames", "1");

        Assert.Equal(1, exitCode);
        Assert.Contains("Cannot open a window", output);
    }

    /// <summary>
    /// Gives both markers' centres in screen points for a picture of the given size. A missing
    /// camera or marker object ends in a null reference exception.
    /// </summary>
    private static (Vector3 cube, Vector3 sphere) ProjectMarkers(int width, int height)
    {
        using var host = new HeadlessHost();
        var content = _Client_.Scripts.GameContent.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        var scene = host.Scenes.CreateScene(Program.DemoScene);
        content.BuildScene(Program.DemoScene, scene);
        // The projection depends on the screen size, so this must be set before the points are
        // computed.
        RenderSettings.ScreenSize = new Vector2(width, height);
        try
        {
            var camera = Camera.Main!;
            Vector3 At(string name) => camera.WorldToScreenPoint(scene.Find(name)!.Transform.Position);
            return (At("Cube"), At("Sphere"));
        }
        finally
        {
            // The screen size is static and would otherwise carry over into later tests.
            RenderSettings.Reset();
        }
    }

    // Screen points count from the bottom, picture rows from the top.
    private static (int x, int y) ToPixel(Vector3 screen, int height) =>
        ((int)MathF.Round(screen.X), (int)MathF.Round(height - screen.Y));

    internal static int CountColoursOf(PngImage png) => CountColours(png);

    /// <summary>
    /// Compares channels by ratio, so shading does not matter much: (200, 60, 50) is red, while
    /// (200, 120, 50) is not, because twice 120 exceeds 200.
    /// </summary>
    private static bool IsRed((byte R, byte G, byte B, byte A) p) => p.R > 100 && p.R > p.G * 2 && p.R > p.B * 2;

    private static bool IsBlue((byte R, byte G, byte B, byte A) p) => p.B > 100 && p.B > p.R * 2 && p.B > p.G * 1.3;

    private static int CountColours(PngImage png)
    {
        // Each pixel's four bytes are packed into one int as the set's key. Counting stops at 1000
        // colours, so that result means "at least 1000".
        var seen = new HashSet<int>();
        for (var i = 0; i < png.Rgba.Length && seen.Count < 1000; i += 4)
            seen.Add(BitConverter.ToInt32(png.Rgba, i));
        return seen.Count;
    }

    internal static (int exitCode, string output) RunDesktop(params string[] args) => RunDesktop(new(), args);

    // A windowed run draws in software; a few at once, so that tests running beside each other do not push one
    // past its time limit. Waiting for a turn does not count against it.
    private static readonly SemaphoreSlim ProgramTurns = new(Math.Max(2, Environment.ProcessorCount / 4));

    /// <summary>
    /// Variables in the dictionary are set for the child, or removed when null; the others are
    /// inherited. The program's own arguments follow the dll path given to dotnet.
    /// </summary>
    internal static (int exitCode, string output) RunDesktop(Dictionary<string, string?> environment, params string[] args)
    {
        // The desktop program is built and copied beside this test through its project reference.
        var program = Path.Combine(AppContext.BaseDirectory, "Game.Desktop.dll");
        Assert.True(File.Exists(program), $"{program} is missing");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var (name, value) in environment)
        {
            if (value is null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        }
        info.ArgumentList.Add(program);
        foreach (var a in args) info.ArgumentList.Add(a);

        // The number of turns is a quarter of the processors but at least two: 16 processors give
        // 4, and 4 give 2. The finally block returns the turn even when Run fails on its time
        // limit.
        ProgramTurns.Wait();
        try
        {
            return Run(info);
        }
        finally
        {
            ProgramTurns.Release();
        }
    }

    private static (int exitCode, string output) Run(ProcessStartInfo info)
    {
        var output = new StringBuilder();
        using var process = new Process { StartInfo = info };
        // The two streams raise their events on background threads, so appends to the shared
        // builder are locked. Null data marks the end of a stream.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.Start();
        // Both pipes are drained while the child runs; a full pipe that nobody reads would block
        // the child until the time limit.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The desktop program did not finish within 60 s:\n{output}");
        }
        // The wait with a limit can return before the last output events have arrived; this one
        // without a limit also waits for both streams to end.
        process.WaitForExit();
        lock (output) return (process.ExitCode, output.ToString());
    }
}
