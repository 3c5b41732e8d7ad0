using System.Numerics;
using Engine;

namespace Zr.Gameplay;

/// <summary>
/// Objects made ahead from a template and reused: <see cref="Take"/> hands out an inactive copy under a parent,
/// <see cref="Return"/> parks it inactive again. Every copy carries a <see cref="ZrPooledEffect"/> that knows its pool.
/// Main thread only.
/// </summary>
public sealed class ZrEffectPool
{
    private readonly Func<GameObject> template;
    private readonly Stack<GameObject> idle = new();
    private readonly HashSet<GameObject> busy = new();
    private readonly GameObject parking;

    /// <param name="template">Builds one copy; called when the pool is warmed and whenever it runs dry.</param>
    public ZrEffectPool(string name, Func<GameObject> template, GameObject parkingParent)
    {
        this.template = template;
        parking = new GameObject(name + " (pool)", parent: parkingParent);
    }

    public int IdleCount => idle.Count;
    public int BusyCount => busy.Count;
    public int CreatedCount { get; private set; }

    public void Warm(int count)
    {
        for (int i = 0; i < count; i++) idle.Push(Create());
    }

    public GameObject Take(GameObject parent, Vector3 localPosition, float uniformScale, float rotationZDegrees = 0)
    {
        GameObject obj;
        do obj = idle.Count > 0 ? idle.Pop() : Create();
        while (!obj.IsAlive);
        obj.SetParent(parent);
        obj.Transform.LocalPosition = localPosition;
        obj.Transform.LocalScale = new Vector3(uniformScale);
        obj.Transform.LocalEulerAngles = new Vector3(0, 0, rotationZDegrees);
        busy.Add(obj);
        obj.SetActive(true);
        return obj;
    }

    /// <summary>Parks a copy again; objects not handed out by this pool (or already back) are ignored.</summary>
    public void Return(GameObject obj)
    {
        if (!busy.Remove(obj)) return;
        if (!obj.IsAlive) return;
        obj.SetActive(false);
        obj.SetParent(parking);
        idle.Push(obj);
    }

    private GameObject Create()
    {
        var obj = template();
        obj.SetActive(false);
        obj.SetParent(parking);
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
