namespace Engine.Storage;

/// <summary>Where the preference store file lives; resolving it also creates its folder.</summary>
/// <remarks>In order: the <c>--data-dir</c> option, the <c>GAME_DATA_DIR</c> variable, then the user's data folder
/// (<c>$XDG_DATA_HOME</c> or <c>~/.local/share</c>, on Windows <c>%LOCALAPPDATA%</c>) with the game's folder.
/// Empty values count as unset.</remarks>
public static class StoreLocation
{
    public const string FileName = "prefs.db";
    public const string GameFolderName = "survivor-hub";
    public const string DataDirVariable = "GAME_DATA_DIR";

    /// <summary>The store file for the value of the <c>--data-dir</c> option (null when not given), read against the
    /// process environment.</summary>
    public static string Resolve(string? dataDirOption) =>
        Resolve(dataDirOption, Environment.GetEnvironmentVariable);

    /// <summary>The store file for the <c>--data-dir</c> value and an environment lookup of the caller's choice.</summary>
    public static string Resolve(string? dataDirOption, Func<string, string?> environment) =>
        Resolve(dataDirOption, environment, OperatingSystem.IsWindows());

    internal static string Resolve(string? dataDirOption, Func<string, string?> environment, bool windows) =>
        Path.Combine(ResolveFolder(dataDirOption, environment, windows), FileName);

    /// <summary>The data folder itself (created), where the store and the game's other files live.</summary>
    public static string ResolveFolder(string? dataDirOption) =>
        ResolveFolder(dataDirOption, Environment.GetEnvironmentVariable, OperatingSystem.IsWindows());

    internal static string ResolveFolder(string? dataDirOption, Func<string, string?> environment, bool windows)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var folder = NonEmpty(dataDirOption)
            ?? NonEmpty(environment(DataDirVariable))
            ?? Path.Combine(UserDataFolder(environment, windows), GameFolderName);
        folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static string UserDataFolder(Func<string, string?> environment, bool windows)
    {
        if (windows)
            return NonEmpty(environment("LOCALAPPDATA"))
                ?? NonEmpty(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData))
                ?? throw NoFolder();
        // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        var xdg = NonEmpty(environment("XDG_DATA_HOME"));
        if (xdg is not null && Path.IsPathRooted(xdg)) return xdg;
        var home = NonEmpty(environment("HOME"))
            ?? NonEmpty(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile))
            ?? throw NoFolder();
        return Path.Combine(home, ".local", "share");
    }

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;

    private static InvalidOperationException NoFolder() =>
        new($"No user data folder for the preference store: pass --data-dir or set {DataDirVariable}");
}
