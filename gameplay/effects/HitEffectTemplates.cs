using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Zr.Gameplay;

/// <summary>
/// Textures of the hit effects, drawn once per process in code (white, so renderers tint them):
/// the explosion sheet (a widening, fading shock ring over 16 cells), a soft disc and a ring for markers.
/// </summary>
public static class ZrEffectTextures
{
    public const int SheetColumns = 4, SheetRows = 4, SheetCell = 64;

    private static Texture2D? sheet, disc, ring;

    public static Texture2D ExplosionSheet => sheet ??= MakeExplosionSheet(SheetColumns, SheetRows, SheetCell);
    public static Texture2D SoftDisc => disc ??= MakeRadial("zr-soft-disc", 64, d => Smooth(1f - d, 0f, 0.25f));
    public static Texture2D MarkerRing => ring ??= MakeRadial("zr-marker-ring", 128, d => Band(d, 0.82f, 0.1f) + 0.25f * Smooth(0.8f - d, 0f, 0.2f));

    /// <summary>Frame k of n: a ring at radius 0.25 → 0.95 of the cell, thinning, with a glow inside that fades first.</summary>
    public static Texture2D MakeExplosionSheet(int columns, int rows, int cell)
    {
        var tex = new Texture2D(columns * cell, rows * cell, "zr-explosion-sheet");
        int frames = columns * rows;
        for (int k = 0; k < frames; k++)
        {
            float t = frames > 1 ? k / (float)(frames - 1) : 1f;
            float eased = 1f - (1f - t) * (1f - t);
            float radius = 0.25f + 0.7f * eased, half = 0.12f * (1f - t) + 0.02f;
            float fade = 1f - t, glow = MathF.Max(0f, 1f - 2f * t);
            int ox = (k % columns) * cell, oy = (k / columns) * cell;
            for (int y = 0; y < cell; y++)
                for (int x = 0; x < cell; x++)
                {
                    float d = Distance(x, y, cell);
                    float a = Band(d, radius, half) * fade + 0.6f * glow * Smooth(radius - d, 0f, radius);
                    tex.SetPixel(ox + x, oy + y, new Color32(255, 255, 255, ToByte(a)));
                }
        }
        tex.Apply();
        return tex;
    }

    private static Texture2D MakeRadial(string name, int size, Func<float, float> alphaAtDistance)
    {
        var tex = new Texture2D(size, size, name);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                tex.SetPixel(x, y, new Color32(255, 255, 255, ToByte(alphaAtDistance(Distance(x, y, size)))));
        tex.Apply();
        return tex;
    }

    /// <summary>Distance of a pixel centre from the cell centre, 1 at the cell's edge.</summary>
    private static float Distance(int x, int y, int size)
    {
        float c = size * 0.5f;
        return MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c)) / c;
    }

    private static float Smooth(float v, float from, float width) => width <= 0 ? (v >= from ? 1 : 0) : Mathf.Clamp01((v - from) / width);
    private static float Band(float d, float centre, float half) => half <= 0 ? 0 : Mathf.Clamp01(1f - MathF.Abs(d - centre) / half);
    private static byte ToByte(float a) => (byte)Math.Clamp((int)MathF.Round(a * 255f), 0, 255);
}

/// <summary>
/// Builders of the hit-effect templates for <see cref="PlayEffectsController"/> and the touch markers for
/// <see cref="ScreenTouchRippleController"/>. Sizes are in play-field units (the canvas scale, 1536 to the screen height).
/// </summary>
public static class ZrHitEffectTemplates
{
    /// <summary>Drawn above notes and judgement lines.</summary>
    public const int EffectSortingOrder = 100;

    /// <summary>Sets every template of the controller; call inside its configure step, before it warms its pools.</summary>
    public static void Configure(PlayEffectsController controller)
    {
        controller.NoteExplosionEffect = () => NoteExplosion();
        controller.HoldNoteExplosionEffect = () => ProceduralExplosion();
        controller.SmallBurstEffect = () => SmallBurst();
        controller.LargeBurstEffect = () => LargeBurst();
        controller.AbsorptionEffect = () => Absorption();
    }

    /// <summary>The sprite-sheet explosion, <paramref name="size"/> units across.</summary>
    public static GameObject NoteExplosion(float size = 260f, int framerate = 60)
    {
        var obj = new GameObject("Note explosion");
        var sprite = obj.AddComponent<SpriteRenderer>(s =>
        {
            s.SortingOrder = EffectSortingOrder;
            s.PixelsPerUnit = ZrEffectTextures.SheetCell / size;
        });
        var target = new ZrSpriteSheetTarget(sprite, ZrEffectTextures.ExplosionSheet, ZrEffectTextures.SheetColumns, ZrEffectTextures.SheetRows);
        obj.AddComponent<ExplosionPlayback>(p =>
        {
            p.Renderer = target;
            p.sprites = target.FrameCount;
            p.framerate = framerate;
        });
        return obj;
    }

    /// <summary>The ring-and-disc explosion: the ring reaches radius 115 and the disc 230 across (at scale 1).</summary>
    public static GameObject ProceduralExplosion(float duration = 0.35f)
    {
        var obj = new GameObject("Procedural explosion");
        var disc = new GameObject("Disc", parent: obj).AddComponent<SpriteRenderer>(s =>
        {
            s.Texture = ZrEffectTextures.SoftDisc;
            s.PixelsPerUnit = ZrEffectTextures.SoftDisc.Width;
            s.SortingOrder = EffectSortingOrder;
        });
        var ring = new GameObject("Ring", parent: obj).AddComponent<LineRenderer>(l =>
        {
            l.UseWorldSpace = false;
            l.Loop = true;
            const int points = 48;
            var circle = new Vector3[points];
            for (int i = 0; i < points; i++)
            {
                var a = i * MathF.Tau / points;
                circle[i] = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            }
            l.SetPositions(circle);
            l.SortingOrder = EffectSortingOrder + 1;
        });
        obj.AddComponent<ProceduralExplosionAnimation>(a =>
        {
            a.duration = duration;
            a.Target = new ZrRingAndDiscTarget(ring, disc);
        });
        return obj;
    }

    /// <summary>A one-shot spray of round sparks; it returns itself to its pool when the last spark dies.</summary>
    public static GameObject SmallBurst() =>
        Burst("Small burst", count: 10, speed: new MinMaxFloat(220f, 420f), size: new MinMaxFloat(10f, 18f), lifetime: new MinMaxFloat(0.2f, 0.35f), radius: 20f);

    public static GameObject LargeBurst() =>
        Burst("Large burst", count: 36, speed: new MinMaxFloat(350f, 800f), size: new MinMaxFloat(14f, 28f), lifetime: new MinMaxFloat(0.35f, 0.6f), radius: 40f);

    /// <summary>Sparks drawn in from a ring towards its centre.</summary>
    public static GameObject Absorption() =>
        Burst("Absorption", count: 24, speed: new MinMaxFloat(-420f, -300f), size: new MinMaxFloat(10f, 16f), lifetime: new MinMaxFloat(0.38f, 0.42f), radius: 160f);

    private static GameObject Burst(string name, int count, MinMaxFloat speed, MinMaxFloat size, MinMaxFloat lifetime, float radius)
    {
        var obj = new GameObject(name);
        obj.AddComponent<ParticleSystemRenderer>(r =>
        {
            r.Material = new Material(name, RenderMode.Additive) { Texture = ZrEffectTextures.SoftDisc, DoubleSided = true };
            r.SortingOrder = EffectSortingOrder;
        });
        obj.AddComponent<ParticleSystem>(p =>
        {
            p.Main.Looping = false;
            p.Main.Duration = 0.05f;
            p.Main.StartLifetime = lifetime;
            p.Main.StartSpeed = speed;
            p.Main.StartSize = size;
            p.Main.StartColor = Color.White;
            p.Main.MaxParticles = Math.Max(count, 1);
            p.Emission.RateOverTime = 0;
            p.Emission.Bursts.Add(new ParticleSystem.Burst(0, count));
            p.Shape.ShapeType = ParticleShapeType.Circle;
            p.Shape.Radius = radius;
            p.Shape.RadiusThickness = 0;
            p.ColorOverLifetime.Enabled = true;
            p.ColorOverLifetime.Color = new ColorGradient(Color.White, Color.White.WithAlpha(0));
        });
        obj.AddComponent<ParticlePoolRecycler>();
        return obj;
    }

    /// <summary>
    /// A touch marker: a ring image <paramref name="size"/> units across, anchored at the bottom left of the
    /// marker layer so its anchored position is the touch's place in that rectangle.
    /// </summary>
    public static GameObject TouchRippleMarker(float size = 180f)
    {
        var obj = new GameObject("Touch marker", new RectTransform());
        var rect = obj.Rect()!;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(size, size);
        var image = obj.AddComponent<Image>(i =>
        {
            i.Texture = ZrEffectTextures.MarkerRing;
            i.Color = new Color(1f, 1f, 1f, 0.8f);
            i.RaycastTarget = false;
        });
        var entity = obj.AddComponent<ScreenTouchRippleEntity>();
        ZrTouchRippleBinding.Bind(entity, image);
        return obj;
    }
}
