namespace Engine.Graphs;

/// <summary>
/// An action: started by its graph, updated on every graph update while it runs, and ended either by
/// itself (<see cref="EndAction"/>) or by its graph (interrupted: the state moved on, the branch was
/// abandoned, the graph stopped).
/// Hooks: OnInit (once) -> OnExecute (each start) -> OnUpdate (each later update while running)
/// -> OnStop (whenever it stops running, ended or interrupted); OnPause / OnResume around a graph pause.
/// </summary>
public abstract class GraphActionTask : GraphTask
{
    public GraphStatus Status { get; private set; }
    public bool IsRunning => Status == GraphStatus.Running;
    public bool IsPaused { get; private set; }

    /// <summary>Seconds of graph time since the action started.</summary>
    public float ElapsedTime { get; private set; }

    /// <summary>Inside <see cref="OnStop"/>: true when the graph stopped the action, false when it ended itself.</summary>
    protected bool StoppedByGraph { get; private set; }

    protected virtual void OnExecute()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnStop()
    {
    }

    protected virtual void OnPause()
    {
    }

    protected virtual void OnResume()
    {
    }

    /// <summary>Ends the running action with success or failure; ignored when it is not running.</summary>
    public void EndAction(bool success = true)
    {
        if (Status != GraphStatus.Running) return;
        Status = success ? GraphStatus.Success : GraphStatus.Failure;
        IsPaused = false;
        StoppedByGraph = false;
        Call(Hook.Stop);
    }

    /// <summary>Starts the action (a running one keeps running); the status right after its execute hook.</summary>
    internal GraphStatus Start()
    {
        if (Status == GraphStatus.Running) return Status;
        if (InitError != null)
        {
            Status = GraphStatus.Failure;
            return Status;
        }
        Status = GraphStatus.Running;
        ElapsedTime = 0;
        IsPaused = false;
        if (!Call(Hook.Execute)) EndAction(false);
        return Status;
    }

    internal GraphStatus Tick(float deltaTime)
    {
        if (Status != GraphStatus.Running || IsPaused) return Status;
        ElapsedTime += deltaTime;
        if (!Call(Hook.Update)) EndAction(false);
        return Status;
    }

    /// <summary>Stops a running action on the graph's behalf and makes it ready to start again.</summary>
    internal void Interrupt()
    {
        if (Status == GraphStatus.Running)
        {
            Status = GraphStatus.Resting;
            IsPaused = false;
            StoppedByGraph = true;
            Call(Hook.Stop);
            StoppedByGraph = false;
        }
        Status = GraphStatus.Resting;
    }

    internal void Pause()
    {
        if (Status != GraphStatus.Running || IsPaused) return;
        IsPaused = true;
        Call(Hook.Pause);
    }

    internal void Resume()
    {
        if (Status != GraphStatus.Running || !IsPaused) return;
        IsPaused = false;
        Call(Hook.Resume);
    }

    private enum Hook { Execute, Update, Stop, Pause, Resume }

    // A switch rather than a delegate, so running hooks every frame allocates nothing.
    private bool Call(Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Execute: OnExecute(); break;
                case Hook.Update: OnUpdate(); break;
                case Hook.Stop: OnStop(); break;
                case Hook.Pause: OnPause(); break;
                default: OnResume(); break;
            }
            return true;
        }
        catch (Exception e)
        {
            LogHookException(e);
            return false;
        }
    }
}

/// <summary>An action whose agent is a T, taken from the graph's agent when the task initialises.</summary>
public abstract class GraphActionTask<TAgent> : GraphActionTask where TAgent : class
{
    public new TAgent Agent { get; private set; } = null!;

    protected override string? OnInit()
    {
        var agent = GraphAgents.Resolve<TAgent>(base.Agent);
        if (agent == null) return $"the graph has no agent of type {typeof(TAgent).Name}";
        Agent = agent;
        return null;
    }
}
