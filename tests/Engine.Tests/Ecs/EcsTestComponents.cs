using Engine.Ecs;

namespace Engine.Tests.Ecs;

public struct Position
{
    public float X;
}

public struct Velocity
{
    public float X;
}

public struct Frozen
{
}

public struct Unused
{
}

/// <summary>Keeps a list that the reset hook creates once per slot and clears on every delete.</summary>
public struct Contacts : ComponentAutoReset<Contacts>
{
    public List<int> Others;
    public int Resets;

    public void AutoReset(ref Contacts c)
    {
        if (c.Others == null) c.Others = new List<int>();
        else c.Others.Clear();
        c.Resets++;
    }
}
