using Engine.Loop;

namespace Engine.Platform;

/// <summary>Opens web addresses in the system's browser; only http and https addresses are ever handed on.</summary>
public static class ExternalLinks
{
    private static readonly AsyncLocal<Action<Uri>?> HostOpener = new();

    /// <summary>The host's browser, for the work that set it (the program, a test); without one an address is only logged.</summary>
    public static Action<Uri>? Opener
    {
        get => HostOpener.Value;
        set => HostOpener.Value = value;
    }

    /// <summary>Opens the address; false (with a warning) when it is not an absolute http or https address.</summary>
    public static bool Open(string? url)
    {
        if (!IsWebAddress(url, out var uri))
        {
            // Other schemes (file:, javascript:, custom app schemes) could run or reveal things on the device.
            Log.Warning($"[LINK] Not opened: '{url}' is not an http or https address");
            return false;
        }
        if (Opener is { } opener) opener(uri);
        else Log.Info($"[LINK] No browser on this host; would open {uri.AbsoluteUri}");
        return true;
    }

    public static bool IsWebAddress(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }
}
