using Brivex.Core.Runtime;
using Brivex.Graphs.Runtime;
using Brivex.Pools.Runtime;
using _Client_.Scripts.Services;

namespace _Client_.Scripts.Graphs;

/// <summary>
/// True once the saved progress has been read into the services and every pooled template is ready, so that
/// the current location can be asked for and a battle can spawn. It stands where the full-load condition of
/// the boot flow will stand, which also waits for the loading screen.
/// </summary>
[BxGraphTask("Brivex", "Is Progress Loaded")]
public class IsProgressLoadedConditionTask : BxConditionTask
{
    private TechService? _techService;
    private IBxPoolsService? _poolsService;

    public override string Info => "<color=yellow>Is Progress Loaded</color>";

    protected override void Init(IBxContainer container)
    {
        _techService = container.Resolve<TechService>();
        _poolsService = container.Resolve<IBxPoolsService>();
    }

    protected override bool OnCheck() => _techService is { IsInitialized: true } && _poolsService is { IsInitialized: true };
}
