/*
 * Turns the command line into one TableGenerator.Run call and the outcome into an exit code: 0 for
 * success, 1 for stale results under --check or a GenerationException, 2 for bad arguments or no
 * root folder.
 */
namespace Tools.Generate;

/// <summary>
/// Writes the identifier tables in game/Generated from the databases in content/databases.
/// <c>--check</c> changes nothing and exits 1 when a table or a database id is out of date.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var check = false;
        string? root = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--check":
                    check = true;
                    break;
                // The guard sends a trailing --root with no value to the default case, so it exits
                // 2; ++i consumes the folder so the loop does not read it as an option.
                case "--root" when i + 1 < args.Length:
                    root = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"unknown argument '{args[i]}'; usage: generate [--check] [--root DIR]");
                    return 2;
            }
        }

        // An explicit --root skips both searches; the program's own folder is tried only when the
        // current directory yields nothing.
        root ??= TableGenerator.FindRoot(Directory.GetCurrentDirectory()) ?? TableGenerator.FindRoot(AppContext.BaseDirectory);
        if (root is null)
        {
            Console.Error.WriteLine("Game.slnx not found above the current folder; pass --root DIR");
            return 2;
        }

        try
        {
            var result = TableGenerator.Run(root, check);
            foreach (var line in result.Report) Console.WriteLine(line);
            // Without --check, UpToDate is ignored and the run returns 0.
            if (check && !result.UpToDate)
            {
                Console.Error.WriteLine("Generated tables are stale; run: dotnet run --project tools/generate");
                return 1;
            }
            return 0;
        }
        catch (GenerationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }
}
