using Brivex.Core.Runtime;
using Brivex.Graphs.Runtime;
using Brivex.Pools.Runtime;
using _Client_.Scripts.Services;
using _Client_.Scripts.Views.UI;

namespace _Client_.Scripts.Graphs;

/// <summary>
/// True once the saved progress has been read into the services, every pooled template is ready and the loading
/// screen has finished, so that the current location can be asked for and a battle can spawn behind no loading
/// screen. It stands where the full-load condition of the boot flow will stand.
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

    protected override bool OnCheck() =>
        _techService is { IsInitialized: true } && _poolsService is { IsInitialized: true } && LoadingScreenView.IsGameReady;
}
