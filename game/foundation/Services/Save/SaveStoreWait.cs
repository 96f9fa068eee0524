using Engine.Loop;

namespace _Client_.Scripts.Services;

internal static class SaveStoreWait
{
    /// <summary>Resumes on the first later frame on which the store reports itself initialised, testing once per frame.</summary>
    public static async Task UntilReady(ISaveService saveService)
    {
        do await Wait.NextFrame();
        while (!saveService.IsInitialized);
    }
}
