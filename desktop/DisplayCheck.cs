using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Tells whether a window can open. On Linux raylib goes on after its window system fails to start and
/// then crashes, so the program asks the X server itself first.
/// </summary>
internal static partial class DisplayCheck
{
    /// <summary>True when the X server answers; <paramref name="held"/> then keeps the check's connection open until
    /// disposed. An X server without a window manager (a virtual display) resets when its last client leaves and
    /// refuses connections meanwhile: closed at once, the check itself would make raylib's own connection fail.</summary>
    public static bool CanOpenWindow(out string reason, out IDisposable? held)
    {
        reason = "";
        held = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "DISPLAY is not set";
            return false;
        }
        try
        {
            var connection = XOpenDisplay(null);
            if (connection == IntPtr.Zero)
            {
                reason = $"the X display '{display}' cannot be reached";
                return false;
            }
            held = new Connection(connection);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libX11 here raylib's own attempt decides.
            return true;
        }
    }

    private sealed class Connection(IntPtr display) : IDisposable
    {
        private IntPtr _display = display;

        public void Dispose()
        {
            if (_display == IntPtr.Zero) return;
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
