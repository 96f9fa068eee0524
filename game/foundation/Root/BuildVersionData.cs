/*
 * Joins authored build details and the application's version into one string, put together anew on
 * each read, with a long commit hash cut to its first seven characters.
 */
using Engine.Content;
using Engine.Loop;
using Engine.Scenes;

namespace _Client_.Scripts;

/// <summary>The build's identity as the debug overlay shows it: "#number_branch_commit_version_build".</summary>
public class BuildVersionData : Asset
{
    [Authored] private string Build_Machine_Number = "NONE";
    [Authored] private string Build_Machine_Branch = "NONE";
    [Authored] private string Commit_Hash = "NONE";
    [Authored] private int BUILD_NUMBER = 0;

    public BuildVersionData()
    {
    }

    internal BuildVersionData(string number, string branch, string commitHash, int buildNumber)
    {
        Build_Machine_Number = number;
        Build_Machine_Branch = branch;
        Commit_Hash = commitHash;
        BUILD_NUMBER = buildNumber;
    }

    /// <summary>
    /// With number 12, branch main, hash 0123456789, application version 1.0 and build 7 this gives
    /// "#12_main_0123456_1.0_7". The invariant culture keeps the build number's form the same under
    /// any system locale.
    /// </summary>
    public string Version => string.Format(System.Globalization.CultureInfo.InvariantCulture, "#{0}_{1}_{2}_{3}_{4}",
        Build_Machine_Number, Build_Machine_Branch, ShortCommit(), Application.Version, BUILD_NUMBER);

    // A hash shorter than the usual seven characters is shown whole.
    private string ShortCommit() =>
        string.IsNullOrEmpty(Commit_Hash) || Commit_Hash == "NONE" || Commit_Hash.Length < 7 ? Commit_Hash : Commit_Hash[..7];
}
