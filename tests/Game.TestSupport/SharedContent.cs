using _Client_.Scripts;
using Engine.Content;

namespace Game.Tests.Support;

/// <summary>
/// The game's content folder, read and checked once for the whole test assembly. Only for tests that read it
/// (its assets, templates and scenes copied or built into their own scenes): a booted game writes into its
/// assets, so boots read their own (<see cref="GameBoot.Launch"/>).
/// </summary>
public static class SharedContent
{
    private static readonly Lazy<ContentDatabase> Game = new(() => GameContent.Load(GameContent.FindContentRoot()));

    public static ContentDatabase Real => Game.Value;
}
