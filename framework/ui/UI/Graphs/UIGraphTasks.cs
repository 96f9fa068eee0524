using Brivex.Core.Runtime;
using Brivex.Graphs.Runtime;
using Engine.Graphs;
using Engine.Loop;

namespace Brivex.UI.Runtime.Graphs;

// Thin adapters over the UI service: actions make requests and report clicks; conditions read a screen's state
// on every check, or turn true for one check when the service relays a click.

/// <summary>Asks for a screen to be shown; ends at once, or, with <see cref="EndWhenState"/>, in the frame the
/// screen reaches <see cref="ScreenState"/>. Waiting on a screen that is not registered (or whose view goes away
/// meanwhile) would never end: that is logged and the action ends with failure.</summary>
[BxGraphTask("Brivex/UI", "Show Screen")]
public class ShowScreenActionTask : BxActionTask
{
    private IBxUIService? _uiService;
    private GraphParameter<BxScreen> _screen = new();
    public bool EndWhenState;
    public BxScreenState ScreenState = BxScreenState.Shown;

    private CancellationTokenSource? _polling;
    private readonly Func<bool> _reached;

    private bool _refused;

    public ShowScreenActionTask() => _reached = () =>
    {
        if (_uiService!.GetScreenState(_screen.Value) == ScreenState) return true;
        _refused = Refused();
        return _refused;
    };

    public override string Info => $"<color=green>Show</color> <color=yellow>{_screen}</color> Screen";

    protected override void Init(IBxContainer injectionContainer) => _uiService = injectionContainer.Resolve<IBxUIService>();

    protected override void OnExecute()
    {
        _uiService!.ShowScreen(_screen.Value);
        if (!EndWhenState)
        {
            EndAction(true);
            return;
        }
        _refused = false;
        if (_reached())
        {
            EndAction(!_refused);
            return;
        }
        _polling = new CancellationTokenSource();
        Routines.Run(WaitForState, _polling.Token, this);
    }

    // Stopped by its graph, the action stops testing: an end reported later would be ignored anyway.
    protected override void OnStop()
    {
        _polling?.Cancel();
        _polling = null;
    }

    private async Task WaitForState(CancellationToken token)
    {
        await Wait.Until(_reached, token);
        EndAction(!_refused);
    }

    // Closed is what an unregistered screen already is; any other state it never reaches.
    private bool Refused()
    {
        if (ScreenState == BxScreenState.Closed) return false;
        var screen = _screen.Value;
        if (screen is not null && !screen.IsNone && _uiService!.IsLoaded(screen)) return false;
        Log.Error($"[UI] Screen '{screen}' is not registered: it cannot become {ScreenState}, so the flow goes on without it",
            $"graph '{Graph?.Name}'");
        return true;
    }
}

/// <summary>Asks for a screen to be closed and ends at once, without waiting for the close.</summary>
[BxGraphTask("Brivex/UI", "Close Screen")]
public class CloseScreenActionTask : BxActionTask
{
    private GraphParameter<BxScreen> _screen = new();
    private IBxUIService? _uiController;

    public override string Info => $"<color=red>Close</color> <color=yellow>{_screen}</color> Screen";

    protected override void Init(IBxContainer injectionContainer) => _uiController = injectionContainer.Resolve<IBxUIService>();

    protected override void OnExecute()
    {
        _uiController!.CloseScreen(_screen.Value);
        EndAction(true);
    }
}

/// <summary>Reports a click of a button, as a tap would to every click listener of the service.</summary>
[BxGraphTask("Brivex/UI", "Button Click")]
public class ButtonClickActionTask : BxActionTask
{
    public GraphParameter<BxButton> Button = new();
    private IBxUIService? _uiService;

    public override string Info => $"<color=green>Click</color> <color=yellow>{Button}</color> Button";

    protected override void Init(IBxContainer injectionContainer) => _uiService = injectionContainer.Resolve<IBxUIService>();

    protected override void OnExecute()
    {
        _uiService!.ButtonClickCallback(Button.Value);
        EndAction(true);
    }
}

/// <summary>Reports a change of a toggle to <see cref="Value"/>; the toggle on screen is not changed.</summary>
[BxGraphTask("Brivex/UI", "Toggle Click")]
public class ToggleClickActionTask : BxActionTask
{
    public GraphParameter<BxToggle> Toggle = new();
    public bool Value;
    private IBxUIService? _uiService;

    public override string Info => $"<color=green>Click</color> <color=yellow>{Toggle}</color> Toggle";

    protected override void Init(IBxContainer injectionContainer) => _uiService = injectionContainer.Resolve<IBxUIService>();

    protected override void OnExecute()
    {
        _uiService!.ToggleClickCallback(Toggle.Value, Value);
        EndAction(true);
    }
}

/// <summary>Base of the four state conditions: true on every check while the screen is in one state.</summary>
public abstract class ScreenStateConditionTask : BxConditionTask
{
    protected GraphParameter<BxScreen> _screen = new();
    protected IBxUIService? _uiListener;

    protected abstract BxScreenState Wanted { get; }

    protected override void Init(IBxContainer injectionContainer) => _uiListener = injectionContainer.Resolve<IBxUIService>();

    protected override bool OnCheck() => _uiListener is not null && _uiListener.GetScreenState(_screen.Value) == Wanted;
}

/// <summary>True while the screen is Showing.</summary>
[BxGraphTask("Brivex/UI", "Show Screen")]
public class ShowScreenConditionTask : ScreenStateConditionTask
{
    protected override BxScreenState Wanted => BxScreenState.Showing;

    public override string Info => $"<color=green>Show </color><color=yellow>{_screen}</color> Screen";
}

/// <summary>True while the screen is Shown.</summary>
[BxGraphTask("Brivex/UI", "Screen Shown")]
public class ScreenShownConditionTask : ScreenStateConditionTask
{
    protected override BxScreenState Wanted => BxScreenState.Shown;

    public override string Info => $"<color=green>Screen </color><color=yellow>{_screen}</color> Shown";
}

/// <summary>True while the screen is Closing.</summary>
[BxGraphTask("Brivex/UI", "Close Screen")]
public class CloseScreenConditionTask : ScreenStateConditionTask
{
    protected override BxScreenState Wanted => BxScreenState.Closing;

    public override string Info => $"<color=green>Close </color><color=yellow>{_screen}</color> Screen";
}

/// <summary>True while the screen is Closed, which includes a screen that is not registered.</summary>
[BxGraphTask("Brivex/UI", "Screen Closed")]
public class ScreenClosedConditionTask : ScreenStateConditionTask
{
    protected override BxScreenState Wanted => BxScreenState.Closed;

    public override string Info => $"<color=green>Screen </color><color=yellow>{_screen}</color> Closed";
}

/// <summary>True for one check when the service relays a click of <see cref="Button"/>.</summary>
[BxGraphTask("Brivex/UI", "Button Clicked")]
public class ButtonClickedScreenConditionTask : BxConditionTask
{
    public GraphParameter<BxButton> Button = new();
    private IBxUIService? _uiListener;

    public override string Info => $"<color=green>Clicked </color><color=yellow>{Button}</color> Button";

    protected override void Init(IBxContainer injectionContainer)
    {
        _uiListener = injectionContainer.Resolve<IBxUIService>();
        if (_uiListener is not null) _uiListener.OnButtonClick += OnButtonClick;
    }

    protected override bool OnCheck() => false;

    private void OnButtonClick(BxButton button)
    {
        if (button == Button.Value) YieldReturn(true);
    }
}

/// <summary>True for one check when the service relays a change of <see cref="Toggle"/>, to either value.</summary>
[BxGraphTask("Brivex/UI", "Toggle Clicked")]
public class ToggleClickedScreenConditionTask : BxConditionTask
{
    public GraphParameter<BxToggle> Toggle = new();
    private IBxUIService? _uiListener;

    public override string Info => $"<color=green>Clicked </color><color=yellow>{Toggle}</color> Toggle";

    protected override void Init(IBxContainer injectionContainer)
    {
        _uiListener = injectionContainer.Resolve<IBxUIService>();
        if (_uiListener is not null) _uiListener.OnToggleClick += OnToggleClick;
    }

    protected override bool OnCheck() => false;

    private void OnToggleClick(BxToggle toggle, bool value)
    {
        if (toggle == Toggle.Value) YieldReturn(true);
    }
}
