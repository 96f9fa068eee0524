using Brivex.Core.Runtime;
using Brivex.Graphs.Runtime;
using Engine.Content;

namespace _Client_.Scripts;

/// <summary>Reads the game's content with every assembly whose types content files may name.</summary>
public static class GameContent
{
    public static ContentDatabase Load(string contentRoot)
    {
        // Assemblies load lazily; make sure the type lookup sees the framework and the game.
        ContentTypes.RegisterAssembly(typeof(BxDatabase).Assembly);
        ContentTypes.RegisterAssembly(typeof(GameContent).Assembly);
        var content = ContentDatabase.Load(contentRoot);
        // What the battle databases mean is checked here, so that bad values stop start-up like bad forms do.
        ContentChecks.BattleContentChecks.Check(content);
        // Graph files name identifiers of the generated tables; a bad graph stops start-up like any content file.
        BxGraphContent.LoadGraphs(contentRoot, typeof(GameContent).Assembly);
        return content;
    }

    /// <summary>The content folder beside the program, or the repository's when run from a build folder.</summary>
    public static string FindContentRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("No content folder beside the program or in the repository");
    }
}
