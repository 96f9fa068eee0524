namespace Brivex.Core.Runtime;

public static class BxConstants
{
    /// <summary>The all-zero GUID in its 36-character text form.</summary>
    public static readonly string EmptyGUIDString = Guid.Empty.ToString("D");

    public static readonly Guid EmptyGUID = Guid.Empty;

    public const string NONE = "None";

    /// <summary>A fresh random id in the 36-character lower-case form used everywhere.</summary>
    public static string NewGuidString() => Guid.NewGuid().ToString("D");
}
