using Brivex.Core.Runtime;
using Engine.Ecs;

namespace Brivex.ECS.Runtime;

/// <summary>
/// Base of every system. When its list is initialised: injected from the container that the list carries as its
/// shared object, then <see cref="Setup"/> once. On every run of the list: <see cref="Tick"/>.
/// Destroying the list calls nothing here.
/// </summary>
public abstract class BxECSSystem : IEcsInitSystem, IEcsRunSystem, IBxInjectable
{
    public void Init(SystemList systems)
    {
        var container = systems.GetShared<IBxContainer>() ?? throw new InvalidOperationException(
            $"{GetType().Name}: the system list has no container as its shared object");
        container.Inject(this);
        Setup(ref systems, ref container);
    }

    public void Run(SystemList systems) => Tick(ref systems);

    /// <summary>Once, after injection: fetch the list's world, filters, pools and services.</summary>
    protected virtual void Setup(ref SystemList systems, ref IBxContainer container)
    {
    }

    /// <summary>On every run of the list.</summary>
    public virtual void Tick(ref SystemList systems)
    {
    }
}
