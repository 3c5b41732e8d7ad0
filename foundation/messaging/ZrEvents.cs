using Engine;

namespace Zr;

/// <summary>
/// An event with listeners added in code (or wired by a scene builder). Invoking calls every listener on the
/// invoking thread; a listener that throws is logged and the others are still called.
/// </summary>
public abstract class ZrEventBase<TListener> where TListener : Delegate
{
    // Copy-on-write: invoking walks the current array, so listeners added or removed meanwhile take
    // effect from the next invoke and invoking allocates nothing.
    private TListener[] listeners = Array.Empty<TListener>();

    public void AddListener(TListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = listeners.Append(listener).ToArray();
    }

    public void RemoveListener(TListener listener)
    {
        var i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var copy = listeners.ToList();
        copy.RemoveAt(i);
        listeners = copy.ToArray();
    }

    public void RemoveAllListeners() => listeners = Array.Empty<TListener>();
    public int ListenerCount => listeners.Length;

    protected void InvokeEach<TArg>(TArg arg, Action<TListener, TArg> call)
    {
        foreach (var l in listeners)
        {
            try { call(l, arg); }
            catch (Exception e) { Log.Error($"A listener of {GetType().Name} threw; the other listeners are still called.", e); }
        }
    }

    protected void InvokeEach(Action<TListener> call)
    {
        foreach (var l in listeners)
        {
            try { call(l); }
            catch (Exception e) { Log.Error($"A listener of {GetType().Name} threw; the other listeners are still called.", e); }
        }
    }
}

public class ZrEventVoid : ZrEventBase<Action>
{
    public void Invoke() => InvokeEach(static l => l());
}

/// <summary>
/// Fires once until <see cref="ResetInvokeStatus"/>. It is marked as invoked before its listeners run, so a
/// listener that invokes it again, or one that throws, cannot make it fire twice.
/// </summary>
public class ZrEventOneTime : ZrEventVoid
{
    public bool HasEventBeenInvoked { get; private set; }

    public new void Invoke()
    {
        if (HasEventBeenInvoked) return;
        HasEventBeenInvoked = true;
        base.Invoke();
    }

    public void ResetInvokeStatus() => HasEventBeenInvoked = false;
}

public class ZrEventFloat : ZrEventBase<Action<float>>
{
    public void Invoke(float value) => InvokeEach(value, static (l, v) => l(v));
}

public class ZrEventFloatOneTime : ZrEventFloat
{
    public bool HasEventBeenInvoked;

    public new void Invoke(float value)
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
