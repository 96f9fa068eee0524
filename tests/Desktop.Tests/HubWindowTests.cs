using Engine.Storage;

namespace Desktop.Tests;

/// <summary>The hub in the window: the game opened with "--scene Hub", at start and with cash carried.</summary>
public sealed class HubWindowTests
{
    [SkippableFact]
    public void The_hub_shows_the_player_on_the_plaza_and_the_cash_it_owns_as_bills_on_its_back()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display (DISPLAY is not set)");
        var dir = Directory.CreateTempSubdirectory("desktop-hub-").FullName;
        try
        {
            // a fresh data folder, and one whose save holds 80 cash
            var fresh = Shoot(dir, "start", cash: null);
            var rich = Shoot(dir, "cash", cash: 80);

            // the hub is drawn: grass, path, the player and the cash on the plaza
            Assert.True(WindowSmokeTests.CountColoursOf(fresh) > 20, "The hub picture has almost no colours");
            Assert.True(Count(fresh, 0, fresh.Height / 2, fresh.Width, fresh.Height, IsGrass) > fresh.Width * 20, "No grass below the plaza");
            // on the player's back (the middle of the picture), bills show only with cash owned
            var (x0, y0, x1, y1) = (fresh.Width / 2 - 25, fresh.Height * 46 / 100, fresh.Width / 2 + 25, fresh.Height * 53 / 100);
            var without = Count(fresh, x0, y0, x1, y1, IsCash);
            var with = Count(rich, x0, y0, x1, y1, IsCash);
            Assert.True(with > without + 150, $"bills on the back: {with} cash-green pixels with 80 cash (6 bills), {without} with none");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static PngImage Shoot(string dir, string name, int? cash)
    {
        var data = Path.Combine(dir, name);
        Directory.CreateDirectory(data);
        if (cash is { } owned)
        {
            using var store = PreferenceStore.Open(Path.Combine(data, StoreLocation.FileName));
            store.SetString("Item_Items/Cash", $"{owned}_True");
            store.Flush();
        }
        var shot = Path.Combine(dir, name + ".png");
        var (exitCode, output) = WindowSmokeTests.RunDesktop("--scene", "Hub", "--frames", "330", "--screenshot", shot, "--data-dir", data);
        Assert.True(exitCode == 0, $"The desktop program exited with {exitCode}:\n{output}");
        Assert.True(File.Exists(shot), $"No screenshot was written:\n{output}");
        return PngImage.Load(shot);
    }

    private static int Count(PngImage png, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        var count = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(png.Height, y1); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(png.Width, x1); x++)
                if (match(png[x, y])) count++;
        return count;
    }

    // The bills' green (#4CAF50, shaded) against the paler grass (#7DB65A) and the player's blue shirt.
    private static bool IsCash((byte R, byte G, byte B, byte A) p) => p.G > 90 && p.G > p.R * 1.6 && p.G > p.B * 1.3 && p.R < 110;

    private static bool IsGrass((byte R, byte G, byte B, byte A) p) => p.G > 150 && p.R > 100 && p.R < 170 && p.B < 120;
}
