using Engine.Platform;
using _Client_.Scripts.Enums;
using Brivex.Core.Runtime;
using Engine.Content;
using Engine.Scenes;

namespace _Client_.Scripts.Databases;

/// <summary>Which preset pattern each gameplay moment plays; a moment without an entry plays none.</summary>
public class VibrationsDatabase : BxDatabase, IContentValidated
{
    public const string MenuEntry = "Game/Databases/Vibrations";
    public const string DefaultFileName = "db_vibrations";

    [Authored] private VibrationTypeForPlacement[] placementsData = Array.Empty<VibrationTypeForPlacement>();
    // Built at the first lookup and kept: later changes to the table are not seen.
    private Dictionary<VibrationPlacement, HapticPreset>? _placementsDataDictionary;

    public VibrationsDatabase()
    {
    }

    public VibrationsDatabase(params VibrationTypeForPlacement[] placementsData) => this.placementsData = placementsData;

    public override string Title => "Vibrations Database";

    public Dictionary<VibrationPlacement, HapticPreset> PlacementsDataDictionaty =>
        _placementsDataDictionary ??= CreatePlacementsDictionary();

    public HapticPreset GetVibrationType(VibrationPlacement placement) =>
        PlacementsDataDictionaty.TryGetValue(placement, out var preset) ? preset : HapticPreset.None;

    /// <summary>The table as a map, in table order; a placement listed twice is an error.</summary>
    public Dictionary<VibrationPlacement, HapticPreset> CreatePlacementsDictionary()
    {
        var map = new Dictionary<VibrationPlacement, HapticPreset>();
        foreach (var entry in placementsData)
            if (!map.TryAdd(entry.Placement, entry.Type))
                throw new InvalidOperationException($"{Title}: placement {entry.Placement} has more than one entry");
        return map;
    }

    /// <summary>Each placement may be listed once: the lookup has room for one preset per moment.</summary>
    public IEnumerable<string> Validate()
    {
        var first = new Dictionary<VibrationPlacement, int>();
        for (var i = 0; i < placementsData.Length; i++)
        {
            var placement = placementsData[i].Placement;
            if (!first.TryAdd(placement, i))
                yield return $"placementsData[{i}]: placement {placement} is already mapped by placementsData[{first[placement]}]; each placement may have one entry";
        }
    }
}

/// <summary>One row of the haptics table: a moment and the preset it plays.</summary>
[Serializable]
public struct VibrationTypeForPlacement
{
    [Authored] private VibrationPlacement placement;
    [Authored] private HapticPreset type;

    public VibrationTypeForPlacement(VibrationPlacement placement, HapticPreset type)
    {
        this.placement = placement;
        this.type = type;
    }

    public readonly VibrationPlacement Placement => placement;
    public readonly HapticPreset Type => type;
}
