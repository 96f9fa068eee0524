using Brivex.Core.Runtime;
using Brivex.Graphs.Runtime;
using Engine.Graphs;
using Engine.Loop;
using Engine.Tweens;

namespace _Client_.Scripts.Graphs;

/// <summary>Sets the game's time scale, at once or by a tween on real time (so it also runs from a scale of 0).</summary>
[BxGraphTask("Brivex/Misc", "Set TimeScale")]
public class TimeActionTask : BxActionTask
{
    public GraphParameter<float> scale = new();
    public float scaleChangingDuration;
    public float scaleChangingDelay;
    private Tween? _scaleChangingTween;

    public override string Info => $"Set <color=#d18b21>timeScale</color> to <color=yellow>{scale}</color>";

    protected override void Init(IBxContainer container)
    {
    }

    protected override void OnExecute()
    {
        var target = scale.Value;
        if (scaleChangingDuration <= 0f)
        {
            Time.TimeScale = target;
            EndAction(true);
            return;
        }
        // The previous change jumps to its end; its completion ends this run at once, and the new change still
        // runs to its own target (ending a run that is over already does nothing).
        if (_scaleChangingTween is { IsActive: true } running) running.Complete();
        _scaleChangingTween = Tweener.To(() => Time.TimeScale, value => Time.TimeScale = value, target, scaleChangingDuration)
            .SetDelay(scaleChangingDelay)
            .SetUpdate(true)
            .OnComplete(() => EndAction(true));
    }
}

/// <summary>Waits a number of real seconds, whatever the time scale. Stopped by its graph, it stops waiting.</summary>
[BxGraphTask("Brivex/Game", "Unscaled Wait")]
public class UnscaledWaitActionTask : BxActionTask
{
    public GraphParameter<float> waitTime = 1f;
    private CancellationTokenSource? _waiting;

    public override string Info => $"Wait <color=yellow>{waitTime}</color> unscaled sec.";

    protected override void Init(IBxContainer container)
    {
    }

    protected override void OnExecute()
    {
        _waiting = new CancellationTokenSource();
        Routines.Run(WaitAndEnd, _waiting.Token, this);
    }

    protected override void OnStop()
    {
        _waiting?.Cancel();
        _waiting = null;
    }

    private async Task WaitAndEnd(CancellationToken token)
    {
        await Wait.Delay(waitTime.Value, TimeKind.Unscaled, token);
        if (!token.IsCancellationRequested) EndAction(true);
    }
}
