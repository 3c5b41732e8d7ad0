using System.Numerics;
using Engine;
using Engine.UI;
using Tests.Engine.UI;
using Zr;
using Zr.UI;

namespace Tests.Menu.Widgets;

public sealed class DigitRollerTests : UiFixture
{
    private DigitRollerController Roller(int lower, int upper, int side, float number, bool sideVisible = true)
    {
        var root = Make("roller", Canvas.GameObject, Vector2.Zero, new Vector2(100, 300));
        var digitGo = Make("digit", root, Vector2.Zero, new Vector2(80, 90));
        var text = digitGo.AddComponent<Text>();
        var digit = digitGo.AddComponent<DigitalRollerDigitController>(d => d.text = text);
        var roller = root.AddComponent<DigitRollerController>(r =>
        {
            r.lowerBound = lower;
            r.upperBound = upper;
            r.visibleSideDigits = side;
            r.digitTemplate = digit;
            r.verticalSpacing = 10;
            r.displayNumber = number;
            r.boundaryDigitVisible = sideVisible;
        });
        Host.Step();
        return roller;
    }

    private static (string Text, float Y, float Alpha)[] Digits(DigitRollerController r) =>
        r.digitGOList.Select(d => (d.text!.Content, d.position.Y, d.color.a)).ToArray();

    [Theory]
    // Bounds 1..5, two side digits: at 1.0 the digits above (0, -1) are hidden; at 5.0 those below (6, 7).
    [InlineData(1.0f, new[] { "-1", "0", "1", "2", "3" }, new[] { 0f, 0f, 1f, 0.25f, 0f })]
    [InlineData(5.0f, new[] { "3", "4", "5", "6", "7" }, new[] { 0f, 0.25f, 1f, 0f, 0f })]
    [InlineData(3.0f, new[] { "1", "2", "3", "4", "5" }, new[] { 0f, 0.25f, 1f, 0.25f, 0f })]
    public void SideDigitsOutsideTheBoundsAreHidden(float number, string[] texts, float[] alphas)
    {
        var roller = Roller(1, 5, 2, number);
        var digits = Digits(roller);
        Assert.Equal(texts, digits.Select(d => d.Text));
        for (int i = 0; i < alphas.Length; i++) Assert.Equal(alphas[i], digits[i].Alpha, 4);
        // Above has the higher positions: unit = 90 + 10.
        Assert.Equal(new[] { 200f, 100f, 0f, -100f, -200f }, digits.Select(d => d.Y));
    }

    [Theory]
    [InlineData(2.5f, "2", 50f)]   // half to even: 2, half a digit up
    [InlineData(3.5f, "4", -50f)]  // half to even: 4, half a digit down
    [InlineData(3.4f, "3", 40f)]   // a growing number rolls upwards
    public void CentreDigitRoundsHalfToEvenAndShiftsByTheFraction(float number, string centre, float y)
    {
        var roller = Roller(0, 9, 2, 0);
        roller.SetNumberAndRefresh(number);
        var mid = roller.digitGOList[roller.middleOfArray];
        Assert.Equal(centre, mid.text!.Content);
        Assert.Equal(y, mid.position.Y, 3);
        // (1 − |y| / R)² with R = two digits of 100.
        var t = MathF.Abs(y) / 200f;
        Assert.Equal((1 - t) * (1 - t), mid.color.a, 4);
    }

    [Fact]
    public void NoSideDigitsAndAZeroHeightTemplateStayFinite()
    {
        var roller = Roller(0, 9, 0, 4.3f);
        Assert.Single(roller.digitGOList);
        Assert.True(float.IsFinite(roller.digitGOList[0].color.a));
        roller.SetNumberAndRefresh(4.5f);
        Assert.True(float.IsFinite(roller.digitGOList[0].color.a));
    }

    [Fact]
    public void ToggleFadesOnlyInBoundSideDigitsAndBack()
    {
        var roller = Roller(1, 5, 2, 2.0f);
        roller.ToggleBoundaryDigitVisibility();
        Assert.False(roller.boundaryDigitVisible);
        Host.StepSeconds(0.6);
        Assert.All(roller.digitGOList.Where((_, i) => i != roller.middleOfArray), d => Assert.Equal(0f, d.color.a));
        Assert.Equal(1f, roller.digitGOList[roller.middleOfArray].color.a);
        roller.ToggleBoundaryDigitVisibility();
        Host.StepSeconds(0.6);
        // Digits 1 and 3 come back at a quarter; 4 as well; 0 lies outside the bounds and stays hidden.
        Assert.Equal(new[] { 0f, 0.25f, 1f, 0.25f, 0f }, roller.digitGOList.Select(d => MathF.Round(d.color.a, 4)));
    }
}

public sealed class TurboAndHoldTests : UiFixture
{
    private const double Dt = 1.0 / 64;

    public TurboAndHoldTests() => Host.DefaultDelta = Dt;

    private UITurboButton Turbo(Action<UITurboButton>? configure = null)
    {
        var o = Make("turbo", Canvas.GameObject, Vector2.Zero, new Vector2(100, 100));
        var image = o.AddComponent<Image>();
        var turbo = o.AddComponent<UITurboButton>(t => { t.targetGraphic = image; configure?.Invoke(t); });
        Host.Step();
        return turbo;
    }

    private static int Hold(HeadlessHost host, int finger, Vector2 at, double seconds)
    {
        host.Press(finger, at);
        var frames = (int)Math.Round(seconds / Dt);
        host.StepFrames(frames);
        return frames;
    }

    [Theory]
    [InlineData(0.3, 1)]    // pressed and released within the repeat delay: once
    [InlineData(0.59, 1)]
    [InlineData(0.62, 2)]   // first repeat at 0.6 s
    [InlineData(1.06, 6)]   // then every 0.1 s: 0.6, 0.7, 0.8, 0.9, 1.0
    public void HeldTurboFiresAtOnceThenRepeatsAfterTheDelay(double held, int expected)
    {
        var turbo = Turbo();
        int fired = 0;
        turbo.OnTurbo.AddListener(() => fired++);
        Hold(Host, 0, Px(0, 0), held);
        Host.Release(0);
        Host.StepFrames(40);
        Assert.Equal(expected, fired);
        Assert.False(turbo.IsHeld);
        Assert.Equal(Color.White, turbo.targetGraphic!.CrossFadeTint);
    }

    [Fact]
    public void ASecondFingerFiresOnceMoreAndRestartsTheDelay()
    {
        var turbo = Turbo();
        int fired = 0;
        turbo.OnTurbo.AddListener(() => fired++);
        Hold(Host, 0, Px(0, 0), 0.4);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), turbo.targetGraphic!.CrossFadeTint);
        Hold(Host, 1, Px(0, 0), 0.4);
        Assert.Equal(2, fired);   // 0.8 s since the first press, but the delay restarted at the second
        Host.StepFrames((int)(0.25 / Dt));
        Assert.Equal(3, fired);
        Assert.Equal(0, turbo.HoldingPointer);
    }

    [Fact]
    public void ZeroCooldownFiresAtMostOncePerFrameAndNegativeTimingsAreRepaired()
    {
        using var log = new LogCapture();
        var turbo = Turbo(t => { t.turboTriggerTime = -1; t.turboFireCooldown = -0.5f; });
        Assert.Equal(0f, turbo.turboTriggerTime);
        Assert.Equal(0f, turbo.turboFireCooldown);
        Assert.Contains("UITurboButton (on \"turbo\"): turboTriggerTime is set smaller than 0. ", log.Errors);
        Assert.Contains("UITurboButton (on \"turbo\"): turboFireCooldown is set smaller than 0. ", log.Errors);
        int fired = 0;
        turbo.OnTurbo.AddListener(() => fired++);
        Hold(Host, 0, Px(0, 0), 10 * Dt);
        Assert.Equal(1 + 10, fired);
    }

    [Fact]
    public void SeveralRepeatsFireInOneLongFrame()
    {
        var turbo = Turbo();
        int fired = 0;
        turbo.OnTurbo.AddListener(() => fired++);
        Host.Press(0, Px(0, 0));
        Host.Step(0.25);
        Host.Step(0.3);   // timer 0.55: nothing yet
        Host.Step(0.3);   // timer 0.85: repeats for 0.6, 0.7 and 0.8 in this one frame
        Assert.Equal(4, fired);
    }

    private DualMaskHoldButtonController HoldButton(float threshold)
    {
        var o = Make("hold", Canvas.GameObject, Vector2.Zero, new Vector2(400, 100));
        o.AddComponent<Image>();
        var main = Make("main", o, Vector2.Zero, Vector2.Zero).Rect()!;
        main.Stretch();
        var sub = Make("sub", o, Vector2.Zero, Vector2.Zero).Rect()!;
        var button = o.AddComponent<DualMaskHoldButtonController>(b =>
        {
            b.HoldTimeThreshold = threshold;
            b.MainMaskRectTransform = main;
            b.SubMaskRectTransform = sub;
        });
        Host.Step();
        return button;
    }

    [Fact]
    public void HoldFillsCubicallyAndFiresOnceAtTheThreshold()
    {
        var button = HoldButton(1f);
        int fired = 0;
        button.WhenBeyondThreshold.AddListener(() => fired++);
        Hold(Host, 0, Px(0, 0), 0.5);
        Assert.Equal(0.5f, button.HoldTimer, 4);
        Assert.Equal(new Vector2(400 * 0.125f, 0), button.SubMaskRectTransform!.SizeDelta);
        Assert.Equal(new Vector2(-400 * 0.125f, 0), button.MainMaskRectTransform!.SizeDelta);
        Host.StepFrames((int)(0.6 / Dt));
        Assert.Equal(1, fired);
        Assert.False(button.IsFingerHoldingDown);
        Assert.True(button.HoldTimer < 1f);   // the timer is not reset: it drains from the threshold
    }

    [Theory]
    [InlineData(true)]    // a mouse released over the button
    [InlineData(false)]   // the finger slides off it
    public void ReleasedJustBeforeTheThresholdDrainsAtTwiceTheRateAndNeverFires(bool liftOver)
    {
        var button = HoldButton(1f);
        int fired = 0;
        button.WhenBeyondThreshold.AddListener(() => fired++);
        Hold(Host, 0, Px(0, 0), 0.96875);
        if (liftOver) Host.Release(0);
        else Host.Press(0, Px(900, 0));
        Host.Step();
        Assert.False(button.IsFingerHoldingDown);
        var before = button.HoldTimer;
        Host.StepFrames(16);
        Assert.Equal(before - 0.5f, button.HoldTimer, 4);
        Host.Release(0);
        Host.StepFrames(64);
        Assert.Equal(0f, button.HoldTimer);
        Assert.Equal(0, fired);
        Assert.Equal(Vector2.Zero, button.SubMaskRectTransform!.SizeDelta);
    }

    [Fact]
    public void ZeroThresholdFiresAtOnceWithAFullFillAndNoNaN()
    {
        var button = HoldButton(0f);
        int fired = 0;
        button.WhenBeyondThreshold.AddListener(() => fired++);
        Hold(Host, 0, Px(0, 0), Dt);
        Assert.Equal(1, fired);
        Assert.Equal(new Vector2(400, 0), button.SubMaskRectTransform!.SizeDelta);
    }
}

public sealed class MarqueeAndMoveTests : UiFixture
{
    private const double Dt = 1.0 / 64;

    public MarqueeAndMoveTests() => Host.DefaultDelta = Dt;

    private (UIHorizontalTextScroller Scroller, RectTransform Text, RectMask Mask) Marquee(float textWidth, GameObject? parent = null)
    {
        var view = Make("view", parent ?? Canvas.GameObject, Vector2.Zero, new Vector2(200, 40));
        var mask = view.AddComponent<RectMask>();
        var textGo = Make("text", view, Vector2.Zero, new Vector2(textWidth, 40));
        var text = textGo.AddComponent<Text>(t => t.Content = "A title");
        var scroller = view.AddComponent<UIHorizontalTextScroller>(s =>
        {
            s.text = text;
            s.pauseDuration = 0.5f;
            s.scrollingSpeedPerSecond = 100f;
        });
        Host.Step();
        return (scroller, textGo.Rect()!, mask);
    }

    [Fact]
    public void NarrowTextNeverMovesAndIsNotClipped()
    {
        var (_, text, mask) = Marquee(150);
        Host.StepSeconds(5);
        Assert.Equal(Vector2.Zero, text.AnchoredPosition);
        Assert.False(mask.Enabled);
    }

    [Theory]
    // Text 400 in a 200 viewport, pivot 0.5: D = 200, S = 100, E = -100, L = 2 s, P = 0.5 s.
    [InlineData(0.25, 100f)]
    [InlineData(1.5, 0f)]      // half way out
    [InlineData(2.75, -100f)]  // pause at the end
    [InlineData(4.0, 0f)]      // half way back
    [InlineData(5.25, 100f)]   // the loop has started over
    public void WideTextPausesSlidesPausesAndSlidesBack(double seconds, float x)
    {
        var (scroller, text, mask) = Marquee(400);
        Host.StepSeconds(seconds - Dt);   // the set-up frame counted once
        Assert.True(mask.Enabled);
        Assert.Equal(x, text.AnchoredPosition.X, 0);
        Assert.True(scroller.timer >= 0);
    }

    [Fact]
    public void CullingResetsTheMarqueeAndStopsItWhileCulled()
    {
        var grid = Make("grid", Canvas.GameObject, Vector2.Zero, new Vector2(600, 200));
        grid.AddComponent<RectMask>();
        var cell = Make("cell", grid, Vector2.Zero, new Vector2(200, 40));
        var (scroller, text, _) = Marquee(400, cell);
        Host.StepSeconds(1.5);
        Assert.NotEqual(0f, scroller.timer);
        cell.Rect()!.AnchoredPosition = new Vector2(2000, 0);
        Host.StepFrames(2);
        Assert.True(text.GameObject.GetComponent<Text>()!.Culled);
        Assert.Equal(0f, scroller.timer);
        Assert.Equal(Vector2.Zero, text.AnchoredPosition);
        Host.StepSeconds(1);
        Assert.Equal(0f, scroller.timer);
        cell.Rect()!.AnchoredPosition = Vector2.Zero;
        Host.StepFrames(2);
        Assert.True(scroller.timer > 0);
    }

    [Theory]
    [InlineData(UIMoveMethod.Linear, 0.5, 50f)]
    [InlineData(UIMoveMethod.Parabola, 0.5, 50f)]
    [InlineData(UIMoveMethod.Linear, 2.0, 100f)]
    public void OneShotMoveArrivesAndRemovesItself(UIMoveMethod method, double seconds, float x)
    {
        var o = Make("moving", Canvas.GameObject, Vector2.Zero, new Vector2(10, 10));
        var move = o.AddComponent<UIPanelLinearMove>(m => { m.from = Vector2.Zero; m.direction = new Vector2(100, 0); m.interval = 1f; m.method = method; });
        Host.StepSeconds(seconds);
        Assert.Equal(x, o.Rect()!.AnchoredPosition.X, 1);
        Assert.Equal(seconds >= 1, !move.IsAlive);
    }

    [Fact]
    public void OneShotMoveWithoutARectangleLogsAndLeaves()
    {
        using var log = new LogCapture();
        var o = new GameObject("plain");
        var move = o.AddComponent<UIPanelLinearMove>();
        Host.StepFrames(2);
        Assert.False(move.IsAlive);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Info && l.Message == "cannot get rect trans from the attached game object");
    }
}

public sealed class LabelWidgetTests
{
    [Theory]
    [InlineData(false, ZrScoreData.ClearType.NoPlay, null)]
    [InlineData(true, ZrScoreData.ClearType.NoPlay, null)]
    [InlineData(false, ZrScoreData.ClearType.Played, "played")]
    [InlineData(false, ZrScoreData.ClearType.Excellent, "excellent")]
    [InlineData(true, ZrScoreData.ClearType.Cleared, "fc cleared")]
    public void ResolverPicksByFullComboAndClearType(bool fullCombo, ZrScoreData.ClearType type, string? expected)
    {
        Sprite S(string n) => new(Texture2D.White, null, n);
        var resolver = new ClearStatusLabelResolver
        {
            noFullComboClearLabels = new Sprite?[] { S("played"), S("cleared"), S("excellent") },
            fullComboClearLabels = new Sprite?[] { S("fc played"), S("fc cleared"), S("fc excellent") },
        };
        Assert.Equal(expected, resolver.GetSprite(fullCombo, type)?.Name);
    }
}
