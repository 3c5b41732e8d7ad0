using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tween;
using Engine.UI;

namespace Zr.Menu;

/// <summary>
/// The menu's one navigation animation: panels slide vertically between each other and horizontally when the
/// menu enters or leaves, toolbars slide sideways, the bars slide in and out. Every curve is ease-out-exponential.
/// </summary>
public class AnimationSequence_GenericTheme_UI : ZrAbstract_MainMenuNavigationAnimation
{
    public const string OverlayCanvasName = "Overlay Canvas";
    public const float PanelTravel = 1536f;
    public const float BarTravel = 232f;
    public const float PanelSeconds = 1f;
    public const float BarSeconds = 0.5f;
    public const float ToolbarSeconds = 1f;
    private const EaseType Ease = EaseType.EaseOutExpo;

    public float horizontalEdge;

    public override void Initialization()
    {
        var overlay = FindObjectNamed(OverlayCanvasName);
        if (overlay?.Rect() is { } rect) horizontalEdge = rect.rect.width;
        else Log.Warning($"The menu animation found no \"{OverlayCanvasName}\"; sideways slides do not move.");
    }

    private static GameObject? FindObjectNamed(string name)
    {
        foreach (var canvas in FindAll<Canvas>())
            if (canvas.GameObject.Name == name) return canvas.GameObject;
        return null;
    }

    public void SetMovement(GameObject? go, Vector2 from, Vector2 to, float interval, EaseType easeType)
    {
        if (!go.Alive()) return;
        Tweens.Value(go, from, to, interval).SetEase(easeType).OnUpdate("HandleSelfAnchoredPositionUpdate");
    }

    /// <summary>Fades the object's canvas group; a missing or destroyed object is left alone.</summary>
    public void SetTransparency(GameObject? go, float from, float to, float interval, EaseType easeType)
    {
        if (!go.Alive()) return;
        Tweens.Value(go, from, to, interval).SetEase(easeType).OnUpdate("HandleCanvasGroupAlphaUpdate");
    }

    public override IEnumerator UpperPanelShowSequence(GameObject upperPanel)
    {
        SetMovement(upperPanel, new Vector2(0, BarTravel), Vector2.Zero, BarSeconds, Ease);
        yield return null;
    }

    public override IEnumerator UpperPanelHideSequence(GameObject upperPanel)
    {
        SetMovement(upperPanel, Vector2.Zero, new Vector2(0, BarTravel), BarSeconds, Ease);
        yield return null;
    }

    public override IEnumerator BottomPanelShowSequence(GameObject bottomPanel)
    {
        SetMovement(bottomPanel, new Vector2(0, -BarTravel), Vector2.Zero, BarSeconds, Ease);
        yield return null;
    }

    public override IEnumerator BottomPanelHideSequence(GameObject bottomPanel)
    {
        SetMovement(bottomPanel, Vector2.Zero, new Vector2(0, -BarTravel), BarSeconds, Ease);
        yield return null;
    }

    public override IEnumerator MainPanelShowSequence(GameObject panel)
    {
        SetMovement(panel, new Vector2(horizontalEdge, 0), Vector2.Zero, PanelSeconds, Ease);
        SetTransparency(panel, 0, 1, PanelSeconds, Ease);
        yield return Wait.Seconds(PanelSeconds);
    }

    public override IEnumerator MainPanelHideSequence(GameObject panel)
    {
        SetMovement(panel, Vector2.Zero, new Vector2(-horizontalEdge, 0), PanelSeconds, Ease);
        SetTransparency(panel, 1, 0, PanelSeconds, Ease);
        yield return Wait.Seconds(PanelSeconds);
    }

    public override IEnumerator GotoNextUIToolbarSequence(GameObject currentToolbar, GameObject nextToolbar)
    {
        SetMovement(nextToolbar, new Vector2(horizontalEdge, 0), Vector2.Zero, ToolbarSeconds, Ease);
        SetMovement(currentToolbar, Vector2.Zero, new Vector2(-horizontalEdge, 0), ToolbarSeconds, Ease);
        yield return Wait.Seconds(ToolbarSeconds);
    }

    public override IEnumerator GotoPrevUIToolbarSequence(GameObject currentToolbar, GameObject previousToolbar)
    {
        SetMovement(previousToolbar, Vector2.Zero, new Vector2(horizontalEdge, 0), ToolbarSeconds, Ease);
        SetMovement(currentToolbar, new Vector2(-horizontalEdge, 0), Vector2.Zero, ToolbarSeconds, Ease);
        yield return Wait.Seconds(ToolbarSeconds);
    }

    public override IEnumerator GotoNextUIPanelSequence(GameObject currentPanel, GameObject nextPanel, Sequence? exitWait, Sequence? entryWait)
    {
        if (exitWait is not null) yield return exitWait;
        SetMovement(currentPanel, Vector2.Zero, new Vector2(0, PanelTravel), PanelSeconds, Ease);
        if (entryWait is not null) yield return entryWait;
        SetMovement(nextPanel, new Vector2(0, -PanelTravel), Vector2.Zero, PanelSeconds, Ease);
        yield return Wait.Seconds(PanelSeconds);
    }

    public override IEnumerator GotoPrevUIPanelSequence(GameObject currentPanel, GameObject previousPanel, Sequence? exitWait, Sequence? entryWait)
    {
        if (exitWait is not null) yield return exitWait;
        SetMovement(previousPanel, Vector2.Zero, new Vector2(0, -PanelTravel), PanelSeconds, Ease);
        if (entryWait is not null) yield return entryWait;
        SetMovement(currentPanel, new Vector2(0, PanelTravel), Vector2.Zero, PanelSeconds, Ease);
        yield return Wait.Seconds(PanelSeconds);
    }
}

/// <summary>The upper bar's title: fades out, takes the latest requested text, fades back in.</summary>
public class TitleTextUpdate : Behaviour
{
    public float Interval = 1f;
    public Text? TextRef;
    public string TextToChange = "";
    public Color ColorFrom;
    public Color ColorTo;

    protected override void OnCreate()
    {
        TextRef ??= GetComponent<Text>();
        if (TextRef is not null) ColorFrom = TextRef.Color;
        ColorTo = new Color(ColorFrom.r, ColorFrom.g, ColorFrom.b, 0);
    }

    public void UpdateText(string text)
    {
        TextToChange = text;
        Tweens.Value(GameObject, ColorFrom, ColorTo, Interval * 0.5f).SetEase(EaseType.Linear)
            .OnUpdate("whenTweenUpdateUpdateTextColor").OnComplete("whenTweenFinishChangeText");
    }

    private void whenTweenUpdateUpdateTextColor(Color color)
    {
        if (TextRef is not null) TextRef.Color = color;
    }

    private void whenTweenFinishChangeText()
    {
        Tweens.Stop(GameObject);
        if (TextRef is not null) TextRef.Content = TextToChange;
        Tweens.Value(GameObject, ColorTo, ColorFrom, Interval * 0.5f).OnUpdate("whenTweenUpdateUpdateTextColor");
    }
}
