using Engine.Platform;

namespace _Client_.Scripts.Services;

public enum GeneratorZoneState
{
    Wait = 0,
    Pickup = 1,
    Craft = 2,
    Drop = 3,
}

/// <summary>The saved state of a hub generator zone, kept as JSON under "Generator_{0}_Data".</summary>
[Serializable]
public class GeneratorDataContainer
{
    public GeneratorZoneState state;
    public float timer;
    public int currentIndex;
    // Taken from the independent clock, so moving the device clock cannot speed a generator up.
    public DateTime dateTime;
    public int standZoneCount;
    public Dictionary<string, int> dropZoneCounts;

    public GeneratorDataContainer()
    {
        state = GeneratorZoneState.Wait;
        dateTime = IndependentClock.Now;
        dropZoneCounts = new Dictionary<string, int>();
    }

    public GeneratorDataContainer(GeneratorZoneState state, float timer, int currentIndex, DateTime dateTime, int standZoneCount,
        Dictionary<string, int> dropZoneCounts)
    {
        this.state = state;
        this.timer = timer;
        this.currentIndex = currentIndex;
        this.dateTime = dateTime;
        this.standZoneCount = standZoneCount;
        this.dropZoneCounts = dropZoneCounts;
    }

    public void Reset()
    {
        state = GeneratorZoneState.Wait;
        timer = 0f;
        currentIndex = 0;
        dateTime = IndependentClock.Now;
        standZoneCount = 0;
        dropZoneCounts.Clear();
    }
}
