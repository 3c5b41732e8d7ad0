// These tests stay on the thread that steps the engine: blocking on a task that a pass has already
// finished (or a pool thread must finish) is the point, and an await could resume elsewhere.
#pragma warning disable xUnit1031
using Engine;
using Zr.Threading;

namespace Tests.Foundation.Messaging;

/// <summary>A task driven by the test: it records when it executes and ends when told.</summary>
internal class Probe : ZrLongTermTask
{
    private readonly string id;
    private readonly List<string> log;
    private State state;

    public Probe(string id, List<string> log)
    {
        this.id = id;
        this.log = log;
    }

    public override State CurrentState => state;
    public override string Identifier => id;
    public Action<Probe>? Body { get; init; }
    public bool WasExpedited { get; private set; }
    public int ExecutingThread { get; private set; }

    public override void Execute()
    {
        ExecutingThread = Environment.CurrentManagedThreadId;
        lock (log) log.Add(id);
        Set(State.InExecution);
        Body?.Invoke(this);
    }

    public override void OnExpedience() => WasExpedited = true;

    public void Set(State s)
    {
        state = s;
        OnStateChanged();
    }
}

// One task class per scenario: the manager's tables are process-wide.
internal sealed class ProbeA : Probe { public ProbeA(string id, List<string> log) : base(id, log) { } }
internal sealed class ProbeB : Probe { public ProbeB(string id, List<string> log) : base(id, log) { } }
internal sealed class ProbeC : Probe { public ProbeC(string id, List<string> log) : base(id, log) { } }
internal sealed class ProbeD : Probe { public ProbeD(string id, List<string> log) : base(id, log) { } }
internal sealed class ProbeE : Probe { public ProbeE(string id, List<string> log) : base(id, log) { } }
internal sealed class ProbeF : Probe { public ProbeF(string id, List<string> log) : base(id, log) { } }
internal sealed class ProbeG : Probe { public ProbeG(string id, List<string> log) : base(id, log) { } }
internal sealed class ProbeH : Probe { public ProbeH(string id, List<string> log) : base(id, log) { } }
internal sealed class ProbeI : Probe { public ProbeI(string id, List<string> log) : base(id, log) { } }
internal sealed class ProbeJ : Probe { public ProbeJ(string id, List<string> log) : base(id, log) { } }

public sealed class LongTermTaskManagerTests
{
    [Theory]
    [InlineData(ZrLongTermTask.State.Completed)]
    [InlineData(ZrLongTermTask.State.AtFault)]
    public void NextTaskOfAClassStartsWhenTheRunningOneEnds(ZrLongTermTask.State end)
    {
        var log = new List<string>();
        var a = new ProbeA("a" + end, log);
        var b = new ProbeA("b" + end, log);
        ZrLongTermTaskManager.Schedule(a, false);
        ZrLongTermTaskManager.Schedule(b, false);
        Assert.Equal(new[] { a.Identifier }, log);
        Assert.Same(a, ZrLongTermTaskManager.GetExecutingTask<ProbeA>());
        Assert.Same(b, ZrLongTermTaskManager.GetPendingTask<ProbeA>(b.Identifier));
        a.Set(end);
        Assert.Equal(new[] { a.Identifier, b.Identifier }, log);
        Assert.Same(b, ZrLongTermTaskManager.GetExecutingTask<ProbeA>());
        b.Set(ZrLongTermTask.State.Completed);
    }

    [Theory]
    [InlineData(false, "held,first")]
    [InlineData(true, "held,second")]
    public void SameIdentifierAsAWaitingTask(bool immediate, string expectedRuns)
    {
        var log = new List<string>();
        var holder = new ProbeB("held", log);
        var first = new ProbeB("dup", log) { };
        var second = new ProbeB("dup", log);
        ZrLongTermTaskManager.Schedule(holder, false);
        ZrLongTermTaskManager.Schedule(first, false);
        ZrLongTermTaskManager.Schedule(second, immediate);
        Assert.Equal(!immediate, second.WasExpedited && second.Expedited);
        Assert.Equal(immediate, first.WasExpedited && first.Expedited);
        Assert.Same(immediate ? second : first, ZrLongTermTaskManager.GetPendingTask<ProbeB>("dup"));

        holder.Set(ZrLongTermTask.State.Completed);
        var runner = immediate ? second : first;
        runner.Set(ZrLongTermTask.State.Completed);
        var names = log.Select(n => n == "dup" ? (immediate ? "second" : "first") : n);
        Assert.Equal(expectedRuns, string.Join(",", names));
        Assert.Null(ZrLongTermTaskManager.GetExecutingTask<ProbeB>());
    }

    [Fact]
    public void SameIdentifierAsTheExecutingTaskRunsAfterIt()
    {
        var log = new List<string>();
        var a = new ProbeC("x", log);
        var b = new ProbeC("x", log);
        ZrLongTermTaskManager.Schedule(a, false);
        ZrLongTermTaskManager.Schedule(b, false);
        Assert.False(b.Expedited);
        Assert.Same(a, ZrLongTermTaskManager.GetTask<ProbeC>("x"));
        a.Set(ZrLongTermTask.State.Completed);
        Assert.Equal(new[] { "x", "x" }, log);
        Assert.Same(b, ZrLongTermTaskManager.GetTask<ProbeC>("x"));
        b.Set(ZrLongTermTask.State.Completed);
    }

    [Fact]
    public void ImmediateBatchRunsFirstThenInReverse()
    {
        var log = new List<string>();
        var tasks = new[] { new ProbeD("a", log), new ProbeD("b", log), new ProbeD("c", log) };
        ZrLongTermTaskManager.Schedule(tasks, true);
        foreach (var _ in tasks) ZrLongTermTaskManager.GetExecutingTask<ProbeD>()!.Set(ZrLongTermTask.State.Completed);
        Assert.Equal(new[] { "a", "c", "b" }, log);
    }

    [Fact]
    public void DifferentClassesRunSideBySide()
    {
        var log = new List<string>();
        var e = new ProbeE("e", log);
        var f = new ProbeF("f", log);
        ZrLongTermTaskManager.Schedule(e, false);
        ZrLongTermTaskManager.Schedule(f, false);
        Assert.Same(e, ZrLongTermTaskManager.GetExecutingTask<ProbeE>());
        Assert.Same(f, ZrLongTermTaskManager.GetExecutingTask<ProbeF>());
        Assert.Null(ZrLongTermTaskManager.GetTask<ProbeE>("nothing"));
        e.Set(ZrLongTermTask.State.Completed);
        f.Set(ZrLongTermTask.State.Completed);
    }

    [Fact]
    public void NextTaskStartsOnTheThreadThatEndedThePreviousOne()
    {
        var log = new List<string>();
        var a = new ProbeG("a", log);
        var b = new ProbeG("b", log);
        ZrLongTermTaskManager.Schedule(a, false);
        ZrLongTermTaskManager.Schedule(b, false);
        int ender = 0;
        var t = new Thread(() => { ender = Environment.CurrentManagedThreadId; a.Set(ZrLongTermTask.State.Completed); });
        t.Start();
        t.Join();
        Assert.Equal(ender, b.ExecutingThread);
        b.Set(ZrLongTermTask.State.Completed);
    }

    [Fact]
    public void ThrowingBodyEndsAtFaultAndTheClassGoesOn()
    {
        var log = new List<string>();
        using var capture = new LogCapture();
        var bad = new ProbeH("bad", log) { Body = _ => throw new InvalidOperationException("boom") };
        var next = new ProbeH("next", log);
        ZrLongTermTaskManager.Schedule(bad, false);
        Assert.Equal(ZrLongTermTask.State.AtFault, bad.ObservedState);
        ZrLongTermTaskManager.Schedule(next, false);
        Assert.Equal(new[] { "bad", "next" }, log);
        Assert.Contains(capture.Errors, e => e.Contains("threw from Execute"));
        next.Set(ZrLongTermTask.State.Completed);
    }

    [Fact]
    public void ThrowingStateListenerEndsAtFaultAndTheClassGoesOn()
    {
        var log = new List<string>();
        using var capture = new LogCapture();
        var a = new ProbeI("a", log);
        var b = new ProbeI("b", log);
        ZrLongTermTaskManager.Schedule(a, false);
        ZrLongTermTaskManager.Schedule(b, false);
        a.StateChanged += _ => throw new InvalidOperationException("listener");
        a.Set(ZrLongTermTask.State.InExecution);
        Assert.Equal(ZrLongTermTask.State.AtFault, a.ObservedState);
        Assert.Equal(new[] { "a", "b" }, log);
        b.Set(ZrLongTermTask.State.Completed);
    }

    [Fact]
    public void TasksThatEndInsideExecuteDoNotRecurse()
    {
        var log = new List<string>();
        int maxDepth = 0;
        int depth = 0;
        var tasks = Enumerable.Range(0, 5000).Select(i => new ProbeJ("t" + i, log)
        {
            Body = p =>
            {
                depth++;
                maxDepth = Math.Max(maxDepth, depth);
                p.Set(ZrLongTermTask.State.Completed);
                depth--;
            },
        }).ToList();
        // Hold the class so all 5000 queue up, then release them in one go.
        var gate = new ProbeJ("gate", log);
        ZrLongTermTaskManager.Schedule(gate, false);
        ZrLongTermTaskManager.Schedule(tasks, false);
        gate.Set(ZrLongTermTask.State.Completed);
        Assert.Equal(5001, log.Count);
        Assert.Equal(1, maxDepth);
        Assert.Null(ZrLongTermTaskManager.GetExecutingTask<ProbeJ>());
    }

    [Theory]
    [InlineData(ZrLongTermTask.State.NotExecuted, false, false)]
    [InlineData(ZrLongTermTask.State.InExecution, false, false)]
    [InlineData(ZrLongTermTask.State.AtFault, true, false)]
    [InlineData(ZrLongTermTask.State.Completed, true, true)]
    public void StateTable(ZrLongTermTask.State state, bool terminal, bool successful)
    {
        Assert.Equal(terminal, state.IsTerminalState());
        Assert.Equal(successful, state.IsSuccessfulState());
    }
}

public sealed class MainThreadDispatcherTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private double now;
    private readonly Func<double> realClock = ZrMainThreadDispatcher.WindowClock;

    public MainThreadDispatcherTests()
    {
        ZrMainThreadDispatcher.ClearPending();
        ZrMainThreadDispatcher.WindowClock = () => now;
    }

    public void Dispose()
    {
        ZrMainThreadDispatcher.WindowClock = realClock;
        ZrMainThreadDispatcher.ClearPending();
        host.Dispose();
    }

    [Fact]
    public void BudgetOfThreeMillisecondsRunsThreeOneMillisecondActions()
    {
        int ran = 0;
        for (int i = 0; i < 10; i++) ZrMainThreadDispatcher.Execute(() => { ran++; now += 1; });
        ZrMainThreadDispatcher.RunPass();
        Assert.Equal(3, ran);
        ZrMainThreadDispatcher.RunPass();
        Assert.Equal(6, ran);
    }

    [Fact]
    public void OneLongActionStillRunsEachFrame()
    {
        int ran = 0;
        for (int i = 0; i < 3; i++) ZrMainThreadDispatcher.Execute(() => { ran++; now += 50; });
        ZrMainThreadDispatcher.RunPass();
        Assert.Equal(1, ran);
    }

    [Fact]
    public void FailureFaultsItsTaskAndTheNextActionStillRuns()
    {
        var failing = ZrMainThreadDispatcher.Execute<int>(() => throw new InvalidOperationException("nope"));
        var after = ZrMainThreadDispatcher.Execute(() => 42);
        ZrMainThreadDispatcher.RunPass();
        Assert.True(failing.IsFaulted);
        Assert.IsType<InvalidOperationException>(failing.Exception!.InnerException);
        Assert.Equal(42, after.Result);
    }

    [Fact]
    public void ArgumentsAreBoundAtTheCallAndActionsCompleteTheirTask()
    {
        var score = new Zr.ZrScoreData { maxCombo = 3 };
        var t = ZrMainThreadDispatcher.Execute((Zr.ZrScoreData s, int k) => s.maxCombo * k, score, 2);
        score.maxCombo = 100;
        int seen = 0;
        var a = ZrMainThreadDispatcher.Execute((int v) => seen = v, 7);
        ZrMainThreadDispatcher.RunPass();
        Assert.Equal(6, t.Result);
        Assert.True(a.IsCompletedSuccessfully);
        Assert.Equal(7, seen);
    }

    [Fact]
    public void WorkFromAPoolThreadRunsOnTheMainThreadInTheComponentsPass()
    {
        var go = new GameObject("dispatcher");
        go.AddComponent<ZrMainThreadDispatcher>();
        host.Step();
        Assert.NotNull(ZrMainThreadDispatcher.Instance);
        int mainThread = Environment.CurrentManagedThreadId;
        Task<int>? work = null;
        var pool = new Thread(() => work = ZrMainThreadDispatcher.Execute(() => Environment.CurrentManagedThreadId));
        pool.Start();
        pool.Join();
        Assert.False(work!.IsCompleted);
        host.Step();
        Assert.Equal(mainThread, work.Result);
    }

    [Fact]
    public void DispatcherSurvivesSceneLoadsAndASecondOneRemovesItself()
    {
        SceneManager.Register("Other", _ => { });
        var first = new GameObject("d1").AddComponent<ZrMainThreadDispatcher>();
        host.Step();
        SceneManager.LoadScene("Other");
        host.StepFrames(2);
        Assert.True(first.IsAlive);
        var second = new GameObject("d2").AddComponent<ZrMainThreadDispatcher>();
        host.StepFrames(2);
        Assert.False(second.IsAlive);
        Assert.Same(first, ZrMainThreadDispatcher.Instance);
        Assert.Same(first, ZrMainThreadDispatcher.CreateDispatcher());
    }

    [Fact]
    public void ContinuationsDoNotRunInsideThePass()
    {
        var task = ZrMainThreadDispatcher.Execute(() => 1);
        using var gate = new ManualResetEventSlim();
        bool inPass = false, sawInPass = false;
        // Inline, this continuation would stall the pass until the gate times out and then see inPass set.
        var cont = task.ContinueWith(_ => { gate.Wait(5000); sawInPass = Volatile.Read(ref inPass); }, TaskContinuationOptions.ExecuteSynchronously);
        Volatile.Write(ref inPass, true);
        ZrMainThreadDispatcher.RunPass();
        Volatile.Write(ref inPass, false);
        gate.Set();
        cont.Wait();
        Assert.False(sawInPass);
    }
}
