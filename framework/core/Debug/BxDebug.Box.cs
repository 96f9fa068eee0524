/*
 * Holds the geometry that BxDebug's box and box-cast drawing turns into lines. Only the four front
 * corners and the centre are stored; the back corners and the world positions are computed on each
 * read, so they follow later changes to origin or a call to Rotate. As a mutable struct it is
 * copied on assignment, and rotating a copy leaves the source as it was.
 */
using System.Numerics;

namespace Brivex.Core.Runtime;

public static partial class BxDebug
{
    /// <summary>A box for debug drawing: four front corners relative to the centre; the back face mirrors them through it.</summary>
    public struct Box
    {
        public Vector3 localFrontTopLeft { get; private set; }
        public Vector3 localFrontTopRight { get; private set; }
        public Vector3 localFrontBottomLeft { get; private set; }
        public Vector3 localFrontBottomRight { get; private set; }

        /// <summary>The box's centre in world space.</summary>
        public Vector3 origin { get; set; }

        /// <summary>
        /// The front face lies at negative Z. Half extents (1, 2, 3) give a front top left of (-1,
        /// 2, -3), and the full box measures 2 by 4 by 6.
        /// </summary>
        public Box(Vector3 origin, Vector3 halfExtents)
        {
            localFrontTopLeft = new Vector3(-halfExtents.X, halfExtents.Y, -halfExtents.Z);
            localFrontTopRight = new Vector3(halfExtents.X, halfExtents.Y, -halfExtents.Z);
            localFrontBottomLeft = new Vector3(-halfExtents.X, -halfExtents.Y, -halfExtents.Z);
            localFrontBottomRight = new Vector3(halfExtents.X, -halfExtents.Y, -halfExtents.Z);
            this.origin = origin;
        }

        public Box(Vector3 origin, Vector3 halfExtents, Quaternion orientation) : this(origin, halfExtents) => Rotate(orientation);

        /// <summary>
        /// Each back corner is the negated, diagonally opposite front one: front bottom right (1,
        /// -2, -3) gives back top left (-1, 2, 3). This still holds after Rotate, because turning
        /// about the centre preserves opposite points.
        /// </summary>
        public readonly Vector3 localBackTopLeft => -localFrontBottomRight;
        public readonly Vector3 localBackTopRight => -localFrontBottomLeft;
        public readonly Vector3 localBackBottomLeft => -localFrontTopRight;
        public readonly Vector3 localBackBottomRight => -localFrontTopLeft;

        public readonly Vector3 frontTopLeft => origin + localFrontTopLeft;
        public readonly Vector3 frontTopRight => origin + localFrontTopRight;
        public readonly Vector3 frontBottomLeft => origin + localFrontBottomLeft;
        public readonly Vector3 frontBottomRight => origin + localFrontBottomRight;
        public readonly Vector3 backTopLeft => origin + localBackTopLeft;
        public readonly Vector3 backTopRight => origin + localBackTopRight;
        public readonly Vector3 backBottomLeft => origin + localBackBottomLeft;
        public readonly Vector3 backBottomRight => origin + localBackBottomRight;

        /// <summary>Rotates the front corners about the box's centre.</summary>
        public void Rotate(Quaternion orientation)
        {
            // The stored corners are overwritten, so repeated calls add up instead of setting an
            // absolute orientation.
            localFrontTopLeft = RotatePointAroundPivot(localFrontTopLeft, Vector3.Zero, orientation);
            localFrontTopRight = RotatePointAroundPivot(localFrontTopRight, Vector3.Zero, orientation);
            localFrontBottomLeft = RotatePointAroundPivot(localFrontBottomLeft, Vector3.Zero, orientation);
            localFrontBottomRight = RotatePointAroundPivot(localFrontBottomRight, Vector3.Zero, orientation);
        }

        public static Vector3 RotatePointAroundPivot(Vector3 point, Vector3 pivot, Quaternion rotation) =>
            pivot + Vector3.Transform(point - pivot, rotation);
    }
}
