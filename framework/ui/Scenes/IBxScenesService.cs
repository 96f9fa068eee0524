using Brivex.Core.Runtime;
using Engine.Scenes;

namespace Brivex.Scenes.Runtime;

/// <summary>
/// Additive, asynchronous loading, unloading and reloading of the listed content scenes by identifier,
/// next to the context scene. Operations return at once and call back on a later frame; requests that
/// make no sense (an unlisted scene, a scene that is not loaded) are ignored without a callback; a refused load
/// is logged and announced by <see cref="OnSceneLoadRefused"/>, so that whoever waits on it can go on.
/// </summary>
public interface IBxScenesService : IBxService, IBxInjectable
{
    /// <summary>A load (or the load half of a reload) is starting.</summary>
    event Action<BxScene> OnSceneLoad;

    /// <summary>An unload (or the unload half of a reload) is starting.</summary>
    event Action<BxScene> OnSceneUnload;

    /// <summary>A load has finished, after its callback.</summary>
    event Action<BxScene> OnSceneLoaded;

    /// <summary>An unload has finished, after its callback.</summary>
    event Action<BxScene> OnSceneUnloaded;

    /// <summary>A load was refused (an unlisted scene, or one the engine cannot build): no load callback will come.
    /// Raised after the error is logged, in the call or in the frame the engine gives up.</summary>
    event Action<BxScene> OnSceneLoadRefused;

    /// <summary>Whether the scene has a load, unload or reload in progress.</summary>
    bool IsLoading(BxScene scene);

    /// <summary>Whether any listed scene has an operation in progress.</summary>
    bool IsLoading();

    /// <summary>Whether the scene has been loaded through the service (also while it is unloading).</summary>
    bool IsLoaded(BxScene scene);

    /// <summary>The scenes of the group in database order; empty for a group that is not listed.</summary>
    BxScene[] GetBxScenes(BxScenesGroup scenesGroup);

    /// <summary>
    /// The identifier of the engine's active scene; false, with a fresh identifier named "None" that
    /// matches no scene, when the active scene is not one the service loaded.
    /// </summary>
    bool GetActiveScene(out BxScene scene);

    /// <summary>The engine scene loaded for the identifier, or null when it is not loaded.</summary>
    Scene? GetScene(BxScene scene);

    void LoadScene(BxScene scene, bool setActive, Action<Scene>? loadCallback);

    void UnloadScene(BxScene scene, Action? unloadCallback);

    /// <summary>Unloads and loads the scene back to back; it stays active when it was active.</summary>
    void ReloadScene(BxScene scene, Action? unloadCallback, Action<Scene>? loadCallback);
}
