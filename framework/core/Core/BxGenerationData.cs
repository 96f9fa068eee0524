namespace Brivex.Core.Runtime;

/// <summary>One identifier table for the code generator: its class name, imports, identifier class and entries.</summary>
public readonly struct BxGenerationData
{
    public readonly string FileName;
    public readonly string[] Usings;
    public readonly Type BxType;

    /// <summary>Entry id to entry path, in the database's order.</summary>
    public readonly IReadOnlyDictionary<string, string> Properties;

    public BxGenerationData(string fileName, string[] usings, Type bxType, IReadOnlyDictionary<string, string> properties)
    {
        FileName = fileName;
        Usings = usings;
        BxType = bxType;
        Properties = properties;
    }

    /// <summary>An empty id-to-path map that keeps the first position of an id and the path of its last occurrence.</summary>
    public static OrderedDictionary<string, string> NewProperties() => new(StringComparer.Ordinal);
}
