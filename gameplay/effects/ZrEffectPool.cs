using System.Numerics;
using Engine;
using Engine.UI;

namespace Zr.Gameplay;

/// <summary>
/// Effect copies made ahead from a template and reused, over the engine's <see cref="GameObjectPool"/>:
/// <see cref="Take"/> hands out a copy under a parent, placed before it wakes; <see cref="Return"/> parks it inactive
/// again. Every copy carries a <see cref="ZrPooledEffect"/> that knows its pool. Main thread only.
/// </summary>
public sealed class ZrEffectPool
{
    private readonly GameObjectPool pool;
    // Copies handed out: a second return of the same copy (a recycler and a timer both firing) is ignored quietly.
    private readonly HashSet<GameObject> busy = new();
    private readonly Func<GameObject> template;

    /// <param name="template">Builds one copy; called when the pool is warmed and whenever it runs dry.</param>
    public ZrEffectPool(string name, Func<GameObject> template, GameObject parkingParent)
    {
        this.template = template;
        var parking = new GameObject(name + " (pool)", parent: parkingParent);
        pool = new GameObjectPool(Create, parking);
    }

    public int IdleCount => pool.SpareCount;
    public int BusyCount => busy.Count;
    public int CreatedCount { get; private set; }

    public void Warm(int count) => pool.Warm(pool.SpareCount + count);

    public GameObject Take(GameObject parent, Vector3 localPosition, float uniformScale, float rotationZDegrees = 0)
    {
        // The copy wakes in the same call; nothing it does on enable depends on where it stands.
        var obj = pool.Spawn(parent);
        obj.Transform.LocalPosition = localPosition;
        obj.Transform.LocalScale = new Vector3(uniformScale);
        obj.Transform.LocalEulerAngles = new Vector3(0, 0, rotationZDegrees);
        busy.Add(obj);
        return obj;
    }

    /// <summary>Parks a copy again; objects not handed out by this pool (or already back) are ignored.</summary>
    public void Return(GameObject obj)
    {
        if (!busy.Remove(obj)) return;
        pool.Release(obj);
    }

    private GameObject Create()
    {
        var obj = template();
        obj.SetActive(false);
        var marker = obj.GetComponent<ZrPooledEffect>() ?? obj.AddComponent<ZrPooledEffect>();
        marker.Pool = this;
        CreatedCount++;
        return obj;
    }
}

/// <summary>
/// Lets a pooled effect send itself back when its animation is over, or, with <see cref="ReturnAfter"/> set, that
/// many seconds (scaled) after it was taken.
/// </summary>
public sealed class ZrPooledEffect : Behaviour
{
    public ZrEffectPool? Pool { get; internal set; }
    public float ReturnAfter;
    private float timer;

    protected override void OnEnable() => timer = 0;

    protected override void OnUpdate()
    {
        if (ReturnAfter <= 0) return;
        timer += Time.deltaTime;
        if (timer >= ReturnAfter) ReturnToPool();
    }

    public void ReturnToPool()
    {
        if (Pool is not null) Pool.Return(GameObject);
        else Destroy(GameObject);
    }
}
