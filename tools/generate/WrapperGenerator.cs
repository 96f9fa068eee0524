using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Tools.Generate;

/// <summary>A component struct marked for authoring, as found in source.</summary>
public sealed record MarkedComponent(string Name, string FullName, string Where);

/// <summary>
/// The component holders: every struct marked [BxGenerateAuthoring] in a project's source gets one sealed
/// wrapper "_" + its name in Brivex.Generated, written into that project's generated folder. Source is read
/// rather than built assemblies, so a removed component can never leave a wrapper that breaks the build
/// which the generator itself would need.
/// </summary>
public static class WrapperGenerator
{
    public const string AttributeName = "BxGenerateAuthoring";
    public const string FileName = "BxComponentWrappers";

    /// <summary>Source folder scanned, and the generated folder its wrappers go to.</summary>
    public static readonly (string Source, string Output)[] Projects =
    {
        ("framework", "framework/ecs/Generated"),
        ("game", "game/Generated"),
    };

    private static readonly CSharpParseOptions ParseOptions = new(LanguageVersion.Preview);

    /// <summary>The wrapper files by path relative to the root; a project without marked components has none.</summary>
    public static Dictionary<string, string> Run(string root)
    {
        var found = new List<(MarkedComponent component, string output)>();
        foreach (var (source, output) in Projects)
        {
            var dir = Path.Combine(root, source);
            if (!Directory.Exists(dir)) continue;
            foreach (var component in Scan(root, dir)) found.Add((component, output));
        }

        var byWrapper = new Dictionary<string, MarkedComponent>(StringComparer.Ordinal);
        foreach (var (component, _) in found)
        {
            var wrapper = WrapperName(component.Name);
            if (byWrapper.TryGetValue(wrapper, out var other))
                throw new GenerationException($"{component.Where}: {component.FullName} and {other.FullName} ({other.Where}) would both get the holder {wrapper}; rename one");
            byWrapper[wrapper] = component;
        }

        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (source, output) in Projects)
        {
            var components = found.Where(f => f.output == output).Select(f => f.component).ToList();
            if (components.Count == 0) continue;
            files[output + "/" + FileName + ".cs"] = Write(components, source);
        }
        return files;
    }

    /// <summary>Every marked struct in the .cs files below <paramref name="dir"/>, generated folders and build output left out.</summary>
    public static List<MarkedComponent> Scan(string root, string dir)
    {
        var result = new List<MarkedComponent>();
        var files = Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories)
            .Where(f => !IsSkipped(Path.GetRelativePath(dir, f)))
            .OrderBy(f => f, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            var tree = CSharpSyntaxTree.ParseText(File.ReadAllText(file), ParseOptions, relative);
            foreach (var type in tree.GetRoot().DescendantNodes().OfType<TypeDeclarationSyntax>())
            {
                if (!HasAttribute(type, AttributeName)) continue;
                var where = $"{relative}:{type.GetLocation().GetLineSpan().StartLinePosition.Line + 1}";
                if (!type.Keyword.IsKind(SyntaxKind.StructKeyword) && !type.ClassOrStructKeyword().IsKind(SyntaxKind.StructKeyword))
                    throw new GenerationException($"{where}: [{AttributeName}] is for component structs; {type.Identifier.Text} is not a struct");
                if (type.TypeParameterList is not null)
                    throw new GenerationException($"{where}: {type.Identifier.Text} is generic; a holder needs one concrete component type");
                if (!HasAttribute(type, "Serializable"))
                    throw new GenerationException($"{where}: {type.Identifier.Text} needs [Serializable] so that content can author its values");
                result.Add(new MarkedComponent(type.Identifier.Text, FullName(type), where));
            }
        }
        return result;
    }

    private static bool IsSkipped(string relative)
    {
        foreach (var part in relative.Replace('\\', '/').Split('/')[..^1])
            if (part is "bin" or "obj" or "Generated") return true;
        return false;
    }

    private static SyntaxToken ClassOrStructKeyword(this TypeDeclarationSyntax type) =>
        type is RecordDeclarationSyntax record ? record.ClassOrStructKeyword : default;

    private static bool HasAttribute(MemberDeclarationSyntax member, string name)
    {
        foreach (var list in member.AttributeLists)
        foreach (var attribute in list.Attributes)
        {
            var text = attribute.Name switch
            {
                QualifiedNameSyntax q => q.Right.Identifier.Text,
                AliasQualifiedNameSyntax a => a.Name.Identifier.Text,
                SimpleNameSyntax s => s.Identifier.Text,
                _ => attribute.Name.ToString(),
            };
            if (text == name || text == name + "Attribute") return true;
        }
        return false;
    }

    private static string FullName(TypeDeclarationSyntax type)
    {
        var parts = new List<string> { type.Identifier.Text };
        for (var node = type.Parent; node is not null; node = node.Parent)
        {
            switch (node)
            {
                case TypeDeclarationSyntax outer:
                    if (outer.TypeParameterList is not null)
                        throw new GenerationException($"{type.Identifier.Text}: declared inside the generic type {outer.Identifier.Text}");
                    parts.Add(outer.Identifier.Text);
                    break;
                case BaseNamespaceDeclarationSyntax ns:
                    parts.Add(ns.Name.ToString());
                    break;
            }
        }
        parts.Reverse();
        return "global::" + string.Join(".", parts);
    }

    public static string WrapperName(string componentName) => "_" + componentName;

    /// <summary>
    /// The add-component menu text: "Brivex/ECS/Components/" and the name split into words (a blank before a
    /// capital that follows a lower-case letter, a digit or an underscore, and before the last capital of a run
    /// followed by a lower-case letter); a trailing "Ref" is written "Reference".
    /// </summary>
    public static string MenuEntry(string componentName)
    {
        var isRef = componentName.EndsWith("Ref", StringComparison.Ordinal);
        var words = SplitWords(isRef ? componentName[..^3] : componentName);
        if (isRef) words = words.Length == 0 ? "Reference" : words + " Reference";
        return "Brivex/ECS/Components/" + words;
    }

    private static string SplitWords(string name)
    {
        var text = new StringBuilder(name.Length + 8);
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (i > 0 && char.IsUpper(c))
            {
                var previous = name[i - 1];
                var afterWordEnd = char.IsLower(previous) || char.IsDigit(previous) || previous == '_';
                var endsCapitalRun = char.IsUpper(previous) && i + 1 < name.Length && char.IsLower(name[i + 1]);
                if (afterWordEnd || endsCapitalRun) text.Append(' ');
            }
            text.Append(c);
        }
        return text.ToString();
    }

    private static string Write(List<MarkedComponent> components, string source)
    {
        var text = new StringBuilder()
            .Append("// <auto-generated>\n")
            .Append("// Written by tools/generate from the [").Append(AttributeName).Append("] component structs in ").Append(source).Append("/; do not edit.\n")
            .Append("// Mark or unmark a component and run: dotnet run --project tools/generate\n")
            .Append("// </auto-generated>\n")
            .Append("namespace Brivex.Generated;\n");
        foreach (var component in components.OrderBy(c => WrapperName(c.Name), StringComparer.Ordinal))
        {
            text.Append('\n')
                .Append("[global::Brivex.ECS.Runtime.BxComponentMenu(\"").Append(MenuEntry(component.Name)).Append("\")]\n")
                .Append("[global::Brivex.ECS.Runtime.BxDisallowMultipleComponent]\n")
                .Append("public sealed partial class ").Append(WrapperName(component.Name))
                .Append(" : global::Brivex.ECS.Runtime.BxComponent<").Append(component.FullName).Append(">\n")
                .Append("{\n}\n");
        }
        return text.ToString();
    }
}
