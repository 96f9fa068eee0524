using System.ComponentModel;
using System.Diagnostics;
using Engine.Loop;

namespace Desktop;

/// <summary>A font file on this machine and the face inside it (non-zero only for collections).</summary>
public readonly record struct FontFile(string Path, int FaceIndex);

/// <summary>Finds fonts through fontconfig's command line tools; finds nothing where they are missing.</summary>
public static class SystemFonts
{
    /// <summary>The file fontconfig gives for <paramref name="family"/>, if it is an outline font.</summary>
    public static FontFile? Match(string family)
    {
        var output = Run("fc-match", "-f", "%{file}|%{index}", family);
        return output is null ? null : ParseLine(output.Trim());
    }

    /// <summary>An installed font that can draw Chinese, Japanese and Korean, preferring Noto Sans CJK.</summary>
    public static FontFile? FindCjk()
    {
        // U+4E00 and U+3042 (a hiragana) are in every font that covers the three scripts at all.
        var output = Run("fc-list", ":charset=4e00 3042", "-f", "%{file}|%{index}|%{family}|%{style}\n");
        if (output is null) return null;
        FontFile? best = null;
        var bestScore = int.MinValue;
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = line.Split('|');
            if (parts.Length < 4 || ParseLine($"{parts[0]}|{parts[1]}") is not { } file) continue;
            var score = 0;
            if (parts[2].Contains("Noto Sans CJK", StringComparison.OrdinalIgnoreCase)) score += 4;
            if (parts[2].Contains("CJK SC", StringComparison.OrdinalIgnoreCase)) score += 1;
            if (parts[3].Split(',').Any(s => s.Trim() is "Regular" or "Book")) score += 2;
            if (score > bestScore || (score == bestScore && string.CompareOrdinal(file.Path, best!.Value.Path) < 0))
            {
                best = file;
                bestScore = score;
            }
        }
        return best;
    }

    private static FontFile? ParseLine(string line)
    {
        var bar = line.LastIndexOf('|');
        var path = bar < 0 ? line : line[..bar];
        var index = bar >= 0 && int.TryParse(line[(bar + 1)..], out var i) && i >= 0 ? i : 0;
        var ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext is not (".ttf" or ".otf" or ".ttc" or ".otc") || !File.Exists(path)) return null;
        // fontconfig packs variable-font instances into the high bits of the index.
        return new FontFile(path, index & 0xFFFF);
    }

    private static string? Run(string tool, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var process = Process.Start(info);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? output : null;
        }
        catch (Win32Exception)
        {
            Log.Info($"{tool} is not installed; using the built-in font");
            return null;
        }
    }
}
