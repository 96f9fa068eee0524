/*
 * Checks the generator that writes a component wrapper class for each struct marked with
 * BxGenerateAuthoring. Most tests write C# sources into a temporary root through Source, call
 * TableGenerator.Run and then read the generated file, the stale list or the exception. The last
 * test uses reflection instead, comparing the marked types of the built framework assembly with
 * the wrappers compiled into it. The temporary root is made in the constructor and removed in
 * Dispose, so tests share no files.
 */
using System.Reflection;
using Brivex.ECS.Runtime;
using Tools.Generate;

namespace Framework.Tests.Generation;

public class WrapperGeneratorTests : IDisposable
{
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "wrappers-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs before each test, so the folder and its Game.slnx marker are there before any source is
    /// written.
    /// </summary>
    public WrapperGeneratorTests() => File.WriteAllText(Path.Combine(Directory.CreateDirectory(_temp).FullName, "Game.slnx"), "<Solution />");

    /// <summary>
    /// Needs no existence check, because the constructor has already created the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>
    /// Replaces a file that is already there, which is how a test takes a mark away between two
    /// runs. Missing parent folders are created first, as WriteAllText does not create them.
    /// </summary>
    private void Source(string path, string text)
    {
        var full = Path.Combine(_temp, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// A word starts at a capital, but a run of capitals stays together up to the one that begins
    /// the next word: "HTTPServerRef" splits into HTTP, Server and Ref. A closing Ref is spelled
    /// out as Reference. Digits and underscores stay with the text before them, so
    /// "BxTrigger3D_Active" gives "Trigger3", "D_" and "Active".
    /// </summary>
    [Theory]
    [InlineData("NavMeshAgentRef", "Brivex/ECS/Components/Nav Mesh Agent Reference")]
    [InlineData("DroneA", "Brivex/ECS/Components/Drone A")]
    [InlineData("BxTrigger3D_Active", "Brivex/ECS/Components/Bx Trigger3 D_ Active")]
    [InlineData("CameraComponent", "Brivex/ECS/Components/Camera Component")]
    [InlineData("HTTPServerRef", "Brivex/ECS/Components/HTTP Server Reference")]
    [InlineData("Init", "Brivex/ECS/Components/Init")]
    public void Menu_entries_split_the_name_into_words(string name, string entry) => Assert.Equal(entry, WrapperGenerator.MenuEntry(name));

    [Fact]
    public void Every_marked_struct_gets_one_wrapper_in_its_projects_generated_folder_and_unmarking_removes_it()
    {
        // Covers marks in a shared attribute list, in separate lists and under the full attribute
        // name, on top-level and nested structs. The commented mark and the unmarked struct must
        // yield nothing.
        Source("game/battle/Components.cs", """
            using Brivex.ECS.Runtime;
            namespace _Client_.Scripts.ECS.Components;

            // [BxGenerateAuthoring] in a comment is not a mark
            [Serializable, BxGenerateAuthoring]
            public struct Autoaim { public float radius; }

            [Serializable]
            public struct NotMarked { }

            public static class Holder
            {
                [System.Serializable]
                [Brivex.ECS.Runtime.BxGenerateAuthoringAttribute]
                public struct Nested { }
            }
            """);
        // Adds a block-scoped namespace and a record struct, both of which must be understood like
        // the forms above.
        Source("game/hub/Zones.cs", """
            namespace _Client_.Scripts.Hub
            {
                [Serializable][BxGenerateAuthoring] public record struct PayZone(int price);
            }
            """);
        // Build output must be skipped. If this copy were read, its Autoaim would clash with the
        // real one and Run would throw.
        Source("game/obj/Debug/Copy.cs", "[Serializable, BxGenerateAuthoring] public struct Autoaim { }");

        TableGenerator.Run(_temp, check: false);

        var text = File.ReadAllText(Path.Combine(_temp, "game/Generated/BxComponentWrappers.cs"));
        // The expected text holds bare \n line ends, so the generated file must use them on every
        // platform.
        Assert.Contains("[global::Brivex.ECS.Runtime.BxComponentMenu(\"Brivex/ECS/Components/Autoaim\")]\n[global::Brivex.ECS.Runtime.BxDisallowMultipleComponent]\n" +
            "public sealed partial class _Autoaim : global::Brivex.ECS.Runtime.BxComponent<global::_Client_.Scripts.ECS.Components.Autoaim>\n{\n}\n", text);
        // The wrapper takes only the struct's simple name, while its type argument spells out the
        // full path through Holder.
        Assert.Contains("class _Nested : global::Brivex.ECS.Runtime.BxComponent<global::_Client_.Scripts.ECS.Components.Holder.Nested>", text);
        Assert.Contains("class _PayZone : global::Brivex.ECS.Runtime.BxComponent<global::_Client_.Scripts.Hub.PayZone>", text);
        Assert.DoesNotContain("NotMarked", text);
        // Wrappers are written per project, and nothing under framework/ecs is marked here, so no
        // file may appear there.
        Assert.False(File.Exists(Path.Combine(_temp, "framework/ecs/Generated/BxComponentWrappers.cs")));
        Assert.True(TableGenerator.Run(_temp, check: true).UpToDate);

        // Once both sources are unmarked the wrapper file has no reason to exist: check mode
        // reports it as stale and the next writing run deletes it.
        Source("game/battle/Components.cs", "namespace X; public struct Autoaim { }");
        Source("game/hub/Zones.cs", "");
        Assert.Equal(new[] { "game/Generated/BxComponentWrappers.cs: nothing generates it" }, TableGenerator.Run(_temp, check: true).Stale);
        TableGenerator.Run(_temp, check: false);
        Assert.False(File.Exists(Path.Combine(_temp, "game/Generated/BxComponentWrappers.cs")));
    }

    [Theory]
    [InlineData("[BxGenerateAuthoring] public struct Bare { }", "game/A.cs:1: Bare needs [Serializable]")]
    [InlineData("[Serializable, BxGenerateAuthoring] public struct Box<T> { }", "game/A.cs:1: Box is generic")]
    [InlineData("[Serializable, BxGenerateAuthoring] public class Shape { }", "game/A.cs:1: [BxGenerateAuthoring] is for component structs; Shape is not a struct")]
    public void Marks_that_cannot_get_a_wrapper_are_reported_with_file_and_line(string source, string start)
    {
        Source("game/A.cs", source);
        // Check mode is enough, since an unusable mark throws instead of being listed as stale.
        // Only the start of the message is compared.
        var error = Assert.Throws<GenerationException>(() => TableGenerator.Run(_temp, check: true));
        Assert.StartsWith(start, error.Message);
    }

    [Fact]
    public void Two_components_of_one_name_are_reported_with_both_places()
    {
        // Different namespaces and different projects do not help, because the wrapper's name is
        // built from the simple name alone: both would become _Health.
        Source("framework/ecs/Health.cs", "namespace A; [Serializable, BxGenerateAuthoring] public struct Health { }");
        Source("game/battle/Health.cs", "namespace B; [Serializable, BxGenerateAuthoring] public struct Health { }");

        var error = Assert.Throws<GenerationException>(() => TableGenerator.Run(_temp, check: true));
        Assert.Equal("game/battle/Health.cs:1: global::B.Health and global::A.Health (framework/ecs/Health.cs:1) would both get the holder _Health; rename one", error.Message);
    }

    [Fact]
    public void The_framework_holds_exactly_one_sealed_wrapper_per_marked_component()
    {
        var assembly = typeof(BxEntity).Assembly;
        var marked = assembly.GetTypes().Where(t => t.IsDefined(typeof(BxGenerateAuthoringAttribute), false)).ToList();
        // A wrapper is recognised by its direct base being some closed form of BxComponent, so the
        // base is reduced to its open generic definition before comparing.
        var wrappers = assembly.GetTypes()
            .Where(t => t.Namespace == "Brivex.Generated" && t.BaseType is { IsGenericType: true } b && b.GetGenericTypeDefinition() == typeof(BxComponent<>))
            .ToList();

        // Keeps the comparison below from passing on two empty lists.
        Assert.Contains(typeof(Brivex.Tags.Runtime.TagRef), marked);
        // Both sides are sorted because reflection promises no order. Duplicates are kept, so a
        // second wrapper for one struct fails as surely as a missing one.
        Assert.Equal(marked.Select(t => "_" + t.Name).OrderBy(n => n), wrappers.Select(w => w.Name).OrderBy(n => n));
        foreach (var wrapper in wrappers)
        {
            Assert.True(wrapper.IsSealed);
            // DeclaredOnly leaves out fields inherited from BxComponent, so the wrapper itself
            // must add no state.
            Assert.Empty(wrapper.GetFields(BindingFlags.Instance | BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic));
            // Ties each name to the struct it really wraps; the list comparison would still pass
            // if two wrappers had swapped their type arguments.
            Assert.Equal("_" + wrapper.BaseType!.GetGenericArguments()[0].Name, wrapper.Name);
            Assert.NotNull(wrapper.GetCustomAttribute<BxDisallowMultipleComponentAttribute>());
        }
    }
}
