using Brivex.Core.Runtime;

namespace Brivex.Events.Runtime;

/// <summary>Identifier of a game-wide event ("Hub/Start").</summary>
[Serializable]
public class BxEvent : BxType
{
    public BxEvent(string id, string name) : base(id, name)
    {
    }

    public BxEvent()
    {
    }
}
