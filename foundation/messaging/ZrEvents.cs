using Engine;

namespace Zr;

/// <summary>
/// An event with listeners added in code (or wired by a scene builder). Invoking calls every listener on the
/// invoking thread; a listener that throws is logged and the others are still called.
/// </summary>
public abstract class ZrEventBase<TListener> where TListener : Delegate
{
    // Invoking walks a snapshot taken only when the listeners changed since the last invoke, so listeners added
    // or removed meanwhile take effect from the next invoke, and neither adding nor invoking allocates per frame.
    private readonly List<TListener> listeners = new();
    private TListener[] snapshot = Array.Empty<TListener>();
    private bool changed;

    public void AddListener(TListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        changed = true;
    }

    public void RemoveListener(TListener listener)
    {
        if (listeners.Remove(listener)) changed = true;
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        changed = true;
    }

    public int ListenerCount => listeners.Count;

    private TListener[] Current()
    {
        if (changed)
        {
            snapshot = listeners.ToArray();
            changed = false;
        }
        return snapshot;
    }

    protected void InvokeEach<TArg>(TArg arg, Action<TListener, TArg> call)
    {
        foreach (var l in Current())
        {
            try { call(l, arg); }
            catch (Exception e) { Log.Error($"A listener of {GetType().Name} threw; the other listeners are still called.", e); }
        }
    }

    protected void InvokeEach(Action<TListener> call)
    {
        foreach (var l in Current())
        {
            try { call(l); }
            catch (Exception e) { Log.Error($"A listener of {GetType().Name} threw; the other listeners are still called.", e); }
        }
    }
}

public class ZrEventVoid : ZrEventBase<Action>
{
    public virtual void Invoke() => InvokeEach(static l => l());
}

/// <summary>
/// Fires once until <see cref="ResetInvokeStatus"/>. It is marked as invoked before its listeners run, so a
/// listener that invokes it again, or one that throws, cannot make it fire twice.
/// </summary>
public class ZrEventOneTime : ZrEventVoid
{
    public bool HasEventBeenInvoked { get; private set; }

    public override void Invoke()
    {
        if (HasEventBeenInvoked) return;
        HasEventBeenInvoked = true;
        base.Invoke();
    }

    public void ResetInvokeStatus() => HasEventBeenInvoked = false;
}

public class ZrEventFloat : ZrEventBase<Action<float>>
{
    public virtual void Invoke(float value) => InvokeEach(value, static (l, v) => l(v));
}

public class ZrEventFloatOneTime : ZrEventFloat
{
    public bool HasEventBeenInvoked;

    public override void Invoke(float value)
    {
        if (HasEventBeenInvoked) return;
        HasEventBeenInvoked = true;
        base.Invoke(value);
    }

    public void ResetInvokeStatus() => HasEventBeenInvoked = false;
}

public class ZrEventInt : ZrEventBase<Action<int>>
{
    public void Invoke(int value) => InvokeEach(value, static (l, v) => l(v));
}

/// <summary>An event with one argument of any type (used for lists of catalog records and the like).</summary>
public class ZrEvent<T> : ZrEventBase<Action<T>>
{
    public void Invoke(T value) => InvokeEach(value, static (l, v) => l(v));
}
