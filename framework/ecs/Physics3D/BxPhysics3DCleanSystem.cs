/*
 * Empties the six physics event pools once per run. Init pairs a filter with a pool for each event
 * type, and Run walks each filter and deletes that component from the entities found. Systems that
 * read these events must run earlier in the same list, since nothing is left for those after it.
 */
using Engine.Ecs;

namespace Brivex.ECS.Physics3D.Runtime;

/// <summary>
/// The last system of the fixed-step list: deletes every trigger and collision event, so an event lives from the
/// physics step that reported it to the end of the next fixed-step run.
/// </summary>
public sealed class BxPhysics3DCleanSystem : IEcsInitSystem, IEcsRunSystem
{
    /// <summary>
    /// These fields are filled by Init and have no usable value before it, so Run depends on Init
    /// having been called.
    /// </summary>
    private World _world = null!;
    private EntityFilter _triggerEnterEventFilter = null!;
    private EntityFilter _triggerStayEventFilter = null!;
    private EntityFilter _triggerExitEventFilter = null!;
    private EntityFilter _collisionEnterEventFilter = null!;
    private EntityFilter _collisionStayEventFilter = null!;
    private EntityFilter _collisionExitEventFilter = null!;
    private ComponentPool<BxTrigger3D_Enter> _triggerEnterEventPool = null!;
    private ComponentPool<BxTrigger3D_Stay> _triggerStayEventPool = null!;
    private ComponentPool<BxTrigger3D_Exit> _triggerExitEventPool = null!;
    private ComponentPool<BxCollision3D_Enter> _collisionEnterEventPool = null!;
    private ComponentPool<BxCollision3D_Stay> _collisionStayEventPool = null!;
    private ComponentPool<BxCollision3D_Exit> _collisionExitEventPool = null!;

    /// <summary>
    /// Each filter asks for a single event type, so an entity holding both an enter and an exit
    /// event is found by both filters and loses both.
    /// </summary>
    public void Init(SystemList systems)
    {
        _world = systems.GetWorld();
        _triggerEnterEventFilter = _world.Filter<BxTrigger3D_Enter>().End();
        _triggerStayEventFilter = _world.Filter<BxTrigger3D_Stay>().End();
        _triggerExitEventFilter = _world.Filter<BxTrigger3D_Exit>().End();
        _collisionEnterEventFilter = _world.Filter<BxCollision3D_Enter>().End();
        _collisionStayEventFilter = _world.Filter<BxCollision3D_Stay>().End();
        _collisionExitEventFilter = _world.Filter<BxCollision3D_Exit>().End();
        _triggerEnterEventPool = _world.GetPool<BxTrigger3D_Enter>();
        _triggerStayEventPool = _world.GetPool<BxTrigger3D_Stay>();
        _triggerExitEventPool = _world.GetPool<BxTrigger3D_Exit>();
        _collisionEnterEventPool = _world.GetPool<BxCollision3D_Enter>();
        _collisionStayEventPool = _world.GetPool<BxCollision3D_Stay>();
        _collisionExitEventPool = _world.GetPool<BxCollision3D_Exit>();
    }

    /// <summary>
    /// Each loop deletes the very component its filter selects on, so it relies on the filter
    /// allowing removal during enumeration. A new event type needs its own filter, pool and loop
    /// here, or its events would outlive the step.
    /// </summary>
    public void Run(SystemList systems)
    {
        foreach (var entity in _triggerEnterEventFilter) _triggerEnterEventPool.Del(entity);
        foreach (var entity in _triggerStayEventFilter) _triggerStayEventPool.Del(entity);
        foreach (var entity in _triggerExitEventFilter) _triggerExitEventPool.Del(entity);
        foreach (var entity in _collisionEnterEventFilter) _collisionEnterEventPool.Del(entity);
        foreach (var entity in _collisionStayEventFilter) _collisionStayEventPool.Del(entity);
        foreach (var entity in _collisionExitEventFilter) _collisionExitEventPool.Del(entity);
    }
}
