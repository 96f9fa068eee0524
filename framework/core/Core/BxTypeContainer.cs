using Engine.Scenes;

namespace Brivex.Core.Runtime;

/// <summary>One entry (or group) of a configuration asset: its name within its group and its permanent id.</summary>
[Serializable]
public abstract class BxTypeContainer
{
    [Authored] protected string _name = "";
    // Given once, when the asset is first saved, and never changed after.
    [Authored] protected string _id = "";

    protected BxTypeContainer()
    {
    }

    protected BxTypeContainer(string name) => _name = name;

    public string _Name => _name;
    public string _Id => _id;

    /// <summary>Before-save step: an entry without an id gets a fresh one, so ids never change once given.</summary>
    public virtual void OnBeforeSerialize()
    {
        if (string.IsNullOrWhiteSpace(_id)) _id = BxConstants.NewGuidString();
    }

    public virtual void OnAfterDeserialize()
    {
    }
}
