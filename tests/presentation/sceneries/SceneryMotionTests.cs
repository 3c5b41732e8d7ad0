using System.Collections;
using Engine;
using Engine.Rendering;
using Engine.Tween;
using Zr;
using Zr.Gameplay;
using Zr.Presentation.Sceneries;
using FS = Zr.ZrEternalGameStateController.FunctionScene;

namespace Tests.Presentation.Sceneries;

/// <summary>A settings stand-in that, like the real store, raises its event before keeping the new value.</summary>
internal sealed class RaiseFirstNoteSpeed : IZrNoteSpeedSource
{
    private float setting;
    public float StartMultiplier => ZrSceneryLinks.MultiplierOfSetting(setting);
    public ZrEventFloat WhenMultiplierChanges { get; } = new();
    public void Assign(float v) { WhenMultiplierChanges.Invoke(v); setting = v; }
}

public sealed class SceneryMotionTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly RaiseFirstNoteSpeed settings = new();
    private MeasureClock? clock;

    public SceneryMotionTests()
    {
        ZrSceneryLinks.NoteSpeed = settings;
        ZrSceneryLinks.Clock = () => clock;
    }

    public void Dispose()
    {
        ZrSceneryLinks.NoteSpeed = null;
        ZrSceneryLinks.Clock = static () => MeasureClock.Instance;
        host.Dispose();
    }

    private MeasureClock Clock(float bpm) =>
        clock = new GameObject("clock").AddComponent<MeasureClock>(c => c.currentBPM = new BPMObj { BPM = bpm });

    private static (ParticleSpeedController ctrl, ParticleSystem ps) Particles()
    {
        var ps = new GameObject("ps").AddComponent<ParticleSystem>();
        var ctrl = new GameObject("ctrl").AddComponent<ParticleSpeedController>(c => c.PSArrayRef.Add(ps));
        return (ctrl, ps);
    }

    [Fact]
    public void GameResetEasesToTempoOverReferenceWithEaseOutQuart()
    {
        Clock(200);
        var (ctrl, ps) = Particles();
        var mover = new GameObject("mover").AddComponent<Crossover_PseudoInfiniteMovement>();
        host.StepFrames(1);
        Assert.Equal(1f, ps.Main.SimulationSpeed);
        ctrl.Initialize_Game();
        mover.Initialize_Game();
        host.StepSeconds(1.5, 0.05);
        var expected = 1f + Easing.Evaluate(EaseType.EaseOutQuart, 1.5f / 3f);
        Assert.Equal(expected, ps.Main.SimulationSpeed, 1);
        Assert.True(ps.Main.SimulationSpeed < 2f);
        host.StepSeconds(1.6, 0.05);
        Assert.Equal(2f, ps.Main.SimulationSpeed, 4);
        Assert.Equal(1f, mover.currentMultiplerInUse, 4);
        ctrl.Initialize_Menu();
        host.StepSeconds(3.1, 0.05);
        Assert.Equal(1f, ps.Main.SimulationSpeed, 4);
        Assert.Equal(100f, ctrl.TargetBPM);
    }

    [Fact]
    public void TempoChangeDuringTheModeEaseIsKept()
    {
        var c = Clock(200);
        var (ctrl, ps) = Particles();
        var mover = new GameObject("mover").AddComponent<Crossover_PseudoInfiniteMovement>();
        host.StepFrames(1);
        ctrl.Initialize_Game();
        mover.Initialize_Game();
        host.StepSeconds(1.0, 0.05);
        c.OnBPMChange.Invoke(50);
        Assert.Equal(0.5f, ps.Main.SimulationSpeed);
        Assert.Equal(0.25f, mover.currentMultiplerInUse);
        host.StepSeconds(3, 0.05);
        Assert.Equal(0.5f, ps.Main.SimulationSpeed);
        Assert.Equal(0.25f, mover.currentMultiplerInUse);
    }

    [Fact]
    public void NoteSpeedChangeUsesTheNewValueInGameOnly()
    {
        Clock(150);
        var (ctrl, ps) = Particles();
        var mover = new GameObject("mover").AddComponent<Crossover_PseudoInfiniteMovement>();
        host.StepFrames(1);
        settings.Assign(1f); // menu mode: no effect
        Assert.Equal(1f, ps.Main.SimulationSpeed);
        settings.Assign(0f);
        ctrl.Initialize_Game();
        mover.Initialize_Game();
        host.StepSeconds(0.5, 0.05);
        settings.Assign(1f); // multiplier 2, raised before the store keeps it
        Assert.Equal(3f, ps.Main.SimulationSpeed, 4);
        Assert.Equal(1.5f, mover.currentMultiplerInUse, 4);
        host.StepSeconds(3, 0.05);
        Assert.Equal(3f, ps.Main.SimulationSpeed, 4);
    }

    [Fact]
    public void EmptyDrivenListsAndMissingClockDoNotThrow()
    {
        var ctrl = new GameObject("ctrl").AddComponent<ParticleSpeedController>();
        var star = new GameObject("star").AddComponent<StarfallMovementController>();
        host.StepFrames(1);
        ctrl.Initialize_Game();
        star.Initialize_Game();
        host.StepSeconds(0.5);
        ctrl.WhenBPMChangesChangePlaybackSpeed(120);
        ctrl.Initialize_Menu();
        star.Initialize_Menu();
        host.StepSeconds(3.5);
        Assert.Equal(100f, ctrl.TargetBPM);
        Assert.True(ctrl.IsAlive);
    }

    [Fact]
    public void StarfallMoverStartsFromItsPlace()
    {
        var a = new GameObject("a").AddComponent<StarfallInfiniteMovement>(m => { m.startingPointZ = 0; m.endingPointZ = 10; m.totalTime = -4; });
        var b = new GameObject("b").AddComponent<StarfallInfiniteMovement>(m => { m.startingPointZ = 0; m.endingPointZ = 10; m.totalTime = 4; });
        b.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 12);
        host.Step(0.1);
        Assert.Equal(4f, a.totalTime);
        Assert.Equal(0.25f, a.Transform.LocalPosition.Z, 3);
        Assert.Equal(0.25f, b.Transform.LocalPosition.Z, 3); // began at the end, wrapped in its first frame
        Assert.Equal(1f, b.Transform.LocalPosition.X);
    }

    private sealed class Runner : Behaviour { }

    [Theory]
    [InlineData(FS.PreGameChecks, 0)]
    [InlineData(FS.Menu, 2)]
    [InlineData(FS.Game, 2)]
    public void ResetHoldsTheFunctionSceneForTwoSecondsExceptPreGameChecks(FS scene, double seconds)
    {
        var (ctrl, _) = Particles();
        var scenery = new GameObject("scenery").AddComponent<Generic_SceneryController>(s => s.PSCtrl = ctrl);
        host.StepFrames(1);
        var run = new GameObject("run").AddComponent<Runner>().StartSequence(scenery.ResetForFunctionScene(scene));
        Assert.Equal(seconds == 0, run.IsDone);
        host.StepSeconds(1.9, 0.05);
        Assert.False(run.IsDone && seconds > 0);
        host.StepSeconds(0.2, 0.05);
        Assert.True(run.IsDone);
        Assert.Equal(scene == FS.Game, ctrl.inGame);
    }
}

public sealed class NightSkyTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(6, 30, 0, 65000, 0.5f)]
    [InlineData(18, 45, 0, 187500, 0.25f)]
    [InlineData(19, 0, 0, 190000, 0f)]
    [InlineData(5, 59, 59, 59931, 0f)]
    [InlineData(12, 0, 0, 120000, 1f)]
    public void TimeOfDayCodesAndDaylight(int h, int m, int s, int code, float daylight)
    {
        var sky = new GameObject("sky").AddComponent<NightskySyncController>();
        var t = NightskySyncController.CodeTimeOfDay(new DateTime(2024, 1, 1, h, m, s));
        Assert.Equal(code, t);
        Assert.Equal(daylight, sky.Daylight(t), 4);
    }

    [Fact]
    public void SyncOnFollowsTheInjectedClockAndRefreshesEveryInterval()
    {
        PlayerPrefs.SetInt(NightskySyncController.NightSkySyncKey, 1);
        PlayerPrefs.SetFloat(NightskySyncController.SkyExposureKey, 2f);
        var now = new DateTime(2024, 1, 1, 6, 30, 0);
        var material = new Material("sky");
        var stars = new GameObject("stars").AddComponent<ParticleSystem>(p => p.Emission.RateOverTime = 100);
        var sky = new GameObject("ctl").AddComponent<NightskySyncController>(n =>
        {
            n.LocalClock = () => now; n.SkyMaterial = material; n.StarsPS.Add(stars);
        });
        host.StepFrames(1);
        Assert.Equal(2f * 0.6f, material.GetFloat("_Exposure"), 4);
        Assert.Equal(0.75098f, stars.Main.StartColor.Color.b, 4);
        now = new DateTime(2024, 1, 1, 23, 0, 0);
        host.StepSeconds(5);
        Assert.Equal(1.2f, material.GetFloat("_Exposure"), 4);
        host.StepSeconds(6);
        Assert.Equal(2f * 0.2f, material.GetFloat("_Exposure"), 4);
        Assert.Equal(NightskySyncController.NightStarColor, stars.Main.StartColor.Color);
    }

    [Fact]
    public void SyncOffIsFullExposureAndWhiteStarsWhateverTheTime()
    {
        var material = new Material("sky");
        var stars = new GameObject("stars").AddComponent<ParticleSystem>(p => p.Emission.RateOverTime = 200);
        var sky = new GameObject("ctl").AddComponent<NightskySyncController>(n =>
        {
            n.LocalClock = () => new DateTime(2024, 1, 1, 2, 0, 0); n.SkyMaterial = material; n.StarsPS.Add(stars);
        });
        host.StepFrames(10);
        Assert.False(sky.isNightSyncOn);
        Assert.Equal(1f, material.GetFloat("_Exposure"));
        Assert.Equal(Color.White, stars.Main.StartColor.Color);
    }
}
