using Engine.Content;
using Engine.Scenes;

namespace Brivex.Core.Runtime;

/// <summary>Base of the configuration assets; each kind can hand the code generator its identifier tables.</summary>
public abstract class BxDatabase : Asset
{
    [Authored] private string _remoteKey = "";

    /// <summary>The display title ("Events", "Tags", ...).</summary>
    public abstract string Title { get; }

    public virtual string RemoteKey => _remoteKey;

    /// <summary>The identifier tables to generate; none by default.</summary>
    protected virtual void Generate(out BxGenerationData[] generationData) => generationData = Array.Empty<BxGenerationData>();

    /// <summary>Overwrites the serialised fields present in <paramref name="jsonData"/>; absent ones are left.</summary>
    public virtual void UpdateRemoteData(string jsonData) => BxSerializedFields.Populate(this, jsonData, ToString());

    public void GetGenerationData(out BxGenerationData[] generationData) => Generate(out generationData);
}

/// <summary>Base of the game's data assets.</summary>
public abstract class BxData : Asset
{
}

/// <summary>Base of the game's plain models.</summary>
public abstract class BxModel
{
}
