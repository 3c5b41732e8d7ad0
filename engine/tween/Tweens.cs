using System.Numerics;

namespace Engine.Tween;

/// <summary>
/// A running value tween. Defaults: 1 s, no delay, ease-out-exponential, scaled time. Each frame (Update
/// phase) it reports the eased value to its update receiver, named by method (delivered through
/// <see cref="GameObject.SendMessage"/> to every component of the target; objects without the method
/// are skipped silently) and/or a delegate; on the frame it reaches the end it reports the final value,
/// then its completion receiver and delegate. A tween whose target is destroyed ends silently.
/// </summary>
public abstract class ValueTween
{
    internal double Elapsed;
    private bool updateReceiverFailed;

    public GameObject? Target { get; internal set; }
    public float Duration { get; private set; } = 1f;
    public float Delay { get; private set; }
    public EaseType Ease { get; private set; } = EaseType.EaseOutExpo;
    public bool IgnoreTimeScale { get; private set; }
    public string? UpdateReceiver { get; private set; }
    public string? CompleteReceiver { get; private set; }
    public bool IsPaused { get; set; }
    public bool IsDone { get; private set; }
    /// <summary>Eased progress of the last step, 0..1 (curves such as back and elastic may overshoot).</summary>
    public float Progress { get; private set; }
    private Action? completed;

    public ValueTween SetDuration(float seconds) { Duration = MathF.Max(0, seconds); return this; }
    public ValueTween SetDelay(float seconds) { Delay = MathF.Max(0, seconds); return this; }
    public ValueTween SetEase(EaseType ease) { Ease = ease; return this; }
    /// <summary>Runs in unscaled time: time scale 0 does not stop it.</summary>
    public ValueTween SetIgnoreTimeScale(bool value = true) { IgnoreTimeScale = value; return this; }
    public ValueTween OnUpdate(string methodName) { UpdateReceiver = methodName; return this; }
    public ValueTween OnComplete(string methodName) { CompleteReceiver = methodName; return this; }
    public ValueTween OnComplete(Action callback) { completed += callback; return this; }

    /// <summary>Ends the tween where it is, without its completion receivers.</summary>
    public void Stop() => IsDone = true;

    internal bool TargetLost => Target is not null && !Target.IsAlive;

    internal void Step(double delta)
    {
        if (IsDone) return;
        if (TargetLost) { IsDone = true; return; }
        Elapsed += delta;
        if (Elapsed < Delay) return;
        var t = Duration <= 0 ? 1f : (float)Math.Min(1.0, (Elapsed - Delay) / Duration);
        var finished = t >= 1f;
        Progress = finished ? 1f : Easing.Evaluate(Ease, t);
        Report(finished);
        if (!finished || IsDone) return;
        IsDone = true;
        if (TargetLost) return;
        if (CompleteReceiver is not null && Target is not null)
        {
            try { Target.SendMessage(CompleteReceiver); }
            catch (Exception e) { Log.Error($"The tween completion receiver '{CompleteReceiver}' on '{Target.Name}' threw.", Unwrap(e)); }
        }
        if (completed is not null)
        {
            try { completed(); }
            catch (Exception e) { Log.Error("A tween completion callback threw.", e); }
        }
    }

    private void Report(bool finished)
    {
        var value = CurrentValue(finished);
        if (UpdateReceiver is not null && Target is not null && !updateReceiverFailed)
        {
            try { Target.SendMessage(UpdateReceiver, value); }
            catch (Exception e)
            {
                // One report per tween: a receiver that cannot take the value would fail every frame.
                updateReceiverFailed = true;
                Log.Error($"The tween update receiver '{UpdateReceiver}' on '{Target.Name}' threw.", Unwrap(e));
            }
        }
        try { InvokeDelegate(); }
        catch (Exception e) { Log.Error("A tween update callback threw.", e); }
    }

    private static Exception Unwrap(Exception e) => e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;

    private protected abstract object CurrentValue(bool finished);
    private protected abstract void InvokeDelegate();
}

/// <summary>A tween of one value type between two values.</summary>
public sealed class ValueTween<T> : ValueTween where T : struct
{
    private readonly Func<T, T, float, T> lerp;
    private Action<T>? updated;

    internal ValueTween(T from, T to, Func<T, T, float, T> lerp)
    {
        From = from;
        To = to;
        this.lerp = lerp;
    }

    public T From { get; }
    public T To { get; }
    public T Value { get; private set; }

    public ValueTween<T> OnUpdate(Action<T> callback) { updated += callback; return this; }

    private protected override object CurrentValue(bool finished)
    {
        Value = finished ? To : lerp(From, To, Progress);
        return Value;
    }

    private protected override void InvokeDelegate() => updated?.Invoke(Value);
}

/// <summary>Starts, stops and pauses value tweens. Tweens tick in the Update frame phase.</summary>
public static class Tweens
{
    public static ValueTween<float> Value(GameObject? target, float from, float to, float duration = 1f) =>
        Add(target, new ValueTween<float>(from, to, (a, b, t) => a + (b - a) * t), duration);

    public static ValueTween<Vector2> Value(GameObject? target, Vector2 from, Vector2 to, float duration = 1f) =>
        Add(target, new ValueTween<Vector2>(from, to, (a, b, t) => a + (b - a) * t), duration);

    public static ValueTween<Vector3> Value(GameObject? target, Vector3 from, Vector3 to, float duration = 1f) =>
        Add(target, new ValueTween<Vector3>(from, to, (a, b, t) => a + (b - a) * t), duration);

    public static ValueTween<Color> Value(GameObject? target, Color from, Color to, float duration = 1f) =>
        Add(target, new ValueTween<Color>(from, to, Color.LerpUnclamped), duration);

    private static ValueTween<T> Add<T>(GameObject? target, ValueTween<T> tween, float duration) where T : struct
    {
        tween.Target = target;
        tween.SetDuration(duration);
        TweenSystem.Require().Add(tween);
        return tween;
    }

    /// <summary>Stops every tween of the object (no completion receivers run).</summary>
    public static void Stop(GameObject target) => TweenSystem.Current?.ForTarget(target, t => t.Stop());
    public static void StopAll() => TweenSystem.Current?.ForAll(t => t.Stop());
    public static void Pause(GameObject target) => TweenSystem.Current?.ForTarget(target, t => t.IsPaused = true);
    public static void Resume(GameObject target) => TweenSystem.Current?.ForTarget(target, t => t.IsPaused = false);

    /// <summary>Freezes every tween (those started while paused too) until <see cref="ResumeAll"/>.</summary>
    public static void PauseAll() => TweenSystem.Require().AllPaused = true;
    public static void ResumeAll() { if (TweenSystem.Current is { } s) s.AllPaused = false; }

    public static int Count(GameObject target)
    {
        int n = 0;
        TweenSystem.Current?.ForTarget(target, _ => n++);
        return n;
    }

    public static int RunningCount => TweenSystem.Current?.Count ?? 0;
}

/// <summary>The per-runtime list of tweens, ticked in the Update phase.</summary>
internal sealed class TweenSystem : IFrameSystem
{
    private static EngineRuntime? cachedRuntime;
    private static TweenSystem? cached;
    private readonly List<ValueTween> tweens = new();
    private readonly EngineRuntime runtime;

    private TweenSystem(EngineRuntime runtime) => this.runtime = runtime;

    public bool AllPaused { get; set; }
    public int Count => tweens.Count(t => !t.IsDone && !t.TargetLost);

    public static TweenSystem? Current
    {
        get
        {
            var rt = EngineRuntime.Current;
            if (rt is null) return null;
            if (rt != cachedRuntime) { cachedRuntime = rt; cached = rt.GetSystem<TweenSystem>(); }
            return cached;
        }
    }

    public static TweenSystem Require()
    {
        var s = Current;
        if (s is not null) return s;
        var rt = EngineRuntime.Require();
        s = new TweenSystem(rt);
        rt.AddSystem(FramePhase.Update, s);
        cachedRuntime = rt;
        cached = s;
        return s;
    }

    public void Add(ValueTween t) => tweens.Add(t);

    public void ForTarget(GameObject target, Action<ValueTween> action)
    {
        foreach (var t in tweens.ToArray())
            if (!t.IsDone && t.Target == target) action(t);
    }

    public void ForAll(Action<ValueTween> action)
    {
        foreach (var t in tweens.ToArray())
            if (!t.IsDone) action(t);
    }

    public void Tick(FramePhase phase)
    {
        if (AllPaused) { tweens.RemoveAll(t => t.IsDone || t.TargetLost); return; }
        var time = runtime.Time;
        // Tweens started by a receiver during this pass begin on the next frame.
        int count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (t.IsDone || t.IsPaused) continue;
            t.Step(t.IgnoreTimeScale ? time.UnscaledDeltaTime : time.DeltaTime);
        }
        tweens.RemoveAll(t => t.IsDone);
    }
}
