using Engine;
using Engine.UI;

namespace Tests.Engine.UI;

public sealed class PoolAndQueueTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void PoolReusesReleasedObjectsAndIgnoresStrangers()
    {
        var holder = new GameObject("holder");
        int made = 0;
        var pool = new GameObjectPool(() => new GameObject("note" + made++), holder);
        pool.Warm(2);
        Assert.Equal((2, 2), (pool.SpareCount, made));
        var a = pool.Spawn();
        var b = pool.Spawn();
        var c = pool.Spawn();
        Assert.Equal(3, made);
        Assert.True(a.ActiveSelf && b.ActiveSelf && c.ActiveSelf);
        pool.Release(b);
        pool.Release(b); // twice: ignored
        pool.Release(new GameObject("stranger"));
        Assert.Equal(1, pool.SpareCount);
        Assert.False(b.ActiveSelf);
        Assert.Same(holder, b.Parent);
        Assert.Same(b, pool.Spawn());
        EngineObject.DestroyImmediate(a);
        pool.Release(a);
        Assert.Equal(0, pool.SpareCount);
    }

    [Fact]
    public void PriorityQueueIsStableForEqualPriorities()
    {
        var q = new StablePriorityQueue<string, int>();
        q.Enqueue("b1", 2); q.Enqueue("a1", 1); q.Enqueue("b2", 2); q.Enqueue("a2", 1); q.Enqueue("b3", 2);
        var order = new List<string>();
        while (q.TryDequeue(out var e, out _)) order.Add(e);
        Assert.Equal(new[] { "a1", "a2", "b1", "b2", "b3" }, order);
    }
}
