namespace Engine.Content;

/// <summary>Shared data loaded from content (configuration assets, clips, materials). Copies of objects
/// share assets rather than copying them.</summary>
public abstract class Asset
{
    /// <summary>The asset's name, unique among assets of its content folder.</summary>
    [NonSerialized] public string AssetName = "";

    public override string ToString() => string.IsNullOrEmpty(AssetName) ? GetType().Name : AssetName;
}
