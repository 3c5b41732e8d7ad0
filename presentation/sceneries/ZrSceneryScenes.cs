using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Zr.Presentation.Animations;
using Zr.Presentation.Effects;

namespace Zr.Presentation.Sceneries;

/// <summary>
/// The scenery scenes, built from procedural meshes, lines and particles. <see cref="Register"/> is called
/// once at start-up; a tune names its scenery by <see cref="DefaultScenery"/> or one of the others.
/// </summary>
public static partial class ZrSceneryScenes
{
    public const string DefaultScenery = "Radivevo Rerozo Zarev";
    public const string TutorialScenery = "Colorful Tunnel Tutorial";
    public const string CreditsScenery = "Tunnel Inverted Credits";

    private const float TunnelRadius = 6f;
    private const int TunnelLines = 16;
    private const float RingSpacing = 6f;
    private const int RingCount = 16;

    public static void Register()
    {
        SceneManager.Register(DefaultScenery, _ => BuildDefault());
        SceneManager.Register(TutorialScenery, _ => BuildTutorial());
        SceneManager.Register(CreditsScenery, _ => BuildCredits());
        SceneManager.Register(StarfallScenery, _ => BuildStarfall());
        SceneManager.Register(CrossoverScenery, _ => BuildCrossover());
    }

    /// <summary>Night sky over a horizon, a line tunnel running at the viewer and stars streaming past.</summary>
    public static Generic_SceneryController BuildDefault()
    {
        var root = new GameObject("Radivevo Rerozo Zarev");
        Camera(root, new Color(0.01f, 0.012f, 0.04f));
        var sky = Sky(root, new Color(0.10f, 0.12f, 0.32f), new Color(0.01f, 0.01f, 0.05f));
        Horizon(root, new Color(0.35f, 0.55f, 1f, 0.55f));
        Tunnel(root, _ => new Color(0.45f, 0.75f, 1f, 0.8f));
        var stars = StarDome(root);
        Moon(root);
        var stream = StarStream(root, new Color(0.8f, 0.9f, 1f, 0.9f));
        root.AddComponent<NightskySyncController>(n => { n.SkyMaterial = sky; n.StarsPS.Add(stars); });
        var speed = root.AddComponent<ParticleSpeedController>(p => p.PSArrayRef.Add(stream));
        root.AddComponent<Generic_GameCore_IntroAnimationSequence>();
        return root.AddComponent<Generic_SceneryController>(c => c.PSCtrl = speed);
    }

    /// <summary>A rainbow tunnel with the tutorial's hint overlay.</summary>
    public static ColorfulTunnel_TutorialSceneryController BuildTutorial()
    {
        var root = new GameObject("Colorful Tunnel Tutorial");
        Camera(root, new Color(0.02f, 0.01f, 0.03f));
        Sky(root, new Color(0.25f, 0.08f, 0.30f), new Color(0.02f, 0.01f, 0.05f));
        Tunnel(root, i => Hue(i / (float)RingCount, 0.85f));
        var stream = StarStream(root, new Color(1f, 0.8f, 0.95f, 0.9f));
        var speed = root.AddComponent<ParticleSpeedController>(p => p.PSArrayRef.Add(stream));
        var overlay = TutorialOverlay(root);
        return root.AddComponent<ColorfulTunnel_TutorialSceneryController>(c => { c.PSCtrl = speed; c.animation = overlay; });
    }

    /// <summary>The tunnel seen from inside, turning slowly, with the credits scrolling over it.</summary>
    public static TunnelInvertedCreditsSceneryController BuildCredits()
    {
        var root = new GameObject("Tunnel Inverted Credits");
        Camera(root, new Color(0.01f, 0.01f, 0.01f));
        Sky(root, new Color(0.12f, 0.10f, 0.08f), new Color(0.01f, 0.01f, 0.01f));
        var tunnel = Tunnel(root, i => new Color(1f, 0.8f, 0.5f, i % 2 == 0 ? 0.8f : 0.4f));
        tunnel.AddComponent<SelfRotation>(r => r.RotationAnglePerSecond = new Vector3(0, 0, 6));
        var stream = StarStream(root, new Color(1f, 0.9f, 0.7f, 0.8f));
        var speed = root.AddComponent<ParticleSpeedController>(p => p.PSArrayRef.Add(stream));
        var roll = CreditsRoll(root);
        return root.AddComponent<TunnelInvertedCreditsSceneryController>(c => { c.PSCtrl = speed; c.animationSequence = roll; });
    }

    private static void Camera(GameObject root, Color background)
    {
        var cam = new GameObject("Main Camera", null, root);
        cam.Transform.LocalPosition = new Vector3(0, 0.6f, -4);
        cam.AddComponent<Engine.Rendering.Camera>(c =>
        {
            c.IsMainCamera = true; c.FieldOfView = 60; c.BackgroundColor = background; c.FarClipPlane = 500;
            c.CullingMask = ~Zr.Gameplay.ZrPlayFieldLayer.Mask;
        });
    }

    // A curved backdrop far behind everything: bright near the horizon, dark overhead.
    private static Material Sky(GameObject root, Color horizon, Color zenith)
    {
        var mesh = Coarse(SkySegmentDegrees, () => ProceduralCurvedMesh.GenerateMesh(180, 0, 300, 1));
        // Lay the strip as a vertical half-cylinder: its arc around the viewer, height from its UV.
        var v = mesh.Vertices;
        var colours = new Color[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var top = i % 2 == 1;
            v[i] = new Vector3(v[i].X, top ? 220f : -30f, v[i].Y);
            colours[i] = top ? zenith : horizon;
        }
        mesh.Vertices = v;
        mesh.Colors = colours;
        mesh.RecalculateBounds();
        var material = new Material("Sky") { DoubleSided = true };
        material.SetFloat(NightskySyncController.ExposureProperty, 1f);
        var go = new GameObject("Sky", null, root);
        go.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        go.AddComponent<MeshRenderer>(r => r.Material = material);
        go.AddComponent<ZrSkyExposure>(s => s.SkyMaterial = material);
        return material;
    }

    // Lines on the ground running to the horizon, and cross lines that recede.
    private static void Horizon(GameObject root, Color colour)
    {
        var ground = new GameObject("Horizon", null, root);
        ground.Transform.LocalPosition = new Vector3(0, -2.5f, 0);
        var material = new Material("Horizon", RenderMode.Additive) { DoubleSided = true };
        for (int i = -12; i <= 12; i++)
            Line(ground, new Vector3(i * 4f, 0, 0), new Vector3(i * 12f, 0, 260), colour, new Color(colour.r, colour.g, colour.b, 0), 0.06f, material);
        var cross = new GameObject("Horizon Cross", null, Reversed(ground, 240f));
        for (int k = 0; k < 24; k++)
        {
            var z = k * 10f;
            var fade = k / 24f;
            Line(cross, new Vector3(-60, 0, z), new Vector3(60, 0, z), colour * new Color(1, 1, 1, fade), colour * new Color(1, 1, 1, fade), 0.05f, material);
        }
        cross.AddComponent<PseudoInfiniteMovement>(m =>
        {
            m.CircleRadius = 10f / (2f * MathF.PI); m.VecticalLineCount = 1; m.ZUnitPerSecond = new Vector3(0, 0, 4);
        });
    }

    private static GameObject Tunnel(GameObject root, Func<int, Color> ringColour)
    {
        var tunnel = new GameObject("Tunnel", null, root);
        tunnel.Transform.LocalPosition = new Vector3(0, 0, 8);
        var lineMaterial = new Material("Tunnel Lines", RenderMode.Additive) { DoubleSided = true };
        for (int i = 0; i < TunnelLines; i++)
        {
            var a = i / (float)TunnelLines * MathF.PI * 2f;
            var p = new Vector3(MathF.Cos(a) * TunnelRadius, MathF.Sin(a) * TunnelRadius, 0);
            var c = ringColour(i);
            Line(tunnel, p, p + new Vector3(0, 0, RingSpacing * RingCount), c, new Color(c.r, c.g, c.b, 0), 0.05f, lineMaterial);
        }
        // Rings in a mover that slides toward the viewer by one spacing and jumps back.
        var rings = new GameObject("Rings", null, Reversed(tunnel, RingSpacing * RingCount));
        // A thin ring needs no one-degree segments: four degrees look the same and cost a quarter of the vertices,
        // which a software renderer pays for on the main thread, every ring, every frame.
        var fan = Coarse(RingSegmentDegrees, () => ProceduralCurvedMesh.GenerateFan(360, TunnelRadius - 0.06f, TunnelRadius + 0.06f));
        for (int k = 0; k < RingCount; k++)
        {
            var c = ringColour(k);
            var ring = new GameObject($"Ring {k}", null, rings);
            ring.Transform.LocalPosition = new Vector3(0, 0, RingSpacing * k);
            var fade = 0.2f + 0.8f * k / RingCount;
            ring.AddComponent<MeshFilter>(f => f.Mesh = fan);
            ring.AddComponent<MeshRenderer>(r => r.Material = new Material($"Ring {k}", RenderMode.Additive) { Color = new Color(c.r, c.g, c.b, c.a * fade), DoubleSided = true });
        }
        rings.AddComponent<PseudoInfiniteMovement>(m =>
        {
            m.CircleRadius = TunnelRadius; m.VecticalLineCount = 2f * MathF.PI * TunnelRadius / RingSpacing;
            m.ZUnitPerSecond = new Vector3(0, 0, 6f);
        });
        return tunnel;
    }

    public const float RingSegmentDegrees = 4f, MoonSegmentDegrees = 6f, SkySegmentDegrees = 3f;

    private static Mesh Coarse(float degrees, Func<Mesh> make)
    {
        var previous = ProceduralCurvedMesh.ResolutionAngle;
        ProceduralCurvedMesh.ResolutionAngle = degrees;
        try { return make(); }
        finally { ProceduralCurvedMesh.ResolutionAngle = previous; }
    }

    // Movers run along their parent's +z; a parent turned around at the far end sends them at the viewer.
    private static GameObject Reversed(GameObject parent, float farZ)
    {
        var go = new GameObject("Reversed", null, parent);
        go.Transform.LocalPosition = new Vector3(0, 0, farZ);
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        return go;
    }

    // A pale moon high on the right: the one asymmetric landmark of the sky.
    private static void Moon(GameObject root)
    {
        var moon = new GameObject("Moon", null, root);
        moon.Transform.LocalPosition = new Vector3(95, 80, 250);
        moon.AddComponent<MeshFilter>(f => f.Mesh = Coarse(MoonSegmentDegrees, () => ProceduralCurvedMesh.GenerateFan(360, 0, 14)));
        moon.AddComponent<MeshRenderer>(r => r.Material = new Material("Moon") { Color = new Color(0.95f, 0.93f, 0.82f), DoubleSided = true });
        var halo = new GameObject("Moon Halo", null, moon);
        halo.Transform.LocalPosition = new Vector3(0, 0, 1);
        halo.AddComponent<MeshFilter>(f => f.Mesh = Coarse(MoonSegmentDegrees, () => ProceduralCurvedMesh.GenerateFan(360, 14, 26)));
        halo.AddComponent<MeshRenderer>(r => r.Material = new Material("Moon Halo", RenderMode.Additive) { Color = new Color(0.25f, 0.28f, 0.4f, 0.5f), DoubleSided = true });
    }

    private static ParticleSystem StarDome(GameObject root)
    {
        var go = new GameObject("Stars", null, root);
        go.Transform.LocalPosition = new Vector3(0, 60, 200);
        return go.AddComponent<ParticleSystem>(p =>
        {
            p.UseAutoRandomSeed = false; p.RandomSeed = 11;
            p.Main.StartLifetime = new MinMaxFloat(20, 40); p.Main.StartSpeed = 0f; p.Main.StartSize = new MinMaxFloat(0.4f, 1.4f);
            p.Main.MaxParticles = 600; p.Main.StartColor = Color.White;
            p.Shape.ShapeType = ParticleShapeType.Box; p.Shape.Scale = new Vector3(420, 160, 20);
            p.Emission.RateOverTime = 20; p.Emission.Bursts.Add(new ParticleSystem.Burst(0, 450));
        });
    }

    // Stars streaming at the viewer through the tunnel; their simulation speed follows the tempo.
    private static ParticleSystem StarStream(GameObject root, Color colour)
    {
        var go = new GameObject("Star Stream", null, root);
        go.Transform.LocalPosition = new Vector3(0, 0, 90);
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        return go.AddComponent<ParticleSystem>(p =>
        {
            p.UseAutoRandomSeed = false; p.RandomSeed = 5;
            p.Main.StartLifetime = 4.5f; p.Main.StartSpeed = new MinMaxFloat(18, 26); p.Main.StartSize = new MinMaxFloat(0.05f, 0.18f);
            p.Main.MaxParticles = 800; p.Main.StartColor = colour;
            p.Shape.ShapeType = ParticleShapeType.Box; p.Shape.Scale = new Vector3(2 * TunnelRadius, 2 * TunnelRadius, 4);
            p.Emission.RateOverTime = 120;
        });
    }

    private static void Line(GameObject parent, Vector3 a, Vector3 b, Color from, Color to, float width, Material material)
    {
        var go = new GameObject("Line", null, parent);
        go.AddComponent<LineRenderer>(l =>
        {
            l.UseWorldSpace = false; l.SetPositions(new[] { a, b }); l.StartWidth = l.EndWidth = width;
            l.StartColor = from; l.EndColor = to; l.Material = material;
        });
    }

    private static Color Hue(float h, float a)
    {
        h = (h % 1f + 1f) % 1f * 6f;
        float x = 1f - MathF.Abs(h % 2f - 1f);
        var (r, g, b) = (int)h switch { 0 => (1f, x, 0f), 1 => (x, 1f, 0f), 2 => (0f, 1f, x), 3 => (0f, x, 1f), 4 => (x, 0f, 1f), _ => (1f, 0f, x) };
        return new Color(r, g, b, a);
    }

    // The English text is the fallback; the phrase gives it in the player's language.
    private static readonly (string text, string phrase, float start, float end)[] TutorialHints =
    {
        ("Notes fly in from the edges toward the centre.", "Theater/TutorialHint1", 1f, 5f),
        ("Tap a note when it reaches its ring.", "Theater/TutorialHint2", 6f, 10f),
        ("Watch it play by itself first.", "Theater/TutorialHint3", 11f, 15f),
        ("Now it is your turn. Keep the rhythm!", "Theater/TutorialHint4", 17f, 21f),
    };

    private static ColorfulTunnel_TutorialAnimationSequence TutorialOverlay(GameObject root)
    {
        var canvasGo = new GameObject("Tutorial Canvas", new RectTransform(), root);
        var canvas = canvasGo.AddComponent<Canvas>(c => c.SortOrder = 100);
        var groups = new List<CanvasGroup>();
        var ranges = new List<TimeRange>();
        foreach (var (text, phrase, start, end) in TutorialHints)
        {
            var panel = new GameObject("Hint", new RectTransform(), canvasGo);
            var rect = (RectTransform)panel.Transform;
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.75f);
            rect.SizeDelta = new Vector2(1400, 160);
            // A hint only shows text: it must not take the touches meant for the notes or, once the scenery
            // stays under the menu after the tutorial, for the menu's buttons.
            groups.Add(panel.AddComponent<CanvasGroup>(g => { g.Alpha = 0; g.BlocksRaycasts = false; g.Interactable = false; }));
            panel.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0.6f));
            var label = new GameObject("Text", new RectTransform(), panel);
            ((RectTransform)label.Transform).Stretch();
            label.AddComponent<Text>(t => { t.Content = text; t.FontSize = 56; t.Alignment = Engine.UI.TextAnchor.MiddleCenter; });
            label.AddComponent<Zr.Locale.LocalizedText>(l => l.PhraseName = phrase);
            ranges.Add(new TimeRange(start, end));
        }
        var overlayGo = new GameObject("Tutorial Overlay", null, root);
        var overlay = overlayGo.AddComponent<ColorfulTunnel_TutorialAnimationSequence>(o =>
        {
            o.tutorialCanvas = canvas; o.BaseCanvasTransform = canvasGo; o.hintGroups = groups; o.timeRanges = ranges;
            o.spawnHandClick = new() { new TimeAndPosition(7f, new Vector2(0, -200)), new TimeAndPosition(8.5f, new Vector2(300, -200)) };
            o.autoplayRanges = new() { new TimeRange(11f, 15f) };
            o.startDelay = 1f; o.tutorialLength = 24f;
            o.HandClickAnimationTemplate = parent =>
            {
                var hand = new GameObject("Hand Tap", new RectTransform(), parent);
                ((RectTransform)hand.Transform).SizeDelta = new Vector2(120, 120);
                hand.AddComponent<Image>(i => i.Color = new Color(1, 1, 1, 0.8f));
                hand.AddComponent<RectTransformToInSeconds>(p => { p.ExpandTo = new Vector2(1.6f, 1.6f); p.motionTime = 0.6f; });
                return hand;
            };
        });
        var finish = overlayGo.AddComponent<LongTutorialFinishHandler>();
        overlay.whenTutorialFinishes.AddListener(finish.WhenFinish);
        return overlay;
    }

    private static readonly string[] CreditLines =
    {
        "<b>Thanks for playing</b>", "", "Game design and programming", "The development team", "",
        "Music", "Our composers", "", "Scenery and effects", "Procedural, made in-house", "",
        "Testing", "Everyone who played early builds",
    };

    private static TunnelInvertedCreditsRollSequence CreditsRoll(GameObject root)
    {
        var canvasGo = new GameObject("Credits Canvas", new RectTransform(), root);
        canvasGo.AddComponent<Canvas>(c => c.SortOrder = 50);
        var content = new GameObject("Credits Content", new RectTransform(), canvasGo);
        var rect = (RectTransform)content.Transform;
        rect.AnchorMin = new Vector2(0.5f, 0); rect.AnchorMax = new Vector2(0.5f, 0); rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(1200, CreditLines.Length * 80f);
        for (int i = 0; i < CreditLines.Length; i++)
        {
            var line = new GameObject("Credit", new RectTransform(), content);
            var lr = (RectTransform)line.Transform;
            lr.AnchorMin = new Vector2(0, 1); lr.AnchorMax = new Vector2(1, 1); lr.Pivot = new Vector2(0.5f, 1);
            lr.SizeDelta = new Vector2(0, 80); lr.AnchoredPosition = new Vector2(0, -80 * i);
            var text = CreditLines[i];
            line.AddComponent<Text>(t => { t.Content = text; t.FontSize = 48; t.Alignment = Engine.UI.TextAnchor.MiddleCenter; });
        }
        return new GameObject("Credits Roll", null, root).AddComponent<TunnelInvertedCreditsRollSequence>(r =>
        {
            r.creditsContent = rect; r.canvas = (RectTransform)canvasGo.Transform; r.CreditsRollingTime = 60f;
        });
    }
}
