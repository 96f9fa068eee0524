namespace Brivex.Core.Runtime;

/// <summary>A class that implements it gets a member-table entry; only such classes can be injected.</summary>
public interface IBxInjectable
{
}

/// <summary>Marker of services bound in the container.</summary>
public interface IBxService : IBxInjectable
{
}

/// <summary>Marker of providers (the analytics providers).</summary>
public interface IBxProvider : IBxInjectable
{
}

/// <summary>A service whose set-up finishes after its injection; callers poll it, most once per frame.</summary>
public interface IBxInitializable
{
    bool IsInitialized { get; }
}

/// <summary>Load progress from 0 to 1 (1 when done), averaged by the loading screen.</summary>
public interface IBxLoader
{
    float GetLoadValue();
}

/// <summary>Participant of the container's per-frame forwarding.</summary>
public interface IBxUpdate
{
    void Update();
}

/// <summary>Participant of the container's fixed-step forwarding.</summary>
public interface IBxFixedUpdate
{
    void Update();
}

/// <summary>Participant of the container's late-frame forwarding.</summary>
public interface IBxLateUpdate
{
    void Update();
}

/// <summary>Participant of the container's pause forwarding.</summary>
public interface IBxApplicationPause
{
    void Pause(bool state);
}

public interface IBxTool
{
}

/// <summary>Marks a field, property or method for the container to fill or call; overrides of a marked member count as marked.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class BxInjectAttribute : Attribute
{
}
