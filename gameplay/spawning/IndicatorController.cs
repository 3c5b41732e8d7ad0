using System.Numerics;
using Engine;

namespace Zr.Gameplay;

/// <summary>Four edges that close in on a note's spot as its time comes, then fade out over 0.125 s.</summary>
public class IndicatorMovementV2 : Behaviour
{
    public float RefMeasureValue;
    public double RefTimeStamp;
    public float RefPositionValue;
    public List<ZrTintedPart> RendererRefs = new();
    public Color[] referenceColor = Array.Empty<Color>();
    public Transform? UpperTransform, BottomTransform, LeftTransform, RightTransform;
    public ZrTintedPart? TouchPointRenderer;
    public int touchPointIndex = -1;
    public float ratioOfDistance;
    public float currentPosition;
    public float transparency;
    public double exitTimeRemaining;
    public double lastFetchedClockTime;
    private bool referencesTaken;

    protected override void OnCreate()
    {
        if (referencesTaken) return;
        referencesTaken = true;
        if (TouchPointRenderer is not null)
            TouchPointRenderer.color = new Color(1, 1, 1, ZrPlaySettings.Current.Assistance_TouchPointTransparency);
        touchPointIndex = TouchPointRenderer is null ? -1 : RendererRefs.IndexOf(TouchPointRenderer);
        referenceColor = new Color[RendererRefs.Count];
        for (int i = 0; i < RendererRefs.Count; i++) referenceColor[i] = RendererRefs[i].color;
    }

    public void Prepare()
    {
        exitTimeRemaining = 0.125;
        lastFetchedClockTime = MeasureClock.Instance?.currentTime ?? 0;
        for (int i = 0; i < RendererRefs.Count && i < referenceColor.Length; i++) RendererRefs[i].color = referenceColor[i].WithAlpha(0f);
    }

    public void ApplySettings()
    {
        if (TouchPointRenderer is null) return;
        var c = new Color(1, 1, 1, ZrPlaySettings.Current.Assistance_TouchPointTransparency);
        TouchPointRenderer.color = c;
        if (touchPointIndex >= 0 && touchPointIndex < referenceColor.Length) referenceColor[touchPointIndex] = c;
    }

    protected override void OnUpdate()
    {
        var s = ZrPlaySettings.Current;
        var clock = MeasureClock.Instance;
        double now = clock?.currentTime ?? 0;
        float r = s.IndicatorIsMoveConstant
            ? (float)((RefTimeStamp - now) / s.IndicatorConstantMoveTime)
            : (RefMeasureValue - (clock?.getCurrentMeasure() ?? 0f)) / s.Gameplay_IndicatorMeasureToMove;
        if (r < 0) r = 0;
        ratioOfDistance = r;
        float q = RefPositionValue + s.Gameplay_IndicatorMoveDistance * r;
        currentPosition = q;
        if (UpperTransform is not null) UpperTransform.LocalPosition = new Vector3(0, q, 0);
        if (LeftTransform is not null) LeftTransform.LocalPosition = new Vector3(-q, 0, 0);
        if (BottomTransform is not null) BottomTransform.LocalPosition = new Vector3(0, -q, 0);
        if (RightTransform is not null) RightTransform.LocalPosition = new Vector3(q, 0, 0);

        float t;
        if (r >= 1) t = 0;
        else if (r > 0) t = 1 - r;
        else
        {
            exitTimeRemaining -= now - lastFetchedClockTime;
            t = (float)Math.Max(0, 8 * exitTimeRemaining);
            lastFetchedClockTime = now;
        }
        transparency = t * s.SecondaryTransparencyReductionRatio;
        for (int i = 0; i < RendererRefs.Count && i < referenceColor.Length; i++)
            RendererRefs[i].color = referenceColor[i].WithAlpha(referenceColor[i].a * transparency);
    }
}

/// <summary>Hands out pooled approach indicators.</summary>
public class IndicatorController : Behaviour, IZrIndicatorSource
{
    public ZrPoolTemplate indicatorTemplate = ZrNoteTemplates.Indicator;

    protected override void OnCreate() => ZrGameObjectPool.Instance.Warm(indicatorTemplate, 64);

    public GameObject? PlayIndicatorV2(float MeasureRefOrTimestamp)
    {
        var obj = ZrGameObjectPool.Instance.Spawn(indicatorTemplate, GameObject);
        obj.Transform.LocalScale = Vector3.One;
        var mover = obj.GetComponent<IndicatorMovementV2>();
        if (mover is not null)
        {
            var s = ZrPlaySettings.Current;
            mover.RefPositionValue = s.IndicatorRefPosition;
            if (s.IndicatorIsMoveConstant) mover.RefTimeStamp = MeasureRefOrTimestamp;
            else mover.RefMeasureValue = MeasureRefOrTimestamp;
            // Pooled indicators were warmed before this play's settings were copied in.
            mover.ApplySettings();
            mover.Prepare();
        }
        return obj;
    }
}
