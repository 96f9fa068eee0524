using Brivex.Core.Runtime;
using Brivex.UI.Runtime;
using Engine.Graphs;
using Engine.Loop;

namespace _Client_.Scripts.Graphs;

/// <summary>
/// Watches for what no check of the content can see: once the game has loaded, some screen must have been shown
/// within <see cref="Patience"/> seconds of real time. If none has, the flow is stuck somewhere that shows
/// nothing; the game stops with a message naming the flow's state, which the window shows instead of black.
/// </summary>
public class FlowWatchdogView : BxView
{
    /// <summary>Seconds of real time from loaded to the first screen shown.</summary>
    public const float Patience = 10f;

    [BxInject] private IBxUIService _uiService = null!;

    private StateMachineOwner? _flow;
    private float? _loadedAt;
    private bool _shown;

    protected override void Init()
    {
        base.Init();
        _flow = GetComponent<StateMachineOwner>();
        _uiService.OnScreenShown += OnScreenShown;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_uiService is not null) _uiService.OnScreenShown -= OnScreenShown;
    }

    /// <summary>True from the first frame of the watch until a screen is shown or the game is stopped.</summary>
    public bool IsWatching => _loadedAt is not null && !_shown;

    private void OnScreenShown(BxScreen screen) => _shown = true;

    protected override void Update()
    {
        if (_shown || _flow is null || !Views.UI.LoadingScreenView.IsGameReady) return;
        var now = Time.UnscaledTime;
        _loadedAt ??= now;
        if (now - _loadedAt < Patience) return;
        _shown = true;
        EngineRuntime.Current.GetModule<GameStop>().Report(
            $"The game loaded but showed nothing for {Patience:0} s: its flow '{_flow.GraphName}' is stuck in {Where(_flow.Graph)}.");
    }

    private static string Where(Graph? graph) => graph switch
    {
        StateMachine { CurrentState: { } state } => $"state '{state.Name}'",
        { IsRunning: false } => "no state: it has stopped",
        _ => "no state",
    };
}
