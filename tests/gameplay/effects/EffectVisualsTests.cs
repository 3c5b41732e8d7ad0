using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Zr.Gameplay;

namespace Tests.Gameplay.Effects;

/// <summary>The built effect templates on the real renderers, particle systems and UI images.</summary>
public sealed class EffectVisualsTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private PlayEffectsController Controller()
    {
        var c = new GameObject("effects").AddComponent<PlayEffectsController>(ZrHitEffectTemplates.Configure);
        host.Step();
        return c;
    }

    private static IEnumerable<GameObject> Shown<T>(PlayEffectsController c) where T : Component =>
        c.GameObject.Children.Where(ch => ch.ActiveSelf && ch.GetComponent<T>() is not null);

    [Fact]
    public void EveryPooledEffectIsBackInItsPoolAfterItsTime()
    {
        Application.TargetFrameRate = 60;
        var c = Controller();
        for (int frame = 0; frame < 600; frame++)
        {
            c.playNoteExplosionEffect(new Vector3(frame % 5 * 100, 0, 0), Color.White, 0, 1);
            if (frame % 3 == 0) c.playHoldNoteExplosionEffect(Vector3.Zero, Color.Red, 0, 1);
            c.playSmallBurstEffect(Vector3.Zero, 1);
            host.Step();
        }
        host.StepSeconds(1.5);

        foreach (var pool in new[] { c.NoteExplosionPool!, c.HoldNoteExplosionPool!, c.SmallBurstPool! })
        {
            Assert.Equal(0, pool.BusyCount);
            Assert.Equal(pool.CreatedCount, pool.IdleCount);
            // Bounded by the effects in flight at once, never by the number of judgements.
            Assert.InRange(pool.CreatedCount, 16, 40);
        }
        Assert.Empty(Shown<ExplosionPlayback>(c));
        Assert.Empty(Shown<ParticleSystem>(c));
    }

    [Fact]
    public void TheStopCallbackRecyclesABurstWithoutATimer()
    {
        var c = Controller();
        c.playSmallBurstEffect(new Vector3(10, 20, 0), 1);
        var burst = Shown<ParticleSystem>(c).Single();
        Assert.Equal(0f, burst.GetComponent<ZrPooledEffect>()!.ReturnAfter);
        var system = burst.GetComponent<ParticleSystem>()!;
        host.Step();
        Assert.True(system.ParticleCount > 0);
        Assert.Equal(1, c.SmallBurstPool!.BusyCount);

        Assert.True(host.StepUntil(() => c.SmallBurstPool.BusyCount == 0, maxFrames: 60));
        Assert.False(burst.ActiveSelf);

        // Taken again, the same copy plays from the start.
        c.playSmallBurstEffect(Vector3.Zero, 1);
        Assert.Same(burst, Shown<ParticleSystem>(c).Single());
        host.Step();
        Assert.True(system.ParticleCount > 0);
    }

    [Fact]
    public void AnUnpooledBurstIsDestroyedWhenItsParticlesStop()
    {
        var c = Controller();
        var before = c.GameObject.Children.Count;
        c.playLargeBurstEffect(Vector3.Zero);
        var absorption = c.playAbsorptionEffect(new Vector3(5, 5, 0))!;
        Assert.Equal(new Vector3(5, 5, 0), absorption.Transform.LocalPosition);
        host.StepSeconds(1.5);
        Assert.False(absorption.IsAlive);
        Assert.Equal(before, c.GameObject.Children.Count(ch => ch.IsAlive));
    }

    [Theory]
    // target fps, frame time, steps, frame shown
    [InlineData(60, 1.0 / 60, 5, 5)]
    [InlineData(120, 1.0 / 120, 6, 3)]
    [InlineData(-1, 1.0 / 30, 3, 6)]    // no target: the frame's real time decides
    [InlineData(60, 1.0 / 60, 40, 15)]  // past the end: the last frame stays
    public void TheSheetShowsTheFrameOfItsCounter(int target, double delta, int steps, int expected)
    {
        var obj = ZrHitEffectTemplates.NoteExplosion();
        var playback = obj.GetComponent<ExplosionPlayback>()!;
        var sheet = (ZrSpriteSheetTarget)playback.Renderer!;
        playback.LingerAfterLastFrame = 100;
        playback.Prepare();
        Assert.Equal(0, sheet.ShownFrame);
        for (int i = 0; i < steps; i++) playback.Advance(target, delta);
        Assert.Equal(expected, sheet.ShownFrame);
    }

    [Theory]
    [InlineData(0, 0, 192)]
    [InlineData(1, 64, 192)]
    [InlineData(5, 64, 128)]
    [InlineData(15, 192, 0)]
    public void SheetCellsReadLeftToRightFromTheTopRow(int frame, float x, float y)
    {
        var obj = new GameObject("sheet");
        var sprite = obj.AddComponent<SpriteRenderer>();
        var target = new ZrSpriteSheetTarget(sprite, ZrEffectTextures.ExplosionSheet, 4, 4);
        target.ShowFrame(frame);
        Assert.Equal(new Rect(x, y, 64, 64), sprite.SourceRect);
        // A cell is drawn by its own content: the first frame's ring is brighter than the last one's.
        Assert.True(Alpha(0) > Alpha(15));
    }

    private static int Alpha(int frame)
    {
        var tex = ZrEffectTextures.ExplosionSheet;
        int ox = frame % 4 * 64, oy = frame / 4 * 64, sum = 0;
        for (int y = 0; y < 64; y++) for (int x = 0; x < 64; x++) sum += tex.GetPixel(ox + x, oy + y).a;
        return sum;
    }

    [Fact]
    public void TheJudgementColourReachesTheSpriteAndTheRing()
    {
        var c = Controller();
        var late = new Color(1f, 0.4f, 0.4f);
        c.playNoteExplosionEffect(Vector3.Zero, late, 30, 1);
        c.playHoldNoteExplosionEffect(Vector3.Zero, late, 0, 1);
        var sprite = Shown<ExplosionPlayback>(c).Single().GetComponent<SpriteRenderer>()!;
        Assert.Equal(late, sprite.Color);

        var anim = Shown<ProceduralExplosionAnimation>(c).Single().GetComponent<ProceduralExplosionAnimation>()!;
        var target = (ZrRingAndDiscTarget)anim.Target!;
        Assert.Equal(late, target.Ring.StartColor);
        Assert.Equal(late, target.Disc.Color);
        anim.Step(anim.duration / 2);
        Assert.Equal(anim.RingScale, target.Ring.Transform.LocalScale.X, 4);
        Assert.Equal(anim.RingWidth * anim.RingScale, target.Ring.WidthAt(0.5f), 4);
        Assert.Equal(anim.DiscScale, target.Disc.Transform.LocalScale.X, 4);
        Assert.Equal(anim.Alpha, target.Disc.Color.a, 4);
    }

    [Fact]
    public void MarkersOnTheCanvasFollowTouchesAndSwitchTheirImages()
    {
        var canvasObj = new GameObject("Canvas", new RectTransform());
        var canvas = canvasObj.AddComponent<Canvas>();
        var layer = new GameObject("Markers", new RectTransform(), canvasObj);
        layer.Rect()!.Stretch();
        var c = new GameObject("ripples").AddComponent<ScreenTouchRippleController>(r =>
        {
            r.canvasTransform = layer;
            r.touchRippleEntityTemplate = () => ZrHitEffectTemplates.TouchRippleMarker();
        });
        host.Step();
        Canvas.ForceUpdateCanvases();
        var size = layer.Rect()!.rect.Size;
        Assert.Equal(Canvas.DefaultReferenceHeight, size.Y, 2);

        host.Press(0, new Vector2(Screen.Width / 2f, Screen.Height / 4f));
        host.Press(1, new Vector2(0, 0));
        host.StepFrames(2);
        var images = c.entityList.Select(e => e.GetComponent<Image>()!).ToList();
        Assert.Equal(2, images.Count);
        Assert.All(images, i => Assert.True(i.Enabled));
        Assert.Equal(new Vector2(size.X / 2, size.Y / 4), c.entityList[0].rectTtransform!.AnchoredPosition);
        // Anchored at the layer's bottom left, the marker's centre is the touch point in canvas space.
        var centre = c.entityList[0].rectTtransform!.CanvasBounds.Center;
        Assert.Equal(canvas.ScreenToCanvas(new Vector2(Screen.Width / 2f, Screen.Height / 4f)).X, centre.X, 1);

        host.Release(0);
        host.StepFrames(2);
        Assert.Equal(new[] { true, false }, images.Select(i => i.Enabled));
    }
}
