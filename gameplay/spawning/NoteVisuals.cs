using System.Numerics;
using Engine;

namespace Zr.Gameplay;

/// <summary>
/// A colour a note visual shows (a sprite, a line or a text of the entity's template); the renderer side reads
/// it. Kept as data so depth fades and hint colours run headless.
/// </summary>
public sealed class ZrTintedPart : Component
{
    public Color color = Color.White;
    public bool visible = true;
}

/// <summary>Depth of an object that reaches the hit plane at <see cref="HitMeasure"/>.</summary>
public class BasicMovementMod : Behaviour
{
    public float HitMeasure, PosX, PosY;
    public Vector3 currentPosition;
    public float ratioOfDistance;

    public static float RatioOf(float hitMeasure, float currentMeasure) =>
        (hitMeasure - currentMeasure) / ZrPlaySettings.Current.RunThroughWindow;

    public void Step()
    {
        float measure = MeasureClock.Instance?.getCurrentMeasure() ?? 0f;
        ratioOfDistance = RatioOf(HitMeasure, measure);
        currentPosition = new Vector3(PosX, PosY, ZrPlaySettings.Current.StartFadeInDistance * ratioOfDistance);
        Transform.LocalPosition = currentPosition;
    }

    protected override void OnUpdate() => Step();
}

/// <summary>Fades an entity or a measure line by its depth: in while it comes close, out past the hit plane.</summary>
public class FadeOnDistance : Behaviour
{
    public List<ZrTintedPart> RendererRefs = new();
    public float distance;
    public float alpha = 1f;

    public static float AlphaAtDepth(float d, ZrPlaySettings s)
    {
        float p = s.Gameplay_NoteAppearanceDistancePercentage;
        float f = s.StartFadeInDistance * p, v = s.CompletelyVisibleDistance * p;
        if (d > v && d < f) return (f - d) / (f - v);
        if (d >= s.StartFadeOutDistance && d <= v) return 1f;
        if (d > s.CompletelyInvisibleDistance && d < s.StartFadeOutDistance)
            return (d - s.CompletelyInvisibleDistance) / (s.StartFadeOutDistance - s.CompletelyInvisibleDistance);
        return 0f;
    }

    public void Prepare()
    {
        alpha = 0f;
        foreach (var r in RendererRefs) r.color = r.color.WithAlpha(0f);
    }

    protected override void OnUpdate()
    {
        distance = Transform.LocalPosition.Z;
        alpha = AlphaAtDepth(distance, ZrPlaySettings.Current);
        foreach (var r in RendererRefs) r.color = r.color.WithAlpha(alpha);
    }
}

/// <summary>Parts of a note entity: its body, its solid and its shadows (the hint colour).</summary>
public class NoteEntityExtraController : Behaviour
{
    public ZrTintedPart? NoteSelf, NoteSolid;
    public List<ZrTintedPart> Shadows = new();

    public Color ShadowColor
    {
        set { foreach (var s in Shadows) s.color = value; }
    }

    public virtual void Prepare() { }
}

/// <summary>The tube of a hold: it reaches as deep as the hold's end and shortens while the hold is played.</summary>
public class HoldNoteEntityExtraController : NoteEntityExtraController
{
    public Transform? TailAnchorTransform;
    public ZrTintedPart? TubeRenderer;
    public List<Transform> IndicatorTransforms = new();
    public BasicMovementMod? movement;
    public Color FlashColor1 = new(1, 1, 1, 1);
    public Color FlashColor2 = new(1, 1, 1, 0.5f);
    public Color[] vertexColors = new Color[8];
    public bool IsShrinking;
    public float EndMeasureReference, ReferenceMeasureLength, ActualRunThroughMeasurement, ProgressPercentage;

    protected override void OnCreate() => movement ??= GetComponent<BasicMovementMod>();

    public void SetMeasureReference(float startMeasureReferenceFree, float endMeasureReferenceFree)
    {
        EndMeasureReference = endMeasureReferenceFree;
        ReferenceMeasureLength = endMeasureReferenceFree - startMeasureReferenceFree;
    }

    public override void Prepare()
    {
        for (int i = 0; i < vertexColors.Length; i++) vertexColors[i] = FlashColor1.WithAlpha(0f);
        if (movement is not null) movement.Enabled = true;
        IsShrinking = false;
    }

    public void StartShrinking()
    {
        IsShrinking = true;
        if (movement is not null) movement.Enabled = false;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, p.Y, 0f);
    }

    protected override void OnUpdate()
    {
        var settings = ZrPlaySettings.Current;
        var clock = MeasureClock.Instance;
        float measure = clock?.getCurrentMeasure() ?? 0f;
        ActualRunThroughMeasurement = settings.RunThroughWindow;
        ProgressPercentage = IsShrinking && ReferenceMeasureLength != 0 ? (EndMeasureReference - measure) / ReferenceMeasureLength : 1f;
        if (TailAnchorTransform is not null)
            TailAnchorTransform.LocalScale = new Vector3(1, 1, ReferenceMeasureLength / ActualRunThroughMeasurement * settings.StartFadeInDistance * ProgressPercentage);
        foreach (var t in IndicatorTransforms) t.LocalPosition = new Vector3(ProgressPercentage, ProgressPercentage, 0);

        Color colour;
        if (IsShrinking) colour = Color.Lerp(FlashColor1, FlashColor2, clock?.currentMeasureOffset ?? 0f);
        else colour = FlashColor1.WithAlpha(FadeOnDistance.AlphaAtDepth(Transform.LocalPosition.Z, settings));
        if (TubeRenderer is null) return;
        if (colour.a == 0f) { TubeRenderer.visible = false; return; }
        TubeRenderer.visible = true;
        TubeRenderer.color = colour;
        for (int i = 0; i < vertexColors.Length; i++) vertexColors[i] = colour;
    }
}
