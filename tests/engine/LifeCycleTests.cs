using System.Collections;
using Engine;

namespace Tests.Engine;

public sealed class LifeCycleTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private static readonly List<string> calls = new();

    public LifeCycleTests() => calls.Clear();
    public void Dispose() => host.Dispose();

    private sealed class Recorder : Behaviour
    {
        public string Tag = "";
        protected override void OnCreate() => calls.Add(Tag + ":create");
        protected override void OnEnable() => calls.Add(Tag + ":enable");
        protected override void OnStart() => calls.Add(Tag + ":start");
        protected override void OnUpdate() => calls.Add(Tag + ":update");
        protected override void OnLateUpdate() => calls.Add(Tag + ":late");
        protected override void OnDisable() => calls.Add(Tag + ":disable");
        protected override void OnDestroy() => calls.Add(Tag + ":destroy");
    }

    [Fact]
    public void CallbacksRunInDocumentedOrder()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>(r => r.Tag = "a");
        Assert.Equal(new[] { "a:create", "a:enable" }, calls);
        host.Step();
        Assert.Equal(new[] { "a:create", "a:enable", "a:start", "a:update", "a:late" }, calls);
        calls.Clear();
        EngineObject.Destroy(go);
        Assert.True(go.IsAlive);
        host.Step();
        Assert.Equal(new[] { "a:update", "a:late", "a:disable", "a:destroy" }, calls);
        Assert.False(go.IsAlive);
        Assert.False(go.Components.Any());
    }

    [Fact]
    public void ObjectCreatedInactiveIsCreatedOnFirstActivation()
    {
        var go = new GameObject("b");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>(x => x.Tag = "b");
        host.StepFrames(2);
        Assert.Empty(calls);
        go.SetActive(true);
        Assert.Equal(new[] { "b:create", "b:enable" }, calls);
        host.Step();
        Assert.Equal("b:start", calls[2]);
        go.SetActive(false);
        Assert.Equal("b:disable", calls[^1]);
        Assert.True(r.IsAlive);
    }

    [Fact]
    public void ChildOfInactiveParentWaitsForParent()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c", parent: parent);
        child.AddComponent<Recorder>(x => x.Tag = "c");
        Assert.Empty(calls);
        parent.SetActive(true);
        Assert.Equal(new[] { "c:create", "c:enable" }, calls);
    }

    [Fact]
    public void DestroyImmediateRunsCallbacksAtOnceAndMarksGone()
    {
        var go = new GameObject("d");
        var r = go.AddComponent<Recorder>(x => x.Tag = "d");
        host.Step();
        calls.Clear();
        EngineObject.DestroyImmediate(r);
        Assert.Equal(new[] { "d:disable", "d:destroy" }, calls);
        Assert.False(r.IsAlive);
        Assert.False(r.Alive());
        Assert.True(go.IsAlive);
        Assert.Null(go.GetComponent<Recorder>());
        Recorder? none = null;
        Assert.False(none.Alive());
    }

    [Fact]
    public void DisabledBehaviourGetsNoUpdatesButStartsWhenEnabled()
    {
        var go = new GameObject("e");
        var r = go.AddComponent<Recorder>(x => { x.Tag = "e"; x.Enabled = false; });
        host.StepFrames(2);
        Assert.Equal(new[] { "e:create" }, calls);
        r.Enabled = true;
        host.Step();
        Assert.Equal(new[] { "e:create", "e:enable", "e:start", "e:update", "e:late" }, calls);
    }

    private sealed class Receiver : Behaviour
    {
        public float Received;
        public int Plain;
        private void HandleValue(float v) => Received = v;
        public void Ping() => Plain++;
    }

    [Fact]
    public void SendMessageCallsNamedReceiversAndIgnoresMissingOnes()
    {
        var go = new GameObject("m");
        var r = go.AddComponent<Receiver>();
        go.SendMessage("HandleValue", 0.5f);
        go.SendMessage("Ping");
        go.SendMessage("NoSuchMethod", 1);
        Assert.Equal(0.5f, r.Received);
        Assert.Equal(1, r.Plain);
    }

    [Fact]
    public void FindFirstSkipsInactiveAndDestroyed()
    {
        var a = new GameObject("a");
        a.AddComponent<Receiver>();
        a.SetActive(false);
        var b = new GameObject("b");
        var rb = b.AddComponent<Receiver>();
        Assert.Same(rb, EngineObject.FindFirst<Receiver>());
        EngineObject.DestroyImmediate(b);
        Assert.Null(EngineObject.FindFirst<Receiver>());
        Assert.NotNull(EngineObject.FindFirst<Receiver>(includeInactive: true));
    }

    private sealed class Sequencer : Behaviour
    {
        public readonly List<string> Log = new();
        public IEnumerator Body(Func<object?> wait, string label)
        {
            Log.Add(label + ":begin");
            yield return wait();
            Log.Add(label + ":end");
        }
    }

    [Fact]
    public void SequenceRunsToFirstYieldAtOnceAndStopsWithItsObject()
    {
        var go = new GameObject("s");
        var s = go.AddComponent<Sequencer>();
        var seq = s.StartSequence(s.Body(() => null, "x"));
        Assert.Equal(new[] { "x:begin" }, s.Log);
        host.Step();
        Assert.Equal(new[] { "x:begin", "x:end" }, s.Log);
        Assert.True(seq.Completed);

        var stopped = s.StartSequence(s.Body(() => Wait.Seconds(1), "y"));
        go.SetActive(false);
        go.SetActive(true);
        host.StepSeconds(2);
        Assert.False(stopped.Completed);
        Assert.DoesNotContain("y:end", s.Log);
    }

    [Fact]
    public void ScaledWaitsFreezeAtTimeScaleZeroButRealWaitsDoNot()
    {
        var s = new GameObject("t").AddComponent<Sequencer>();
        var scaled = s.StartSequence(s.Body(() => Wait.Seconds(0.5), "scaled"));
        var real = s.StartSequence(s.Body(() => Wait.RealSeconds(0.5), "real"));
        var zero = s.StartSequence(s.Body(() => Wait.Seconds(0), "zero"));
        Time.TimeScale = 0;
        host.StepSeconds(1);
        Assert.True(real.Completed);
        Assert.True(zero.Completed);
        Assert.False(scaled.Completed);
        Assert.Equal(0, Time.DeltaTime);
        Time.TimeScale = 1;
        host.StepSeconds(0.6);
        Assert.True(scaled.Completed);
    }

    [Fact]
    public void NestedSequencesAndWaitingOnAnotherSequence()
    {
        var s = new GameObject("n").AddComponent<Sequencer>();
        IEnumerator Outer()
        {
            yield return s.Body(() => Wait.Frames(2), "inner");
            s.Log.Add("outer:after-inner");
            var other = s.StartSequence(s.Body(() => Wait.Seconds(0.1), "other"));
            yield return other;
            s.Log.Add("outer:done");
        }
        var seq = s.StartSequence(Outer());
        host.StepFrames(20);
        Assert.True(seq.Completed);
        Assert.Equal(new[] { "inner:begin", "inner:end", "outer:after-inner", "other:begin", "other:end", "outer:done" }, s.Log);
    }

    [Fact]
    public void ThrowingSequenceIsStoppedAndLogged()
    {
        using var capture = new LogCapture();
        var s = new GameObject("f").AddComponent<Sequencer>();
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        var seq = s.StartSequence(Bad());
        host.StepFrames(2);
        Assert.False(seq.IsRunning);
        Assert.False(seq.Completed);
        Assert.Contains(capture.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void FocusLossCancelsTouchesAndReachesBehaviours()
    {
        var focus = new List<bool>();
        var go = new GameObject("focus");
        go.AddComponent<FocusProbe>(p => p.Seen = focus);
        host.Press(0, new System.Numerics.Vector2(10, 10));
        host.Step();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        host.Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
        host.Runtime.PostFocus(false);
        host.Step();
        Assert.Equal(TouchPhase.Canceled, Input.GetTouch(0).Phase);
        Assert.Equal(new[] { false }, focus);
        host.Step();
        Assert.Equal(0, Input.TouchCount);
        host.Release(0);
        host.Step();
        host.Press(0, new System.Numerics.Vector2(10, 10));
        host.Step();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
    }

    private sealed class FocusProbe : Behaviour
    {
        public List<bool> Seen = new();
        protected override void OnApplicationFocus(bool hasFocus) => Seen.Add(hasFocus);
    }
}
