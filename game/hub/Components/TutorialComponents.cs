using _Client_.Scripts.Databases;
using Brivex.ECS.Runtime;
using Engine.Animation;
using Engine.Scenes;

namespace _Client_.Scripts.ECS.Components.Tutorial;

/// <summary>The tutorial's markers of one scene: the arrows and the line that lead to the current step's target.</summary>
[Serializable]
[BxGenerateAuthoring]
public struct TutorialArrowsController
{
    // At the player, pointing to an off-screen target.
    public Transform directionArrow;
    // Hovering over a visible target.
    public Transform pointArrow;
    // On the ground, from the player to the target.
    public LineRenderer directionLine;
    public bool targetIsVisible;
    // The step for which the target was last looked up.
    public TutorialStep currentTargetStep;
    public Transform? arrowsTarget;
    public float arrowsTargetYOffset;
}

/// <summary>The object a tutorial step leads to.</summary>
[Serializable]
[BxGenerateAuthoring]
public struct TutorialArrowsTarget
{
    public TutorialStep step;
    // Height of the point arrow above this object.
    public float yOffset;
}
