using System.Collections;

namespace Engine;

/// <summary>Something a sequence can wait on: it resumes the first frame <see cref="IsDone"/> is true.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}

/// <summary>
/// The instructions a frame-stepped sequence may yield. Yielding <c>null</c> waits one frame; yielding an
/// <see cref="IEnumerator"/> runs it as a nested step (stopped with its parent); yielding a
/// <see cref="Sequence"/>, an <see cref="IWaitable"/> or a <see cref="Task"/> waits for it.
/// </summary>
public static class Wait
{
    /// <summary>Waits N seconds of scaled time: frozen while the time scale is 0.</summary>
    public static WaitInstruction Seconds(double seconds) => new(WaitKind.Scaled, seconds);

    /// <summary>Waits N seconds of unscaled (real) time, independent of the time scale.</summary>
    public static WaitInstruction RealSeconds(double seconds) => new(WaitKind.Real, seconds);

    /// <summary>Resumes after this frame has been drawn, before deferred destroys run.</summary>
    public static readonly WaitInstruction EndOfFrame = new(WaitKind.EndOfFrame, 0);

    public static WaitInstruction Until(Func<bool> condition) => new(WaitKind.Until, 0, condition);

    public static WaitInstruction While(Func<bool> condition) => new(WaitKind.Until, 0, () => !condition());

    public static WaitInstruction Frames(int count) => new(WaitKind.Frames, count);
}

public enum WaitKind { Scaled, Real, EndOfFrame, Until, Frames }

public sealed class WaitInstruction
{
    internal WaitInstruction(WaitKind kind, double amount, Func<bool>? condition = null)
    {
        Kind = kind;
        Amount = amount;
        Condition = condition;
    }

    public WaitKind Kind { get; }
    public double Amount { get; }
    public Func<bool>? Condition { get; }
}

/// <summary>Handle of a running frame-stepped sequence.</summary>
public sealed class Sequence : IWaitable
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind? WaitingKind;
    internal double WaitUntilTime;
    internal long WaitUntilFrame;
    internal Func<bool>? WaitCondition;
    internal IWaitable? WaitTarget;
    internal Task? WaitTask;
    internal readonly SequenceScheduler Scheduler;

    internal Sequence(SequenceScheduler scheduler, IEnumerator routine, Behaviour? owner)
    {
        Scheduler = scheduler;
        Stack.Push(routine);
        Owner = owner;
    }

    public Behaviour? Owner { get; }
    public bool IsRunning { get; internal set; } = true;

    /// <summary>True when the body ran to its end (false when stopped or faulted).</summary>
    public bool Completed { get; internal set; }

    public bool IsDone => !IsRunning;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Stack.Clear();
    }
}

/// <summary>
/// Runs frame-stepped sequences. Each frame, after the per-frame callbacks, every sequence whose wait is
/// over advances to its next yield; end-of-frame waits advance after drawing.
/// </summary>
public sealed class SequenceScheduler
{
    private readonly List<Sequence> running = new();
    private readonly List<Sequence> added = new();
    private readonly EngineRuntime runtime;

    internal SequenceScheduler(EngineRuntime runtime) => this.runtime = runtime;

    public int Count => running.Count + added.Count;

    internal Sequence Start(IEnumerator routine, Behaviour? owner)
    {
        var seq = new Sequence(this, routine, owner);
        Advance(seq);
        if (seq.IsRunning) added.Add(seq);
        return seq;
    }

    /// <summary>Starts a sequence with no owner: it runs until it ends or is stopped.</summary>
    public Sequence StartDetached(IEnumerator routine) => Start(routine, null);

    internal void StopOwnedBy(Behaviour owner)
    {
        foreach (var s in running) if (s.Owner == owner) s.Stop();
        foreach (var s in added) if (s.Owner == owner) s.Stop();
    }

    internal void StopOwnedByObject(GameObject obj)
    {
        foreach (var s in running) if (s.Owner is not null && IsWithin(s.Owner.GameObject, obj)) s.Stop();
        foreach (var s in added) if (s.Owner is not null && IsWithin(s.Owner.GameObject, obj)) s.Stop();
    }

    private static bool IsWithin(GameObject o, GameObject root)
    {
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    /// <summary>Resumes every sequence whose wait has ended (not end-of-frame waits).</summary>
    internal void Tick()
    {
        Merge();
        for (int i = 0; i < running.Count; i++)
        {
            var s = running[i];
            if (!s.IsRunning || s.WaitingKind == WaitKind.EndOfFrame) continue;
            if (WaitOver(s)) Advance(s);
        }
        running.RemoveAll(s => !s.IsRunning);
    }

    internal void TickEndOfFrame()
    {
        Merge();
        for (int i = 0; i < running.Count; i++)
        {
            var s = running[i];
            if (s.IsRunning && s.WaitingKind == WaitKind.EndOfFrame) Advance(s);
        }
        running.RemoveAll(s => !s.IsRunning);
    }

    private void Merge()
    {
        if (added.Count == 0) return;
        running.AddRange(added);
        added.Clear();
    }

    private bool WaitOver(Sequence s)
    {
        if (s.Owner is not null && !s.Owner.IsAlive) { s.Stop(); return false; }
        switch (s.WaitingKind)
        {
            case null: return true;
            case WaitKind.Scaled: return runtime.Time.ScaledTime >= s.WaitUntilTime;
            case WaitKind.Real: return runtime.Time.UnscaledTime >= s.WaitUntilTime;
            case WaitKind.Frames: return runtime.Time.FrameCount >= s.WaitUntilFrame;
            case WaitKind.Until:
                if (s.WaitCondition is not null) return SafeCondition(s);
                if (s.WaitTarget is not null) return s.WaitTarget.IsDone;
                if (s.WaitTask is not null) return s.WaitTask.IsCompleted;
                return true;
            default: return true;
        }
    }

    private static bool SafeCondition(Sequence s)
    {
        try { return s.WaitCondition!(); }
        catch (Exception e)
        {
            Log.Error($"A sequence's wait condition threw; the sequence of '{s.Owner?.Name}' is stopped.", e);
            s.Stop();
            return false;
        }
    }

    /// <summary>Runs the sequence's body until it yields something that is not already over.</summary>
    private void Advance(Sequence s)
    {
        s.WaitingKind = null;
        s.WaitCondition = null;
        s.WaitTarget = null;
        s.WaitTask = null;
        while (s.IsRunning)
        {
            if (s.Owner is not null && !s.Owner.IsAlive) { s.Stop(); return; }
            if (s.Stack.Count == 0) { s.IsRunning = false; s.Completed = true; return; }
            var top = s.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"A sequence of '{s.Owner?.Name ?? "(detached)"}' threw and was stopped.", e);
                s.Stop();
                return;
            }
            if (!s.IsRunning) return;
            if (!moved)
            {
                s.Stack.Pop();
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case null:
                    s.WaitingKind = WaitKind.Frames;
                    s.WaitUntilFrame = runtime.Time.FrameCount + 1;
                    return;
                case WaitInstruction w:
                    switch (w.Kind)
                    {
                        case WaitKind.Scaled:
                            s.WaitingKind = WaitKind.Scaled;
                            s.WaitUntilTime = runtime.Time.ScaledTime + w.Amount;
                            return;
                        case WaitKind.Real:
                            s.WaitingKind = WaitKind.Real;
                            s.WaitUntilTime = runtime.Time.UnscaledTime + w.Amount;
                            return;
                        case WaitKind.EndOfFrame:
                            s.WaitingKind = WaitKind.EndOfFrame;
                            return;
                        case WaitKind.Frames:
                            s.WaitingKind = WaitKind.Frames;
                            s.WaitUntilFrame = runtime.Time.FrameCount + Math.Max(1, (long)w.Amount);
                            return;
                        case WaitKind.Until:
                            s.WaitingKind = WaitKind.Until;
                            s.WaitCondition = w.Condition;
                            if (SafeCondition(s)) { s.WaitingKind = null; continue; }
                            return;
                    }
                    return;
                case Sequence other:
                    if (other == s) throw new InvalidOperationException("A sequence cannot wait on itself.");
                    if (other.IsDone) continue;
                    s.WaitingKind = WaitKind.Until;
                    s.WaitTarget = other;
                    return;
                case IWaitable waitable:
                    if (waitable.IsDone) continue;
                    s.WaitingKind = WaitKind.Until;
                    s.WaitTarget = waitable;
                    return;
                case Task task:
                    if (task.IsCompleted) continue;
                    s.WaitingKind = WaitKind.Until;
                    s.WaitTask = task;
                    return;
                case IEnumerator nested:
                    s.Stack.Push(nested);
                    continue;
                default:
                    // Any other value is treated as a one-frame wait.
                    s.WaitingKind = WaitKind.Frames;
                    s.WaitUntilFrame = runtime.Time.FrameCount + 1;
                    return;
            }
        }
    }
}
