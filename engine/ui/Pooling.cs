namespace Engine.UI;

/// <summary>
/// Reusable game objects made by a factory: <see cref="Warm"/> makes spares ahead of time,
/// <see cref="Spawn"/> takes one (making one when none is spare) and activates it, <see cref="Release"/>
/// deactivates it and puts it back under the pool's holder. Releasing an object twice, or one the pool
/// did not make, is ignored with a warning. Destroyed spares are dropped.
/// </summary>
public sealed class GameObjectPool
{
    private readonly Func<GameObject> factory;
    private readonly Stack<GameObject> spare = new();
    private readonly HashSet<GameObject> owned = new();
    private readonly HashSet<GameObject> spareSet = new();

    public GameObjectPool(Func<GameObject> factory, GameObject? holder = null)
    {
        this.factory = factory;
        Holder = holder;
    }

    /// <summary>Where spares wait (inactive); null keeps them where they were released.</summary>
    public GameObject? Holder { get; }
    public int SpareCount => spare.Count;
    public int CreatedCount => owned.Count;

    public void Warm(int count)
    {
        while (spare.Count < count)
        {
            var o = Create();
            o.SetActive(false);
            if (Holder is not null) o.SetParent(Holder);
            spare.Push(o);
            spareSet.Add(o);
        }
    }

    private GameObject Create()
    {
        var o = factory();
        owned.Add(o);
        return o;
    }

    public GameObject Spawn(GameObject? parent = null)
    {
        GameObject? o = null;
        while (spare.Count > 0)
        {
            var candidate = spare.Pop();
            spareSet.Remove(candidate);
            if (candidate.IsAlive) { o = candidate; break; }
            owned.Remove(candidate);
        }
        o ??= Create();
        if (parent is not null) o.SetParent(parent);
        o.SetActive(true);
        return o;
    }

    public void Release(GameObject o)
    {
        if (!o.IsAlive) { owned.Remove(o); return; }
        if (!owned.Contains(o)) { Log.Warning($"'{o.Name}' was released to a pool that did not make it."); return; }
        if (spareSet.Contains(o)) { Log.Warning($"'{o.Name}' was released to its pool twice."); return; }
        o.SetActive(false);
        if (Holder is not null && Holder.IsAlive) o.SetParent(Holder);
        spare.Push(o);
        spareSet.Add(o);
    }
}

/// <summary>Pools of game objects keyed by their template, for code that only knows the template.</summary>
public static class ObjectPool
{
    private static EngineRuntime? runtime;
    private static readonly Dictionary<object, GameObjectPool> pools = new();
    private static readonly Dictionary<GameObject, GameObjectPool> byObject = new();

    private static void Check()
    {
        var rt = EngineRuntime.Current;
        if (rt == runtime) return;
        runtime = rt;
        pools.Clear();
        byObject.Clear();
    }

    private static GameObjectPool PoolFor(object key, Func<GameObject> factory)
    {
        Check();
        if (!pools.TryGetValue(key, out var pool)) pools[key] = pool = new GameObjectPool(factory);
        return pool;
    }

    public static void Warm(object template, Func<GameObject> factory, int count)
    {
        var pool = PoolFor(template, factory);
        pool.Warm(count);
    }

    public static GameObject Spawn(object template, Func<GameObject> factory, GameObject? parent = null)
    {
        var pool = PoolFor(template, factory);
        var o = pool.Spawn(parent);
        byObject[o] = pool;
        return o;
    }

    /// <summary>Returns a spawned object to its pool; an object no pool made is destroyed instead.</summary>
    public static void Release(GameObject o)
    {
        Check();
        if (byObject.TryGetValue(o, out var pool)) pool.Release(o);
        else EngineObject.Destroy(o);
    }
}

/// <summary>A min-priority queue that is stable: equal priorities come out in insertion order.</summary>
public sealed class StablePriorityQueue<TElement, TPriority>
{
    private readonly PriorityQueue<TElement, (TPriority, long)> queue;
    private long sequence;

    public StablePriorityQueue(IComparer<TPriority>? comparer = null)
    {
        var c = comparer ?? Comparer<TPriority>.Default;
        queue = new PriorityQueue<TElement, (TPriority, long)>(Comparer<(TPriority, long)>.Create((a, b) =>
        {
            var r = c.Compare(a.Item1, b.Item1);
            return r != 0 ? r : a.Item2.CompareTo(b.Item2);
        }));
    }

    public int Count => queue.Count;
    public void Enqueue(TElement element, TPriority priority) => queue.Enqueue(element, (priority, sequence++));
    public TElement Dequeue() => queue.Dequeue();
    public TElement Peek() => queue.Peek();
    public bool TryDequeue(out TElement element, out TPriority priority)
    {
        if (queue.TryDequeue(out element!, out var p)) { priority = p.Item1; return true; }
        priority = default!;
        return false;
    }
    public void Clear() => queue.Clear();
}
