using System.Numerics;
using Engine;
using Zr.Gameplay;

namespace Tests.Gameplay.Effects;

public sealed class HitEffectsTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private sealed class FrameTarget : IZrSpriteFrameTarget
    {
        public Color Color { get; set; }
        public readonly List<int> Shown = new();
        public void ShowFrame(int index) => Shown.Add(index);
    }

    private sealed class Burst : Behaviour
    {
        public int Plays;
        public void Play() => Plays++;
    }

    private static GameObject Explosion(int frames = 8)
    {
        var obj = new GameObject("explosion");
        obj.AddComponent<ExplosionPlayback>(p => { p.sprites = frames; p.Renderer = new FrameTarget(); });
        return obj;
    }

    private PlayEffectsController Controller()
    {
        var c = new GameObject("effects").AddComponent<PlayEffectsController>(e =>
        {
            e.NoteExplosionEffect = () => Explosion();
            e.HoldNoteExplosionEffect = () => Explosion();
            e.SmallBurstEffect = () =>
            {
                var b = new GameObject("burst");
                b.AddComponent<Burst>();
                b.AddComponent<ZrPooledEffect>(r => r.ReturnAfter = 0.5f);
                return b;
            };
        });
        host.Step();
        return c;
    }

    [Fact]
    public void ExplosionsComeFromThePoolAndGoBackSoJudgementsLeakNothing()
    {
        Application.TargetFrameRate = 60;
        var c = Controller();
        var pool = c.NoteExplosionPool!;
        int objectsBefore = EngineObject.FindAll<ExplosionPlayback>(includeInactive: true).Count;

        for (int frame = 0; frame < 600; frame++)
        {
            c.playNoteExplosionEffect(new Vector3(frame % 7, 0, 0), Color.White, 0, 1);
            c.playSmallBurstEffect(Vector3.Zero, 1);
            host.Step();
        }
        host.StepSeconds(1);

        Assert.Equal(0, pool.BusyCount);
        Assert.Equal(0, c.SmallBurstPool!.BusyCount);
        Assert.Equal(pool.CreatedCount, pool.IdleCount);
        // 8 frames plus 0.1 s of the last one: about 15 in flight at once, never one per judgement.
        Assert.InRange(pool.CreatedCount, PlayEffectsController.WarmExplosions, 24);
        Assert.InRange(c.SmallBurstPool.CreatedCount, PlayEffectsController.WarmBursts, 40);
        Assert.Equal(pool.CreatedCount - PlayEffectsController.WarmExplosions,
            EngineObject.FindAll<ExplosionPlayback>(includeInactive: true).Count - objectsBefore);
    }

    [Fact]
    public void AnExplosionTakesItsColourPlaceAndTurn()
    {
        var c = Controller();
        var colour = new Color(0f, 0.75f, 1f);
        c.playNoteExplosionEffect(new Vector3(120, -40, 9), colour, -45, 1.5f);
        var obj = c.GameObject.Children.Single(ch => ch.ActiveSelf && ch.GetComponent<ExplosionPlayback>() is not null);
        var target = (FrameTarget)obj.GetComponent<ExplosionPlayback>()!.Renderer!;
        Assert.Equal(colour, target.Color);
        Assert.Equal(new Vector3(120, -40, 0), obj.Transform.LocalPosition);
        Assert.Equal(new Vector3(1.5f), obj.Transform.LocalScale);
        Assert.Equal(-45, Transform.ToEuler(obj.Transform.LocalRotation).Z is var z && z > 180 ? z - 360 : z, 3);
        Assert.Equal(0, target.Shown[^1]);
    }

    [Fact]
    public void ABurstIsPlayedWhereTheNoteWas()
    {
        var c = Controller();
        c.playSmallBurstEffect(new Vector3(3, 4, 5), 2);
        var burst = c.GameObject.Children.Single(ch => ch.ActiveSelf && ch.GetComponent<Burst>() is not null);
        Assert.Equal(1, burst.GetComponent<Burst>()!.Plays);
        Assert.Equal(new Vector3(3, 4, 0), burst.Transform.LocalPosition);
    }

    [Theory]
    // target fps, frame time, frames after 3 steps
    [InlineData(60, 1.0 / 60, 3)]
    [InlineData(30, 1.0 / 30, 6)]
    [InlineData(-1, 1.0 / 60, 3)]   // no target set: as fast as the display allows
    [InlineData(0, 1.0 / 120, 1)]   // zero must not divide by zero either
    public void TheSheetAdvancesByTheTargetFrameRateOrElseByRealTime(int target, double delta, int expectedFrame)
    {
        var p = Explosion(frames: 30).GetComponent<ExplosionPlayback>()!;
        p.Prepare();
        for (int i = 0; i < 3; i++) p.Advance(target, delta);
        Assert.True(float.IsFinite(p.counter));
        Assert.Equal(expectedFrame, p.CurrentFrame);
    }

    [Fact]
    public void AfterTheLastFrameTheLastFrameStays()
    {
        var p = Explosion(frames: 4).GetComponent<ExplosionPlayback>()!;
        p.LingerAfterLastFrame = 10;
        p.Prepare();
        for (int i = 0; i < 10; i++) p.Advance(60, 1.0 / 60);
        Assert.Equal(3, p.CurrentFrame);
        Assert.Equal(3, ((FrameTarget)p.Renderer!).Shown[^1]);
    }

    [Theory]
    [InlineData(0f, 58.5f, 0.07f, 0f, 1f)]
    [InlineData(0.5f, 100.875f, 0.0175f, 172.5f, 0.25f)]   // u = 0.5: t = 0.75
    [InlineData(1f, 115f, 0f, 230f, 0f)]
    public void TheProceduralExplosionEasesOut(float u, float ring, float width, float disc, float alpha)
    {
        var obj = new GameObject("procedural");
        var a = obj.AddComponent<ProceduralExplosionAnimation>(x => x.duration = 0.4f);
        host.Step();
        a.SetColor(new Color(1, 0, 0));
        a.timer = 0;
        a.Step(u * 0.4f);
        Assert.Equal(ring, a.RingScale, 3);
        Assert.Equal(width, a.RingWidth, 5);
        Assert.Equal(disc, a.DiscScale, 3);
        Assert.Equal(alpha, a.Alpha, 5);
    }

    [Fact]
    public void ThreeFingersShowThreeMarkersAndLiftingOneHidesTheThird()
    {
        var canvas = new GameObject("canvas");
        var c = new GameObject("ripples").AddComponent<ScreenTouchRippleController>(r =>
        {
            r.canvasTransform = canvas;
            r.canvasSize = new Vector2(1280, 720);
            r.touchRippleEntityTemplate = () =>
            {
                var m = new GameObject("marker");
                m.AddComponent<ScreenTouchRippleEntity>();
                return m;
            };
        });
        host.Step();
        Assert.Single(c.entityList);
        Assert.True(c.entityList[0].inactive);

        host.Press(0, new Vector2(100, 100));
        host.Press(1, new Vector2(200, 100));
        host.Press(2, new Vector2(640, 360));
        host.StepFrames(2);
        Assert.Equal(3, c.entityList.Count);
        Assert.All(c.entityList, e => Assert.False(e.inactive));
        Assert.Equal(new Vector2(640, 360), c.entityList[2].AnchoredPosition);

        host.Release(1);
        host.StepFrames(3);
        Assert.Equal(new[] { false, false, true }, c.entityList.Select(e => e.inactive));
        Assert.Equal(new Vector2(640, 360), c.entityList[1].AnchoredPosition);
    }

    [Fact]
    public void ATemplateWithoutAMarkerRemovesTheController()
    {
        using var log = new LogCapture();
        var c = new GameObject("ripples").AddComponent<ScreenTouchRippleController>(r => r.touchRippleEntityTemplate = () => new GameObject("plain"));
        host.StepFrames(2);
        Assert.False(c.IsAlive);
        Assert.Contains(log.Errors, e => e.Contains("ScreenTouchRippleEntity"));
    }
}
