/*
 * Compares two sorted name lists taken by reflection from the game assembly: the types marked for
 * authoring, and the generated holders. A marked type without a holder, or a holder without a
 * marked type, makes them differ.
 */
using _Client_.Scripts;
using Brivex.ECS.Runtime;

namespace Game.Tests.Ecs;

public class ComponentWrapperTests
{
    [Fact]
    public void Every_marked_game_component_has_exactly_one_generated_holder_and_no_holder_is_left_over()
    {
        var assembly = typeof(GameContent).Assembly;
        var marked = assembly.GetTypes().Where(t => t.IsDefined(typeof(BxGenerateAuthoringAttribute), false))
            .Select(t => "_" + t.Name).OrderBy(n => n, StringComparer.Ordinal);
        // A holder counts only if it is sealed and named as an underscore plus its component's
        // name, so a misnamed one shows up as missing.
        var holders = assembly.GetTypes()
            .Where(t => t.Namespace == "Brivex.Generated" && t.BaseType is { IsGenericType: true } b && b.GetGenericTypeDefinition() == typeof(BxComponent<>))
            .Where(t => t.IsSealed && t.Name == "_" + t.BaseType!.GetGenericArguments()[0].Name)
            .Select(t => t.Name).OrderBy(n => n, StringComparer.Ordinal);

        Assert.Equal(marked, holders);
    }
}
