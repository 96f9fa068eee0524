namespace Engine.Ecs;

// Process-wide index per component type, so a world finds its pool of T with one array read.
internal static class ComponentTypeIds
{
    private static int _next = -1;

    internal static int Next() => Interlocked.Increment(ref _next);
}

internal static class ComponentTypeId<T> where T : struct
{
    internal static readonly int Value = ComponentTypeIds.Next();
}
