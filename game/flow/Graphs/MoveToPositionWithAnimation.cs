/*
 * Drives a navigation agent to a target that may move, and keeps its animator's speed in step.
 * OnExecute sets the agent's speed and ends at once if it is already close enough; otherwise
 * OnUpdate requests the path, renews it when the target moves and tests for arrival. Pausing and
 * stopping both go through Halt, which drops the path and the remembered target.
 */
using System.Numerics;
using Brivex.Generated;
using Brivex.Graphs.Runtime;
using Engine.Animation;
using Engine.Graphs;
using Engine.Navigation;

namespace _Client_.Scripts.Graphs;

/// <summary>
/// Walks a navigation agent to a point (following it when it moves) while writing the agent's speed to its
/// animator's "Speed"; ends with success on arrival, with failure when the agent refuses the path.
/// </summary>
[BxGraphTask("Brivex/Movement", "Move With Animation")]
public class MoveToPositionWithAnimation : GraphActionTask
{
    public GraphParameter<NavAgent> bbAgent = new();
    public GraphParameter<Animator> bbAnimator = new();
    public GraphParameter<Vector3> bbTargetPosition = new();
    public GraphParameter<float> bbSpeed = 4f;
    public GraphParameter<float> bbKeepDistance = 0.1f;
    /// <summary>
    /// Target seen by the latest update whose path was accepted; null means no request is
    /// outstanding, so the next update makes one.
    /// </summary>
    private Vector3? _lastRequest;

    public override string Info => $"Move to {bbTargetPosition} with animation";

    protected override void OnExecute()
    {
        var agent = bbAgent.Value;
        agent.Speed = bbSpeed.Value;
        // Straight-line test before any path exists: a stopping distance of 0.5 plus the default
        // 0.1 ends the task below 0.6.
        if (Vector3.Distance(agent.Transform.Position, bbTargetPosition.Value) < agent.StoppingDistance + bbKeepDistance.Value)
        {
            bbAnimator.Value?.SetFloat(AnimatorHashStrings.Speed, 0f);
            EndAction(true);
        }
    }

    protected override void OnUpdate()
    {
        var animator = bbAnimator.Value;
        if (animator is null) return;
        var agent = bbAgent.Value;
        animator.SetFloat(AnimatorHashStrings.Speed, agent.Velocity.Length());
        var target = bbTargetPosition.Value;
        // The squared limit 1e-10 equals a move of 0.00001 units, so a still target does not cause
        // a new path request every update.
        if (_lastRequest is not { } last || Vector3.DistanceSquared(last, target) >= 1e-10f)
        {
            if (!agent.SetDestination(target))
            {
                EndAction(false);
                return;
            }
        }
        _lastRequest = target;
        // Until the path is computed, the remaining distance cannot be relied on to show arrival.
        if (agent.PathPending) return;
        if (agent.RemainingDistance <= agent.StoppingDistance + bbKeepDistance.Value)
        {
            animator.SetFloat(AnimatorHashStrings.Speed, 0f);
            EndAction(true);
        }
    }

    protected override void OnPause() => Halt();

    protected override void OnStop() => Halt();

    private void Halt()
    {
        var agent = bbAgent.Value;
        if (agent is not null && agent.IsOnNavMesh && _lastRequest is not null && agent.SceneObject.ActiveInHierarchy) agent.ResetPath();
        // Forgetting the target makes the first update after a pause request the path again.
        _lastRequest = null;
    }
}
