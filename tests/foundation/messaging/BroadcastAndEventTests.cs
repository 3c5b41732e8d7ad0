using Engine;
using Zr;
using Zr.Threading;

namespace Tests.Foundation.Messaging;

public sealed class BroadcastCenterTests
{
    private static string UniqueName() => "test-" + Guid.NewGuid().ToString("N");

    [Fact]
    public void BroadcastWithoutReceiversCallsNothingAndCreatesAnEmptySet()
    {
        var name = UniqueName();
        ZrBroadcastCenter.Broadcast(name);
        Assert.Equal(0, ZrBroadcastCenter.ReceiverCount(name));
    }

    [Fact]
    public void SameReceiverTwiceIsCalledOnceAndOneRemovalUnregistersIt()
    {
        var name = UniqueName();
        var calls = new List<object?>();
        Action<string, object?> receiver = (_, info) => calls.Add(info);
        ZrBroadcastCenter.AddReceiver(name, receiver);
        ZrBroadcastCenter.AddReceiver(name, receiver);
        ZrBroadcastCenter.Broadcast(name, "x");
        Assert.Equal(new object?[] { "x" }, calls);
        ZrBroadcastCenter.RemoveReceiver(name, receiver);
        ZrBroadcastCenter.Broadcast(name, "y");
        Assert.Single(calls);
    }

    [Fact]
    public void AReceiverRemovingItselfIsStillCalledInThatBroadcastOnly()
    {
        var name = UniqueName();
        int calls = 0;
        Action<string, object?>? self = null;
        self = (_, _) => { calls++; ZrBroadcastCenter.RemoveReceiver(name, self!); };
        ZrBroadcastCenter.AddReceiver(name, self);
        ZrBroadcastCenter.Broadcast(name);
        ZrBroadcastCenter.Broadcast(name);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void BroadcasterKeysAreSeparate()
    {
        var name = UniqueName();
        var owner = new object();
        int keyed = 0, shared = 0;
        ZrBroadcastCenter.AddReceiver(name, (_, _) => keyed++, owner);
        ZrBroadcastCenter.AddReceiver(name, (_, _) => shared++);
        ZrBroadcastCenter.Broadcast(name);
        Assert.Equal((0, 1), (keyed, shared));
        ZrBroadcastCenter.Broadcast(name, null, owner);
        Assert.Equal((1, 1), (keyed, shared));
    }

    [Fact]
    public void AThrowingReceiverIsLoggedAndTheOthersStillRun()
    {
        var name = UniqueName();
        int after = 0;
        ZrBroadcastCenter.AddReceiver(name, (_, _) => throw new InvalidOperationException("bad receiver"));
        ZrBroadcastCenter.AddReceiver(name, (_, _) => after++);
        using var capture = new LogCapture();
        ZrBroadcastCenter.Broadcast(name);
        Assert.Equal(1, after);
        Assert.Contains(capture.Errors, e => e.Contains("bad receiver"));
    }

    [Fact]
    public void ABroadcasterIsNotKeptAliveByItsReceivers()
    {
        var name = UniqueName();
        var weak = Register(name);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(weak.IsAlive);

        static WeakReference Register(string n)
        {
            var owner = new object();
            ZrBroadcastCenter.AddReceiver(n, (_, _) => { }, owner);
            return new WeakReference(owner);
        }
    }

    [Fact]
    public void BroadcastsFromManyThreadsWhileReceiversChangeDoNotFail()
    {
        var name = UniqueName();
        int calls = 0;
        Action<string, object?> receiver = (_, _) => Interlocked.Increment(ref calls);
        ZrBroadcastCenter.AddReceiver(name, receiver);
        Parallel.For(0, 2000, i =>
        {
            if (i % 10 == 0) ZrBroadcastCenter.AddReceiver(name, (_, _) => { });
            ZrBroadcastCenter.Broadcast(name);
        });
        Assert.Equal(2000, calls);
    }
}

public sealed class EventTests
{
    [Fact]
    public void OneTimeEventFiresOnceUntilReset()
    {
        var e = new ZrEventOneTime();
        int calls = 0;
        e.AddListener(() => calls++);
        e.Invoke();
        e.Invoke();
        Assert.Equal(1, calls);
        Assert.True(e.HasEventBeenInvoked);
        e.ResetInvokeStatus();
        e.Invoke();
        Assert.Equal(2, calls);
    }

    [Fact]
    public void OneTimeEventsFireOnceAlsoWhenInvokedThroughTheirBaseType()
    {
        var e = new ZrEventOneTime();
        var f = new ZrEventFloatOneTime();
        int calls = 0;
        e.AddListener(() => calls++);
        f.AddListener(_ => calls++);
        ZrEventVoid asVoid = e;
        ZrEventFloat asFloat = f;
        asVoid.Invoke();
        asVoid.Invoke();
        asFloat.Invoke(1);
        asFloat.Invoke(2);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void OneTimeEventDoesNotFireAgainWhenAListenerReentersOrThrows()
    {
        var e = new ZrEventOneTime();
        int calls = 0;
        e.AddListener(() => { calls++; e.Invoke(); });
        e.AddListener(() => throw new InvalidOperationException("listener fault"));
        using var capture = new LogCapture();
        e.Invoke();
        e.Invoke();
        Assert.Equal(1, calls);
        Assert.Contains(capture.Errors, m => m.Contains("listener fault"));
    }

    [Fact]
    public void FloatAndIntEventsPassTheirArgument()
    {
        var f = new ZrEventFloat();
        var i = new ZrEventInt();
        float got = 0;
        int gotInt = 0;
        f.AddListener(v => got = v);
        i.AddListener(v => gotInt = v);
        f.Invoke(1.5f);
        i.Invoke(3);
        Assert.Equal((1.5f, 3), (got, gotInt));
        var once = new ZrEventFloatOneTime();
        var seen = new List<float>();
        once.AddListener(seen.Add);
        once.Invoke(1);
        once.Invoke(2);
        Assert.Equal(new[] { 1f }, seen);
    }
}
