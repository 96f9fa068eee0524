namespace Engine.Tweens;

/// <summary>How a looping tween starts its next round.</summary>
public enum LoopType
{
    /// <summary>Back to the start value each round.</summary>
    Restart,
    /// <summary>Forward, then backward, and so on.</summary>
    Yoyo,
    /// <summary>Each round continues from where the last ended (start and end move by the change).</summary>
    Incremental,
}

/// <summary>How a rotation tween reaches its end angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end orientation (never more than 180 degrees about any axis).</summary>
    Fast,
    /// <summary>Euler angles are interpolated as numbers, so 0 to 720 turns twice; use with relative ends for spins.</summary>
    FastBeyond360,
}

/// <summary>What a value tween writes.</summary>
internal enum TweenChannel : byte
{
    None,
    Float,
    Vector2,
    Vector3,
    Color,
    Position,
    LocalPosition,
    PositionX,
    PositionY,
    PositionZ,
    LocalPositionX,
    LocalPositionY,
    LocalPositionZ,
    LocalScale,
    Rotation,
    LocalRotation,
    EulerAngles,
    LocalEulerAngles,
    Jump,
    LocalJump,
    PunchScale,
}
