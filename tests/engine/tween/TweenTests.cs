using System.Numerics;
using Engine;
using Engine.Tween;

namespace Tests.Engine.Tween;

public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    private sealed class Receiver : Behaviour
    {
        public readonly List<object?> Got = new();
        public int Done;
        private void HandleSelfAnchoredPositionUpdate(Vector2 v) => Got.Add(v);
        private void HandleCanvasGroupAlphaUpdate(float a) => Got.Add(a);
        private void DestroySelf() { Done++; EngineObject.Destroy(GameObject); }
    }

    [Fact]
    public void DefaultsAreOneSecondEaseOutExpoNoDelay()
    {
        var t = Tweens.Value(null, 0f, 1f);
        Assert.Equal((1f, 0f, EaseType.EaseOutExpo, false), (t.Duration, t.Delay, t.Ease, t.IgnoreTimeScale));
        host.StepFrames(30, 1 / 60.0);
        Assert.Equal(Easing.Evaluate(EaseType.EaseOutExpo, 0.5f), t.Value, 3);
        host.StepFrames(30, 1 / 60.0);
        Assert.True(t.IsDone);
        Assert.Equal(1f, t.Value);
    }

    [Theory]
    [InlineData(false, 0f, 0f)]
    [InlineData(true, 0f, 1f)]
    [InlineData(false, 1f, 1f)]
    public void ScaledTweensFreezeAtTimeScaleZero(bool real, float timeScale, float expected)
    {
        host.Runtime.Time.TimeScale = timeScale;
        var t = Tweens.Value(null, 0f, 1f, 0.5f);
        t.SetEase(EaseType.Linear).SetIgnoreTimeScale(real);
        host.StepSeconds(0.6);
        Assert.Equal(expected, t.Value, 3);
    }

    [Fact]
    public void DelayWaitsBeforeTheFirstReport()
    {
        var reports = new List<float>();
        var t = Tweens.Value(null, 2f, 4f, 1f).OnUpdate(v => reports.Add(v));
        t.SetDelay(0.5f).SetEase(EaseType.Linear);
        host.StepSeconds(0.45, 0.05);
        Assert.Empty(reports);
        host.StepSeconds(1.1, 0.05);
        Assert.Equal(4f, reports[^1]);
        Assert.Equal(4f, reports.Distinct().Last());
    }

    [Fact]
    public void NamedReceiversGetValuesAndCompletionMissingOnesAreSkipped()
    {
        var go = new GameObject("panel");
        var r = go.AddComponent<Receiver>();
        var other = new GameObject("plain");
        Tweens.Value(go, new Vector2(-2400, 0), Vector2.Zero, 0.5f).OnUpdate("HandleSelfAnchoredPositionUpdate").OnComplete("DestroySelf");
        Tweens.Value(go, 0f, 1f, 0.25f).OnUpdate("HandleCanvasGroupAlphaUpdate");
        var silent = Tweens.Value(other, 0f, 1f, 0.25f).OnUpdate("HandleSelfColorUpdate").OnComplete("DisableSelf");
        Assert.Equal(2, Tweens.Count(go));
        host.StepSeconds(0.6);
        Assert.Equal(Vector2.Zero, r.Got.OfType<Vector2>().Last());
        Assert.Equal(1f, r.Got.OfType<float>().Last());
        Assert.Equal(1, r.Done);
        Assert.False(go.IsAlive);
        Assert.True(silent.IsDone);
        Assert.True(other.ActiveSelf);
    }

    [Fact]
    public void StopPauseAndDestroyedTargets()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        bool completed = false;
        var ta = Tweens.Value(a, 0f, 1f).OnComplete(() => completed = true);
        var tb = Tweens.Value(b, 0f, 1f);
        var tc = Tweens.Value(b, 0f, 1f);
        host.Step();
        Tweens.Pause(b);
        var frozen = tb.Value;
        host.StepFrames(5);
        Assert.Equal(frozen, tb.Value);
        Tweens.Resume(b);
        Tweens.Stop(a);
        host.Step();
        Assert.True(ta.IsDone);
        Assert.True(tb.Value > frozen);
        EngineObject.DestroyImmediate(b);
        host.StepSeconds(1.5);
        Assert.True(tc.IsDone);
        Assert.NotEqual(1f, tc.Value); // ended silently, never reached its end value
        Assert.False(completed);

        var c = Tweens.Value(null, 0f, 1f);
        Tweens.PauseAll();
        host.StepSeconds(2);
        Assert.False(c.IsDone);
        Tweens.ResumeAll();
        Tweens.StopAll();
        host.Step();
        Assert.Equal(0, Tweens.RunningCount);
    }

    [Fact]
    public void CompletionCanRestartTweensOnTheSameObject()
    {
        var go = new GameObject("label");
        var colours = new List<Color>();
        Tweens.Value(go, Color.White, Color.Clear, 0.1f).OnUpdate(c => colours.Add(c)).OnComplete(() =>
        {
            Tweens.Stop(go);
            Tweens.Value(go, Color.Clear, Color.White, 0.1f).OnUpdate(c => colours.Add(c));
        });
        host.StepSeconds(0.5);
        Assert.Equal(Color.White, colours[^1]);
        Assert.Contains(Color.Clear, colours);
    }

    [Theory]
    [InlineData(EaseType.Linear)] [InlineData(EaseType.EaseInQuad)] [InlineData(EaseType.EaseOutCubic)]
    [InlineData(EaseType.EaseInOutQuart)] [InlineData(EaseType.EaseOutQuint)] [InlineData(EaseType.EaseInOutSine)]
    [InlineData(EaseType.EaseOutExpo)] [InlineData(EaseType.EaseInOutCirc)] [InlineData(EaseType.EaseOutBack)]
    [InlineData(EaseType.EaseInOutElastic)] [InlineData(EaseType.EaseOutBounce)] [InlineData(EaseType.EaseInOutBounce)]
    public void EveryCurveStartsAtZeroAndEndsAtOne(EaseType ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1), 4);
    }
}
