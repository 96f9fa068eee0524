namespace Engine.Ecs;

/// <summary>
/// Reset hook of a component type. The pool runs it on a storage slot before the slot is first handed
/// out and again whenever the component is deleted, so a component can keep (and clear) its own
/// collections instead of allocating new ones for every add.
/// </summary>
/// <remarks>
/// The hook is called on the stored value itself, and <paramref name="c"/> refers to that same storage;
/// write through <paramref name="c"/>.
/// </remarks>
public interface ComponentAutoReset<T> where T : struct
{
    void AutoReset(ref T c);
}
