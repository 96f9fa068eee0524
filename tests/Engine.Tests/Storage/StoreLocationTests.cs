/*
 * Checks which folder StoreLocation.Resolve picks for the store file and that it creates that
 * folder. Each row gives an option, four environment values and a platform flag; the test turns
 * the names into paths under a temp folder and hands them over through a lookup function. The real
 * environment and platform therefore play no part in the choice.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class StoreLocationTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    // Every input is a name under the temp folder (or blank), so the test controls the whole environment.
    public static TheoryData<string, string?, string?, string?, string?, string?, bool, string> Cases => new()
    {
        // case,                     option,  GAME_DATA_DIR, XDG_DATA_HOME, HOME,   LOCALAPPDATA, windows, expected folder
        { "option wins",             "opt",   "env",         "xdg",         "home", null,         false,   "opt" },
        { "variable next",           null,    "env",         "xdg",         "home", null,         false,   "env" },
        { "empty option is unset",   "",      "env",         null,          "home", null,         false,   "env" },
        { "xdg data home",           null,    "  ",          "xdg",         "home", null,         false,   "xdg/survivor-hub" },
        { "home without xdg",        null,    null,          null,          "home", null,         false,   "home/.local/share/survivor-hub" },
        { "relative xdg is ignored", null,    null,          "./xdg",      "home", null,         false,   "home/.local/share/survivor-hub" },
        { "windows local app data",  null,    null,          "xdg",         "home", "local",      true,    "local/survivor-hub" },
        { "option wins on windows",  "opt",   null,          null,          null,   "local",      true,    "opt" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Resolves_the_folder_in_order_and_creates_it(
        string @case, string? option, string? dataDir, string? xdg, string? home, string? localAppData, bool windows, string expected)
    {
        // Blank and relative ("./...") inputs pass through as they are.
        string? Under(string? name) => string.IsNullOrWhiteSpace(name) || name.StartsWith("./") ? name
            : Path.Combine(_folder.Path, name);
        // Takes the place of the process environment; a name that is not in it comes back as null,
        // like an unset variable.
        var environment = new Dictionary<string, string?>
        {
            [StoreLocation.DataDirVariable] = Under(dataDir),
            ["XDG_DATA_HOME"] = Under(xdg),
            ["HOME"] = Under(home),
            ["LOCALAPPDATA"] = Under(localAppData),
        };

        // The platform is an argument, so the Windows rows run on any system. In "windows local
        // app data", for example, xdg and home are both set and local still wins.
        var file = StoreLocation.Resolve(Under(option), name => environment.GetValueOrDefault(name), windows);

        var folder = Path.Combine(_folder.Path, expected);
        // A plain truth check with a message, so that a failure names the row and the path it got.
        Assert.True(Path.Combine(folder, "prefs.db") == file, $"{@case}: {file}");
        // TempFolder creates only the root, so a subfolder that exists here was made by Resolve.
        Assert.True(Directory.Exists(folder), @case);
    }
}
