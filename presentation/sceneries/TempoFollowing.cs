using Engine;
using Engine.Rendering;
using Engine.Tween;
using Zr.Gameplay;

namespace Zr.Presentation.Sceneries;

/// <summary>
/// Shared model of the tempo-following controllers: in game mode the driven speed is the chart's tempo over
/// the reference tempo times the note-speed multiplier; switching modes eases over 3 s, tempo and setting
/// changes apply at once (and end a running mode ease, whose target would be stale).
/// </summary>
public abstract class ZrTempoFollowingController : Behaviour
{
    public const float ModeEaseSeconds = 3f;

    public float ReferenceBPMValue = 100f;
    public float TargetBPM;
    public MeasureClock? ClockRef;
    public bool inGame;

    private ValueTween<float>? ease;
    private ZrEventFloat? multiplierEvent;
    private MeasureClock? listenedClock;

    public float CurrentAbsoluteMultiplier => TargetBPM / ReferenceBPMValue * ZrSceneryLinks.StartMultiplier;

    /// <summary>True while a mode ease runs.</summary>
    public bool IsEasing => ease is { IsDone: false };

    protected abstract int DrivenCount { get; }
    /// <summary>The present speed of the first driven element.</summary>
    protected abstract float FirstSpeed { get; }
    protected abstract void ApplySpeed(float speed);

    protected override void OnCreate()
    {
        multiplierEvent = ZrSceneryLinks.NoteSpeed?.WhenMultiplierChanges;
        multiplierEvent?.AddListener(WhenMultiplierChangesChangePlaybackSpeedReferencingBPM);
        TargetBPM = ReferenceBPMValue;
        ApplySpeed(1f);
    }

    protected override void OnDestroy()
    {
        multiplierEvent?.RemoveListener(WhenMultiplierChangesChangePlaybackSpeedReferencingBPM);
        multiplierEvent = null;
        ListenToClock(null);
        ease?.Stop();
    }

    public void Initialize_Game()
    {
        inGame = true;
        ClockRef = ZrSceneryLinks.Clock();
        ListenToClock(ClockRef);
        if (ClockRef is not null) TargetBPM = ClockRef.getCurrentBPM();
        // An empty list still eases from 1: nothing to read, nothing driven, no failure.
        LerpMultiplierFromTo(DrivenCount > 0 ? FirstSpeed : 1f, CurrentAbsoluteMultiplier, ModeEaseSeconds);
    }

    public void Initialize_Menu()
    {
        inGame = false;
        ListenToClock(null);
        if (DrivenCount > 0) LerpMultiplierFromTo(FirstSpeed, 1f, ModeEaseSeconds);
        TargetBPM = ReferenceBPMValue;
    }

    public WaitInstruction LerpMultiplierFromTo(float fromValue, float toValue, float lerpTime)
    {
        ease?.Stop();
        ease = Tweens.Value(GameObject, fromValue, toValue, lerpTime);
        ease.SetEase(EaseType.EaseOutQuart);
        ease.OnUpdate(WhenMultiplierChangesChangePlaybackSpeed);
        return Wait.Seconds(lerpTime);
    }

    public WaitInstruction LerpMultiplierToAbsoluteValue(float toValue, float lerpTime) =>
        LerpMultiplierFromTo(CurrentAbsoluteMultiplier, toValue, lerpTime);

    /// <summary>Tween receiver: the eased speed.</summary>
    public void WhenMultiplierChangesChangePlaybackSpeed(float absoluteMultiplier) => ApplySpeed(absoluteMultiplier);

    /// <summary>
    /// Settings listener. The speed is computed from the assigned setting carried by the event, so it is
    /// right whether the store raised the event before or after keeping the new value.
    /// </summary>
    public void WhenMultiplierChangesChangePlaybackSpeedReferencingBPM(float relativeMultiplier)
    {
        if (!inGame) return;
        ApplyAtOnce(TargetBPM / ReferenceBPMValue * ZrSceneryLinks.MultiplierOfSetting(relativeMultiplier));
    }

    public void WhenBPMChangesChangePlaybackSpeed(float bpm)
    {
        TargetBPM = bpm;
        if (inGame) ApplyAtOnce(CurrentAbsoluteMultiplier);
    }

    private void ApplyAtOnce(float speed)
    {
        ease?.Stop();
        ease = null;
        ApplySpeed(speed);
    }

    private void ListenToClock(MeasureClock? clock)
    {
        if (listenedClock == clock) return;
        listenedClock?.OnBPMChange.RemoveListener(WhenBPMChangesChangePlaybackSpeed);
        listenedClock = clock;
        listenedClock?.OnBPMChange.AddListener(WhenBPMChangesChangePlaybackSpeed);
    }
}

/// <summary>Drives the simulation speed of particle systems with the tempo.</summary>
public sealed class ParticleSpeedController : ZrTempoFollowingController
{
    public List<ParticleSystem> PSArrayRef = new();

    protected override int DrivenCount => PSArrayRef.Count;
    protected override float FirstSpeed => PSArrayRef[0].Alive() ? PSArrayRef[0].Main.SimulationSpeed : 1f;

    protected override void ApplySpeed(float speed)
    {
        foreach (var ps in PSArrayRef)
            if (ps.Alive()) ps.Main.SimulationSpeed = speed;
    }
}

/// <summary>Drives the pace of starfall movers with the tempo.</summary>
public sealed class StarfallMovementController : ZrTempoFollowingController
{
    public List<StarfallInfiniteMovement> movements = new();

    protected override int DrivenCount => movements.Count;
    protected override float FirstSpeed => movements[0].Alive() ? movements[0].multipler : 1f;

    protected override void ApplySpeed(float speed)
    {
        foreach (var m in movements)
            if (m.Alive()) m.multipler = speed;
    }
}

/// <summary>Runs along local z from one end of its path to the other and starts over.</summary>
public sealed class StarfallInfiniteMovement : Behaviour
{
    public float multipler = 1f;
    public float startingPointZ, endingPointZ;
    public float totalTime;
    public float currentTime;

    protected override void OnStart()
    {
        totalTime = MathF.Abs(totalTime);
        if (totalTime == 0) { Log.Error($"The starfall mover on '{GameObject.Name}' needs a non-zero pass time; it stays put."); return; }
        currentTime = Mathf.InverseLerp(startingPointZ, endingPointZ, Transform.LocalPosition.Z) * totalTime;
    }

    protected override void OnUpdate()
    {
        if (!(totalTime > 0) || !float.IsFinite(totalTime)) return;
        currentTime += ZrFrame.Dt * multipler;
        if (currentTime > totalTime) currentTime %= totalTime;
        if (currentTime < 0) currentTime = totalTime + currentTime % totalTime;
        var p = Transform.LocalPosition;
        p.Z = Mathf.LerpUnclamped(startingPointZ, endingPointZ, currentTime / totalTime);
        Transform.LocalPosition = p;
    }
}

/// <summary>A tunnel part that is its own tempo follower and jumps back after a set distance.</summary>
public sealed class Crossover_PseudoInfiniteMovement : Behaviour
{
    public float Velocity_z;
    public float RecurrDist;
    public bool isMoving = true;
    public float currentMultiplerInUse = 1f;
    public float ReferenceBPM = 200f;
    public float TargetBPM = 200f;
    public MeasureClock? ClockRef;
    public bool inGame;

    private ValueTween<float>? ease;
    private ZrEventFloat? multiplierEvent;
    private MeasureClock? listenedClock;

    public float CurrentAbsoluteMultiplier => TargetBPM / ReferenceBPM * ZrSceneryLinks.StartMultiplier;

    protected override void OnCreate()
    {
        multiplierEvent = ZrSceneryLinks.NoteSpeed?.WhenMultiplierChanges;
        multiplierEvent?.AddListener(ChangeMultiplierRelatively);
        TargetBPM = ReferenceBPM;
    }

    protected override void OnDestroy()
    {
        multiplierEvent?.RemoveListener(ChangeMultiplierRelatively);
        ListenToClock(null);
        ease?.Stop();
    }

    public void Initialize_Game()
    {
        inGame = true;
        ClockRef = ZrSceneryLinks.Clock();
        ListenToClock(ClockRef);
        if (ClockRef is not null) TargetBPM = ClockRef.getCurrentBPM();
        LerpMultiplierFromTo(currentMultiplerInUse, TargetBPM / ReferenceBPM * ZrSceneryLinks.StartMultiplier, true, 3f);
    }

    public void Initialize_Menu()
    {
        inGame = false;
        ListenToClock(null);
        LerpMultiplierFromTo(currentMultiplerInUse, 1f, true, 3f);
        TargetBPM = ReferenceBPM;
    }

    public WaitInstruction LerpMultiplierFromTo(float fromValue, float toValue, bool isAbsolute, float lerpTime)
    {
        // One ease at a time: two running eases would fight over the multiplier until the older ends.
        ease?.Stop();
        ease = Tweens.Value(GameObject, fromValue, toValue, lerpTime);
        ease.SetEase(EaseType.EaseOutQuart);
        if (isAbsolute) ease.OnUpdate(ChangeMultiplierAbosulutely);
        else ease.OnUpdate(ChangeMultiplierRelatively);
        return Wait.Seconds(lerpTime);
    }

    public void ChangeMultiplierAbosulutely(float mul) => currentMultiplerInUse = mul;

    /// <summary>Settings listener (in game mode only); the event carries the newly assigned setting.</summary>
    public void ChangeMultiplierRelatively(float relMul)
    {
        if (!inGame) return;
        StopEase();
        currentMultiplerInUse = TargetBPM / ReferenceBPM * ZrSceneryLinks.MultiplierOfSetting(relMul);
    }

    public void ChangeCurrentBPMAndRefreshMultiplier(float bpm)
    {
        TargetBPM = bpm;
        StopEase();
        currentMultiplerInUse = CurrentAbsoluteMultiplier;
    }

    protected override void OnUpdate()
    {
        if (!isMoving) return;
        var t = Transform;
        t.LocalPosition += t.LocalRotation.Forward() * (Velocity_z * currentMultiplerInUse * ZrFrame.Dt);
        if (RecurrDist > 0 && MathF.Abs(t.LocalPosition.Z) > RecurrDist)
            t.LocalPosition -= t.LocalRotation.Forward() * RecurrDist;
    }

    private void StopEase() { ease?.Stop(); ease = null; }

    private void ListenToClock(MeasureClock? clock)
    {
        if (listenedClock == clock) return;
        listenedClock?.OnBPMChange.RemoveListener(ChangeCurrentBPMAndRefreshMultiplier);
        listenedClock = clock;
        listenedClock?.OnBPMChange.AddListener(ChangeCurrentBPMAndRefreshMultiplier);
    }
}

internal static class QuaternionAxes
{
    public static System.Numerics.Vector3 Forward(this System.Numerics.Quaternion q) =>
        System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, q);
}
