using Engine;
using Engine.UI;

namespace Zr.UI;

public enum UIMoveMethod { Linear = 0, Bezier = 1, Parabola = 2 }

/// <summary>Moves its object once from <see cref="from"/> by <see cref="direction"/> over <see cref="interval"/> seconds, then removes itself.</summary>
public class UIPanelLinearMove : Behaviour
{
    public System.Numerics.Vector2 from;
    public System.Numerics.Vector2 direction;
    public float interval = 1f;
    public UIMoveMethod method = UIMoveMethod.Linear;
    public float currentTime;
    public float currentPercent;
    public System.Numerics.Vector2 currentPos;
    public RectTransform? selfTransRef;

    protected override void OnStart()
    {
        selfTransRef = Transform as RectTransform;
        if (selfTransRef is null)
        {
            Log.Info("cannot get rect trans from the attached game object");
            Destroy(this);
        }
    }

    protected override void OnUpdate()
    {
        if (selfTransRef is null) return;
        currentTime += Time.deltaTime;
        // An interval of 0 arrives at once.
        var p = interval > 0 ? currentTime / interval : 1f;
        if (method == UIMoveMethod.Bezier) p += (1 - p) * 2 * Time.deltaTime;
        currentPercent = p;
        if (p >= 1)
        {
            currentPos = from + direction;
            selfTransRef.AnchoredPosition = currentPos;
            Destroy(this);
            return;
        }
        currentPos = from + direction * p;
        selfTransRef.AnchoredPosition = currentPos;
    }
}

/// <summary>The clear label images of the tune cells, by full combo and clear type (Played, Cleared, Excellent).</summary>
public sealed class ClearStatusLabelResolver
{
    public Sprite?[] noFullComboClearLabels = Array.Empty<Sprite?>();
    public Sprite?[] fullComboClearLabels = Array.Empty<Sprite?>();

    /// <summary>None for NoPlay (and for a clear type without a label).</summary>
    public Sprite? GetSprite(bool fullcomboed, ZrScoreData.ClearType clearType)
    {
        var index = (int)clearType - 1;
        var labels = fullcomboed ? fullComboClearLabels : noFullComboClearLabels;
        return index >= 0 && index < labels.Length ? labels[index] : null;
    }
}

/// <summary>Shows one of two graphics by a toggle's state: the base one while off, the other while on.</summary>
public class SwapGraphicToggle : Behaviour
{
    public Graphic? baseGraphic;
    public Graphic? toggleGraphic;

    public void OnToggle(bool state)
    {
        if (baseGraphic is not null) baseGraphic.Enabled = !state;
        if (toggleGraphic is not null) toggleGraphic.Enabled = state;
    }
}
