namespace Engine.Loop;

/// <summary>Points in a frame where engine modules run their work.</summary>
public enum LoopPhase
{
    /// <summary>After input was polled; pointer events are dispatched here.</summary>
    Input,
    /// <summary>Inside each fixed step, after the fixed-step calls: the physics step and contact calls.</summary>
    FixedPhysics,
    /// <summary>After the frame calls: continuations of waits, tweens, animators.</summary>
    AfterUpdate,
    /// <summary>After the late calls.</summary>
    AfterLateUpdate,
    /// <summary>Drawing; the desktop host draws here.</summary>
    Render,
    /// <summary>After destruction of objects destroyed during the frame.</summary>
    EndOfFrame,
}

/// <summary>A part of the engine created on demand per runtime, which can hook into loop phases.</summary>
public interface IEngineModule
{
    void Attach(EngineRuntime runtime);
}
