namespace Desktop;

/// <summary>
/// Tells whether a sound device can be there at all. On Linux without a sound card or a sound server, opening
/// the device fails anyway, after the sound library has printed dozens of lines of its own; asking first keeps
/// the one line the audio system logs.
/// </summary>
internal static class SoundCheck
{
    public static bool MayHaveDevice(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd")) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtimeDir)
            && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"))))
            return true;
        // A hand-made sound configuration may lead anywhere (a network server, a null device for tests).
        var home = Environment.GetEnvironmentVariable("HOME");
        if (File.Exists("/etc/asound.conf") || (!string.IsNullOrEmpty(home) && File.Exists(Path.Combine(home, ".asoundrc")))) return true;
        reason = "there is no sound card (/dev/snd) and no sound server";
        return false;
    }
}
