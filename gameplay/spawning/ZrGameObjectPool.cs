using Engine;

namespace Zr.Gameplay;

/// <summary>How to build one kind of pooled object (a note entity, an indicator, a measure line).</summary>
public sealed class ZrPoolTemplate
{
    public ZrPoolTemplate(string name, Func<GameObject> factory)
    {
        Name = name;
        Factory = factory ?? throw new ArgumentNullException(nameof(factory));
    }

    public string Name { get; }
    public Func<GameObject> Factory { get; }
}

/// <summary>Marks an object as belonging to a pool; released objects wait inactive under the pool's root.</summary>
public sealed class ZrPooledObject : Component
{
    public ZrPoolTemplate Template = null!;
    public bool InPool;
}

/// <summary>
/// Warm, spawn and release for the play scene's recycled objects, so a play allocates no entity per note.
/// One pool per engine runtime.
/// </summary>
public sealed class ZrGameObjectPool
{
    private static ZrGameObjectPool? shared;
    private readonly Dictionary<ZrPoolTemplate, Stack<GameObject>> free = new();
    private readonly EngineRuntime runtime;
    private GameObject? root;

    private ZrGameObjectPool(EngineRuntime runtime) => this.runtime = runtime;

    public static ZrGameObjectPool Instance
    {
        get
        {
            var rt = EngineRuntime.Current ?? throw new InvalidOperationException("The object pool needs a running engine.");
            if (shared is null || shared.runtime != rt) shared = new ZrGameObjectPool(rt);
            return shared;
        }
    }

    private GameObject Root
    {
        get
        {
            if (!root.Alive())
            {
                root = new GameObject("Object Pool");
                root.SetActive(false);
            }
            return root!;
        }
    }

    /// <summary>Objects of the template waiting in the pool.</summary>
    public int FreeCount(ZrPoolTemplate template) => free.TryGetValue(template, out var s) ? CountAlive(s) : 0;

    private static int CountAlive(Stack<GameObject> s)
    {
        int n = 0;
        foreach (var g in s) if (g.IsAlive) n++;
        return n;
    }

    public void Warm(ZrPoolTemplate template, int count)
    {
        var stack = StackOf(template);
        for (int i = CountAlive(stack); i < count; i++) stack.Push(Build(template, Root));
    }

    public GameObject Spawn(ZrPoolTemplate template, GameObject? parent)
    {
        var stack = StackOf(template);
        GameObject? obj = null;
        while (stack.Count > 0)
        {
            var candidate = stack.Pop();
            if (candidate.IsAlive) { obj = candidate; break; }
        }
        obj ??= Build(template, Root);
        obj.GetComponent<ZrPooledObject>()!.InPool = false;
        obj.SetParent(parent);
        obj.Transform.LocalScale = System.Numerics.Vector3.One;
        return obj;
    }

    /// <summary>Returns an object to its pool. Releasing twice, or an object of no pool, is ignored.</summary>
    public void Release(GameObject? obj)
    {
        if (!obj.Alive()) return;
        var marker = obj!.GetComponent<ZrPooledObject>();
        if (marker is null)
        {
            Log.Warning($"'{obj.Name}' does not come from the object pool; it is destroyed instead.");
            EngineObject.Destroy(obj);
            return;
        }
        if (marker.InPool) return;
        marker.InPool = true;
        obj.SetParent(Root);
        StackOf(marker.Template).Push(obj);
    }

    private Stack<GameObject> StackOf(ZrPoolTemplate template)
    {
        if (!free.TryGetValue(template, out var stack)) free[template] = stack = new Stack<GameObject>();
        return stack;
    }

    private static GameObject Build(ZrPoolTemplate template, GameObject parent)
    {
        var obj = template.Factory();
        obj.AddComponent<ZrPooledObject>(p => { p.Template = template; p.InPool = true; });
        obj.SetParent(parent);
        return obj;
    }
}
