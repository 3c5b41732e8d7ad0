using System.Numerics;

namespace Zr.Geometry;

/// <summary>The 2D path of a free-form hold, as a piecewise curve of relative segments.</summary>
public class Trail2D : GenericEvalUnitList<Vector2, Trail2D.Trail2DSegment>
{
    public override Vector2 ApplyOffset(Vector2 value, Vector2 offset) => value + offset;

    public abstract class Trail2DSegment : GenericEvalUnit<Vector2>
    {
        /// <summary>Only <see cref="ShapeType.Line"/> has a segment class.</summary>
        public enum ShapeType
        {
            Line = 0,
            Circle = 1,
            Ellipse = 2,
            BizierCurve = 3,
        }

        public abstract ShapeType Shape { get; }
    }

    /// <summary>A straight segment from the origin to <see cref="EndPoint"/>.</summary>
    public class Line2DSegment : Trail2DSegment
    {
        public Vector2 EndPoint { get; set; }

        public override ShapeType Shape => ShapeType.Line;

        public override Vector2 EvaluateUneased(float t) => Vector2.Zero + (EndPoint - Vector2.Zero) * Clamp01(t);

        private static float Clamp01(float t) => t < 0f ? 0f : t > 1f ? 1f : t;
    }
}
