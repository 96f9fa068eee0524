using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The --stats readout: each frame's time from its start to the picture handed over (the wait for the next
/// frame left out), its draw calls, the median and 95th percentile of the last five seconds in a corner of the
/// window, and the whole run's at exit.
/// </summary>
internal sealed class FrameStats
{
    private const int Window = 300;
    // The first second is loading: left out of the run's figures.
    private const int SkippedAtStart = 60;

    private readonly double[] _recent = new double[Window];
    private readonly double[] _sorted = new double[Window];
    private readonly List<double> _run = new();
    private readonly List<int> _runDraws = new();
    private int _count;
    private double _median, _p95;
    private int _draws;
    private long _start;
    private string _text = "";
    private readonly string _renderer;
    private readonly bool _msaa;

    public FrameStats(string renderer, bool msaa)
    {
        _renderer = renderer;
        _msaa = msaa;
    }

    public void Begin() => _start = Stopwatch.GetTimestamp();

    /// <summary>Ends the frame's measurement; <paramref name="draws"/> is what it drew.</summary>
    public void End(int draws)
    {
        var ms = Stopwatch.GetElapsedTime(_start).TotalMilliseconds;
        _recent[_count % Window] = ms;
        _count++;
        _draws = draws;
        if (_count > SkippedAtStart)
        {
            _run.Add(ms);
            _runDraws.Add(draws);
        }
        if (_count % 30 == 0)
        {
            var n = Math.Min(_count, Window);
            Array.Copy(_recent, _sorted, n);
            Array.Sort(_sorted, 0, n);
            _median = _sorted[n / 2];
            _p95 = _sorted[Math.Min(n - 1, n * 95 / 100)];
            _text = $"frame {_median:F1} ms median, {_p95:F1} ms p95, {_draws} draws";
        }
    }

    /// <summary>Draws the readout in the window's bottom left corner, below the game's own bars.</summary>
    public void Draw()
    {
        if (_text.Length == 0) return;
        var width = Raylib.MeasureText(_text, 16);
        var top = Raylib.GetScreenHeight() - 28;
        Raylib.DrawRectangle(4, top, width + 12, 24, new Color(0, 0, 0, 170));
        Raylib.DrawText(_text, 10, top + 4, 16, Color.White);
    }

    /// <summary>The whole run's figures, for the console.</summary>
    public string Summary()
    {
        if (_run.Count == 0) return "stats: no frames measured";
        var sorted = _run.ToArray();
        Array.Sort(sorted);
        var draws = _runDraws.ToArray();
        Array.Sort(draws);
        return $"stats: {sorted.Length} frames after the first {SkippedAtStart}: median {sorted[sorted.Length / 2]:F2} ms, " +
               $"p95 {sorted[Math.Min(sorted.Length - 1, sorted.Length * 95 / 100)]:F2} ms, max {sorted[^1]:F2} ms; " +
               $"draw calls median {draws[draws.Length / 2]}; renderer {_renderer}, multisampling {(_msaa ? "on" : "off")}";
    }
}

/// <summary>What OpenGL renders with: asked of the context once the window is up, guessed before.</summary>
internal static class GlRenderer
{
    private const uint GlRendererName = 0x1F01;
    private const uint GlMultisample = 0x809D;

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate IntPtr GetString(uint name);

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate void Capability(uint cap);

    /// <summary>
    /// Before a context exists: Mesa told to render in software, or on Linux no GPU device to render on (as
    /// under Xvfb on a machine without one).
    /// </summary>
    public static bool LikelySoftware()
    {
        var forced = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        if (forced is "1" or "true" or "yes") return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return !Directory.Exists("/dev/dri") || Directory.GetFiles("/dev/dri").Length == 0;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The current context's renderer string, or "unknown" when the GL library cannot be asked.</summary>
    public static string Name()
    {
        var text = Call<GetString, IntPtr>("glGetString", f => f(GlRendererName));
        return text == IntPtr.Zero ? "unknown" : Marshal.PtrToStringAnsi(text) ?? "unknown";
    }

    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) || renderer.Contains("software", StringComparison.OrdinalIgnoreCase);

    /// <summary>Turns multisampled drawing off in the current context (the window was opened with samples).</summary>
    public static void DisableMultisample() => Call<Capability, int>("glDisable", f =>
    {
        f(GlMultisample);
        return 0;
    });

    private static TResult? Call<TDelegate, TResult>(string name, Func<TDelegate, TResult> call) where TDelegate : Delegate
    {
        foreach (var library in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!NativeLibrary.TryLoad(library, out var handle)) continue;
            if (!NativeLibrary.TryGetExport(handle, name, out var address)) continue;
            return call(Marshal.GetDelegateForFunctionPointer<TDelegate>(address));
        }
        return default;
    }
}
