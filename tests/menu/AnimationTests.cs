using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Zr;
using Zr.Menu;
using Zr.Presentation;

namespace Tests.Menu;

public sealed class MenuAnimationTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly AnimationSequence_GenericTheme_UI animation;
    private readonly GameObject overlay;
    private float E => animation.horizontalEdge;

    public MenuAnimationTests()
    {
        host.Runtime.Screen.SetSize(1280, 720);
        (overlay, _) = ZrUIBuilder.Canvas(AnimationSequence_GenericTheme_UI.OverlayCanvasName, 10);
        animation = overlay.AddComponent<AnimationSequence_GenericTheme_UI>();
        host.Step();
        animation.Initialization();
    }

    public void Dispose() => host.Dispose();

    private GameObject Mover(string name, Vector2 at, float alpha = 0.3f)
    {
        var go = ZrMenuUIBuilder.Stretched(name, overlay);
        ZrMenuUIBuilder.Animated(go, alpha);
        go.Rect()!.AnchoredPosition = at;
        return go;
    }

    private static Vector2 At(GameObject go) => go.Rect()!.AnchoredPosition;
    private static float Alpha(GameObject go) => go.GetComponent<CanvasGroup>()!.Alpha;

    /// <summary>Runs a sequence; returns the scaled seconds until it ended.</summary>
    private double Run(IEnumerator body, Action? atStart = null, double limit = 5)
    {
        var seq = animation.StartSequence(body);
        double start = Time.ScaledTime;
        atStart?.Invoke();
        host.StepUntil(() => seq.IsDone || Time.ScaledTime - start > limit, 1000);
        return Time.ScaledTime - start;
    }

    // operation, from, to (in units of the edge E for x where marked), seconds, ends after
    public static TheoryData<string, float, float, float, float, float, double> Bars => new()
    {
        { "UpperShow", 0, 232, 0, 0, 0.5f, 0 },
        { "UpperHide", 0, 0, 0, 232, 0.5f, 0 },
        { "BottomShow", 0, -232, 0, 0, 0.5f, 0 },
        { "BottomHide", 0, 0, 0, -232, 0.5f, 0 },
        { "MainShow", 1, 0, 0, 0, 1f, 1 },
        { "MainHide", 0, 0, -1, 0, 1f, 1 },
    };

    [Theory]
    [MemberData(nameof(Bars))]
    public void BarAndMainPanelMotions(string op, float fromX, float fromY, float toX, float toY, float seconds, double endsAfter)
    {
        var go = Mover(op, new Vector2(500, 500));
        IEnumerator body = op switch
        {
            "UpperShow" => animation.UpperPanelShowSequence(go),
            "UpperHide" => animation.UpperPanelHideSequence(go),
            "BottomShow" => animation.BottomPanelShowSequence(go),
            "BottomHide" => animation.BottomPanelHideSequence(go),
            "MainShow" => animation.MainPanelShowSequence(go),
            _ => animation.MainPanelHideSequence(go),
        };
        var from = new Vector2(fromX * (op.StartsWith("Main") ? E : 1), fromY);
        var to = new Vector2(toX * (op.StartsWith("Main") ? E : 1), toY);
        var seq = animation.StartSequence(body);
        double start = Time.ScaledTime;
        double? doneAt = null;
        Vector2? first = null, mid = null;
        while (Time.ScaledTime - start < seconds + 0.1)
        {
            host.Step();
            first ??= At(go);
            if (doneAt is null && seq.IsDone) doneAt = Time.ScaledTime - start;
            if (mid is null && Time.ScaledTime - start >= seconds * 0.5) mid = At(go);
        }
        Assert.InRange(doneAt!.Value, endsAfter, endsAfter + 0.05);   // the bars' sequences end after one frame
        // The tween starts at "from" whatever the object's position was, and eases out.
        Assert.True(Vector2.Distance(first!.Value, from) < Vector2.Distance(from, to) * 0.25f, $"{op}: starts at {from}, was {first}");
        Assert.True(Vector2.Distance(mid!.Value, to) < Vector2.Distance(from, to) * 0.1f, $"{op}: ease-out is nearly there at half time ({mid})");
        Assert.NotEqual(to, mid.Value);
        Assert.Equal(to, At(go));
        if (op == "MainShow") Assert.Equal(1f, Alpha(go));
        if (op == "MainHide") Assert.Equal(0f, Alpha(go));
    }

    [Fact]
    public void PanelsSlideVerticallyAndWaitForTheirOwnSequences()
    {
        var current = Mover("Current", Vector2.Zero);
        var next = Mover("Next", new Vector2(0, -1536));
        var exit = animation.StartSequence(Frames(10));
        var entry = animation.StartSequence(Frames(20));
        var took = Run(animation.GotoNextUIPanelSequence(current, next, exit, entry));
        Assert.Equal(new Vector2(0, 1536), At(current));   // up and away
        Assert.Equal(Vector2.Zero, At(next));              // in from below
        Assert.InRange(took, 20 / 60.0 + 1, 20 / 60.0 + 1.1);

        var took2 = Run(animation.GotoPrevUIPanelSequence(current, next, animation.StartSequence(Frames(1)), animation.StartSequence(Frames(1))));
        Assert.Equal(Vector2.Zero, At(current));            // back from above
        Assert.Equal(new Vector2(0, -1536), At(next));     // away downwards
        Assert.InRange(took2, 1, 1.1);
    }

    public static TheoryData<bool, bool, bool> Toolbars => new()
    {
        { true, true, true }, { true, false, true }, { false, true, true }, { false, false, true },
        { true, true, false }, { false, true, false },
    };

    [Theory]
    [MemberData(nameof(Toolbars))]
    public void ToolbarsSlideSidewaysAndAMissingOneIsLeftOut(bool hasCurrent, bool hasNext, bool forward)
    {
        var current = hasCurrent ? Mover("Current Toolbar", new Vector2(7, 7)) : null;
        var next = hasNext ? Mover("Next Toolbar", new Vector2(7, 7)) : null;
        var took = Run(forward ? animation.GotoNextUIToolbarSequence(current!, next!) : animation.GotoPrevUIToolbarSequence(next!, current!));
        Assert.InRange(took, 1, 1.05);
        host.StepFrames(2);
        if (forward)
        {
            if (current is not null) Assert.Equal(new Vector2(-E, 0), At(current));
            if (next is not null) Assert.Equal(Vector2.Zero, At(next));
        }
        else
        {
            if (current is not null) Assert.Equal(new Vector2(E, 0), At(current));   // the one leaving goes right
            if (next is not null) Assert.Equal(Vector2.Zero, At(next));             // the one returning comes from the left
        }
    }

    [Fact]
    public void MotionsOnMissingOrDestroyedObjectsDoNothing()
    {
        var gone = Mover("Gone", Vector2.One);
        EngineObject.DestroyImmediate(gone);
        animation.SetMovement(gone, Vector2.Zero, Vector2.One, 1, global::Engine.Tween.EaseType.EaseOutExpo);
        animation.SetTransparency(gone, 0, 1, 1, global::Engine.Tween.EaseType.EaseOutExpo);
        animation.SetTransparency(null, 0, 1, 1, global::Engine.Tween.EaseType.EaseOutExpo);
        Assert.Equal(0, global::Engine.Tween.Tweens.RunningCount);
        Assert.True(E > 2000, "the edge is the overlay canvas's width");
    }

    [Fact]
    public void ATitleChangeDuringTheFadeOutEndsWithTheLaterText()
    {
        var label = new GameObject("Title", new RectTransform(), overlay);
        var text = ZrMenuUIBuilder.Label(label, "First", 60, localized: false);
        var title = label.AddComponent<TitleTextUpdate>(t => t.TextRef = text);
        host.Step();
        title.UpdateText("Second");
        host.StepSeconds(0.2);
        Assert.Equal("First", text.Content);
        Assert.InRange(text.Color.a, 0.1f, 0.9f);   // fading out, linear
        title.UpdateText("Third");
        host.StepSeconds(0.4);
        Assert.Equal("Third", text.Content);
        host.StepSeconds(1);
        Assert.Equal(1f, text.Color.a, 3);
    }

    private static IEnumerator Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return null;
    }
}
