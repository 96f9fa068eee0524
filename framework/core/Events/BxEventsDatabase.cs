/*
 * Flattens the authored groups of events into a single table for the code generator. Generate
 * walks the group containers and their event containers, whose names and ids come from
 * BxTypeContainer, and hands back one BxGenerationData that maps ids to paths.
 */
using Brivex.Core.Runtime;
using Engine.Scenes;

namespace Brivex.Events.Runtime;

/// <summary>The events configuration asset; it only feeds the generated <c>BxEvents</c> table.</summary>
public class BxEventsDatabase : BxDatabase
{
    public const string MenuEntry = "Brivex/Events Database";

    [Authored] private BxEventsGroupContainer[] eventsGroupContainers = Array.Empty<BxEventsGroupContainer>();

    public BxEventsGroupContainer[] EventsGroupContainers => eventsGroupContainers;

    public override string Title => "Events";

    protected override void Generate(out BxGenerationData[] generationData)
    {
        var properties = BxGenerationData.NewProperties();
        // Group "Hub" with entry "Start" gives "Hub/Start" under the entry's id; the group's own
        // id is not used. Entries with the same id collapse into one, with the last path kept.
        foreach (var group in eventsGroupContainers)
            foreach (var entry in group.EventContianers)
                properties[entry._Id] = group._Name + "/" + entry._Name;
        generationData = new[] { new BxGenerationData("BxEvents", new[] { "using Brivex.Events.Runtime;" }, typeof(BxEvent), properties) };
    }
}

[Serializable]
public class BxEventsGroupContainer : BxTypeContainer
{
    [Authored] private BxEventContainer[] eventContianers = Array.Empty<BxEventContainer>();

    /// <summary>
    /// BxSerializedFields creates nested objects through a parameterless constructor, so this one
    /// must stay beside the named one.
    /// </summary>
    public BxEventsGroupContainer()
    {
    }

    public BxEventsGroupContainer(string name) : base(name)
    {
    }

    public BxEventContainer[] EventContianers => eventContianers;
}

[Serializable]
public class BxEventContainer : BxTypeContainer
{
    public BxEventContainer()
    {
    }

    public BxEventContainer(string name) : base(name)
    {
    }
}
