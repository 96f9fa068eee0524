using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Graphs.Runtime;
using Engine.Content;
using Engine.Physics;

namespace _Client_.Scripts;

/// <summary>Reads the game's content with every assembly whose types content files may name.</summary>
public static class GameContent
{
    /// <summary>Reads and checks every file of the content folder, graphs and settings included, and the rules an editor
    /// would enforce on components: every problem of every file stops start-up together, as one <see cref="ContentException"/>.</summary>
    public static ContentDatabase Load(string contentRoot)
    {
        // Assemblies load lazily; make sure the type lookup sees the framework and the game.
        ContentTypes.RegisterAssembly(typeof(BxDatabase).Assembly);
        ContentTypes.RegisterAssembly(typeof(GameContent).Assembly);
        // Graph files name identifiers of the generated tables.
        BxGraphContent.Prepare(typeof(GameContent).Assembly);
        ContentRules.AddObjectRule(BxComponentRules.Problems);
        // The game's own sprites, so that images naming them are known when the content is checked.
        Views.UI.HudShapes.Register();
        Views.UI.SkillIcons.Register();
        Views.UI.ItemIcons.Register();
        // What the tables, texts, screens and the flow mean to one another: bad values stop start-up like bad forms do.
        var content = ContentDatabase.Load(contentRoot, ContentChecks.GameContentChecks.Find, PhysicsSettings.ContentPath);
        BxGraphContent.Install(content);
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
