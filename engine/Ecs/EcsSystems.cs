namespace Engine.Ecs;

// Lifecycle of a SystemList, each pass over all systems in the order they were added:
// PreInit -> Init -> Run (every call of SystemList.Run) ... -> Destroy -> PostDestroy.

/// <summary>Marker of everything that can be added to a <see cref="SystemList"/>.</summary>
public interface IEcsSystem
{
}

/// <summary>Runs once, before any system's <see cref="IEcsInitSystem.Init"/>.</summary>
public interface IEcsPreInitSystem : IEcsSystem
{
    void PreInit(SystemList systems);
}

/// <summary>Runs once when the list is initialised.</summary>
public interface IEcsInitSystem : IEcsSystem
{
    void Init(SystemList systems);
}

/// <summary>Runs on every <see cref="SystemList.Run"/>.</summary>
public interface IEcsRunSystem : IEcsSystem
{
    void Run(SystemList systems);
}

/// <summary>Runs once when the list is destroyed.</summary>
public interface IEcsDestroySystem : IEcsSystem
{
    void Destroy(SystemList systems);
}

/// <summary>Runs once, after every system's <see cref="IEcsDestroySystem.Destroy"/>.</summary>
public interface IEcsPostDestroySystem : IEcsSystem
{
    void PostDestroy(SystemList systems);
}
