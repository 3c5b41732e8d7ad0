namespace Zr.Geometry;

/// <summary>The rotation angle of a free-form hold in degrees, as a piecewise curve of relative segments.</summary>
public class Rotation1D : GenericEvalUnitList<float, Rotation1D.Rotation1DSegment>
{
    public override float ApplyOffset(float value, float offset) => value + offset;

    /// <summary>A turn from 0 to <see cref="EndEulerAngle"/> degrees.</summary>
    public class Rotation1DSegment : GenericEvalUnit<float>
    {
        public float EndEulerAngle { get; set; }

        public override float EvaluateUneased(float t) => 0f + EndEulerAngle * (t < 0f ? 0f : t > 1f ? 1f : t);
    }
}
