using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Zr.Gameplay;

/// <summary>Shows a tinted part through a sprite, line or mesh renderer: colour and visibility, once per frame.</summary>
public sealed class ZrTintedPartView : Behaviour
{
    public ZrTintedPart? Part;
    public SpriteRenderer? Sprite;
    public LineRenderer? Line;
    public MeshRenderer? Mesh;

    protected override void OnLateUpdate()
    {
        var p = Part;
        if (p is null) return;
        bool visible = p.visible && p.color.a > 0.001f;
        if (Sprite is not null) { Sprite.Enabled = visible; if (visible) Sprite.Color = p.color; }
        if (Line is not null) { Line.Enabled = visible; if (visible) { Line.StartColor = p.color; Line.EndColor = p.color; } }
        if (Mesh is not null) { Mesh.Enabled = visible; if (visible && Mesh.Material is not null) Mesh.Material.Color = p.color; }
    }
}

/// <summary>
/// The play field's drawn templates. World units: a note's position in chart units is its world x and y, a note
/// is 125 units across at size 1 (half its touch area, which the judgement canvas doubles), and the depth of the
/// run-through window is stretched by the note group's z scale.
/// </summary>
public static class ZrRenderedNoteTemplates
{
    public const float NoteWorldSize = 125f;
    public const float IndicatorEdgeScale = 0.5f;
    public const string NoteLayer = "Notes";
    public const string IndicatorLayer = "Indicators";

    public static readonly ZrPoolTemplate Tap = new("Drawn Tap Note", () => BuildEntity("Tap Note", NoteShape.Disc, hold: false));
    public static readonly ZrPoolTemplate Flick = new("Drawn Flick Note", () => BuildEntity("Flick Note", NoteShape.Arrow, hold: false));
    public static readonly ZrPoolTemplate Hold = new("Drawn Hold Note", () => BuildEntity("Hold Note", NoteShape.Square, hold: true));
    public static readonly ZrPoolTemplate Indicator = new("Drawn Indicator", BuildIndicator);
    public static readonly ZrPoolTemplate MeasureLine = new("Drawn Measure Line", () => BuildLine("Measure Line", 6f, 0.55f));
    public static readonly ZrPoolTemplate MinorMeasureLine = new("Drawn Minor Measure Line", () => BuildLine("Minor Measure Line", 3f, 0.3f));

    private enum NoteShape { Disc, Square, Arrow }

    private static Texture2D? ring, disc, square, arrow, white;

    public static void DefineSortingLayers() =>
        SortingLayers.Define("Default", "Background Overlay", "Measure Lines", IndicatorLayer, NoteLayer);

    private static Texture2D Generate(string name, int size, Func<float, float, float> alphaAt)
    {
        var t = new Texture2D(size, size, name);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size * 2f - 1f, v = (y + 0.5f) / size * 2f - 1f;
                byte a = (byte)(Mathf.Clamp01(alphaAt(u, v)) * 255f);
                t.Pixels[y * size + x] = new Color32(255, 255, 255, a);
            }
        t.Apply();
        return t;
    }

    // Anti-aliased edges: one texel of ramp at the shape's border.
    private static float Edge(float distanceInside, int size) => distanceInside * size * 0.5f + 0.5f;

    private static Texture2D Ring => ring ??= Generate("Note Ring", 128, (u, v) =>
    {
        float r = MathF.Sqrt(u * u + v * v);
        return MathF.Min(Edge(1f - r, 128), Edge(r - 0.78f, 128));
    });

    private static Texture2D Disc => disc ??= Generate("Note Disc", 128, (u, v) => Edge(1f - MathF.Sqrt(u * u + v * v), 128));

    private static Texture2D Square => square ??= Generate("Note Square", 128, (u, v) =>
    {
        float m = MathF.Max(MathF.Abs(u), MathF.Abs(v));
        return MathF.Min(Edge(1f - m, 128), Edge(m - 0.8f, 128));
    });

    private static Texture2D Arrow => arrow ??= Generate("Note Arrow", 128, (u, v) =>
    {
        // A chevron pointing up (+v): the flick direction before the note's turn.
        float d = MathF.Abs(v - (0.55f - MathF.Abs(u) * 0.9f));
        float inside = MathF.Abs(u) < 0.8f ? 0.16f - d : -1f;
        float r = MathF.Sqrt(u * u + v * v);
        return MathF.Max(Edge(inside, 128), MathF.Min(Edge(1f - r, 128), Edge(r - 0.84f, 128)));
    });

    private static Texture2D White => white ??= Generate("White", 4, (_, _) => 1f);

    private static ZrTintedPart SpritePart(GameObject parent, string name, Texture2D texture, float worldSize, int order, string layer = NoteLayer)
    {
        var go = new GameObject(name, parent: parent);
        var part = go.AddComponent<ZrTintedPart>();
        var sprite = go.AddComponent<SpriteRenderer>(s =>
        {
            s.Texture = texture;
            s.PixelsPerUnit = texture.Width / worldSize;
            s.SortingLayerName = layer;
            s.SortingOrder = order;
        });
        go.AddComponent<ZrTintedPartView>(v => { v.Part = part; v.Sprite = sprite; });
        return part;
    }

    private static GameObject BuildEntity(string name, NoteShape shape, bool hold)
    {
        var go = new GameObject(name);
        var outline = shape switch { NoteShape.Square => Square, NoteShape.Arrow => Arrow, _ => Ring };
        var shadow = SpritePart(go, "Shadow", Disc, NoteWorldSize * 1.12f, 0);
        var solid = SpritePart(go, "Solid", shape == NoteShape.Square ? Square : Disc, NoteWorldSize * 0.7f, 1);
        solid.color = new Color(1, 1, 1, 0.35f);
        var self = SpritePart(go, "Self", outline, NoteWorldSize, 2);
        var movement = go.AddComponent<BasicMovementMod>();
        go.AddComponent<FadeOnDistance>(f => f.RendererRefs.AddRange(new[] { self, solid, shadow }));
        if (hold)
        {
            var tail = new GameObject("Tail", parent: go);
            var tubeObject = new GameObject("Tube", parent: tail);
            tubeObject.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
            tubeObject.Transform.LocalScale = new Vector3(NoteWorldSize * 0.36f, NoteWorldSize * 0.36f, 1f);
            var tube = tubeObject.AddComponent<ZrTintedPart>();
            tubeObject.AddComponent<MeshFilter>(f => f.Mesh = TubeMesh);
            var renderer = tubeObject.AddComponent<MeshRenderer>(r =>
            {
                r.Material = new Material("Hold Tube", RenderMode.AlphaBlend) { DoubleSided = true };
                r.SortingLayerName = "Background Overlay";
                r.SortingOrder = 200;
            });
            tubeObject.AddComponent<ZrTintedPartView>(v => { v.Part = tube; v.Mesh = renderer; });
            go.AddComponent<HoldNoteEntityExtraController>(c =>
            {
                c.NoteSelf = self; c.NoteSolid = solid; c.Shadows.Add(shadow);
                c.TailAnchorTransform = tail.Transform; c.TubeRenderer = tube; c.movement = movement;
            });
        }
        else go.AddComponent<NoteEntityExtraController>(c => { c.NoteSelf = self; c.NoteSolid = solid; c.Shadows.Add(shadow); });
        return go;
    }

    private static Mesh? tubeMesh;

    /// <summary>A unit box without end caps, so the tube reads as a hollow sleeve from any side.</summary>
    private static Mesh TubeMesh
    {
        get
        {
            if (tubeMesh is not null) return tubeMesh;
            var m = Mesh.CreateCube(1f);
            m.Name = "Hold Tube";
            tubeMesh = m;
            return m;
        }
    }

    private static GameObject BuildIndicator()
    {
        var go = new GameObject("Indicator");
        var edges = new GameObject("Edges", parent: go);
        edges.Transform.LocalScale = new Vector3(IndicatorEdgeScale);
        var parts = new List<ZrTintedPart>();
        Transform Edge(string n, bool horizontal)
        {
            var e = new GameObject(n, parent: edges);
            var bar = new GameObject("Bar", parent: e);
            bar.Transform.LocalScale = horizontal ? new Vector3(NoteWorldSize * 2f, 5f, 1f) : new Vector3(5f, NoteWorldSize * 2f, 1f);
            var part = bar.AddComponent<ZrTintedPart>();
            part.color = new Color(0.55f, 0.9f, 1f, 0.9f);
            var sprite = bar.AddComponent<SpriteRenderer>(s => { s.Texture = White; s.PixelsPerUnit = 4f; s.SortingLayerName = IndicatorLayer; });
            bar.AddComponent<ZrTintedPartView>(v => { v.Part = part; v.Sprite = sprite; });
            parts.Add(part);
            return e.Transform;
        }
        var up = Edge("Upper", true); var down = Edge("Bottom", true); var left = Edge("Left", false); var right = Edge("Right", false);
        var point = SpritePart(go, "Touch Point", Disc, NoteWorldSize * 0.3f, 3, IndicatorLayer);
        parts.Add(point);
        go.AddComponent<IndicatorMovementV2>(m =>
        {
            m.RendererRefs = parts; m.TouchPointRenderer = point;
            m.UpperTransform = up; m.BottomTransform = down; m.LeftTransform = left; m.RightTransform = right;
        });
        return go;
    }

    /// <summary>Half extents of the measure-line frame around the note field, in world units.</summary>
    public static readonly Vector2 FieldHalfExtents = new(430f, 270f);

    private static GameObject BuildLine(string name, float width, float alpha)
    {
        var go = new GameObject(name);
        var lineObject = new GameObject("Line", parent: go);
        var part = lineObject.AddComponent<ZrTintedPart>();
        part.color = new Color(1, 1, 1, alpha);
        var e = FieldHalfExtents;
        var renderer = lineObject.AddComponent<LineRenderer>(l =>
        {
            l.UseWorldSpace = false;
            l.Loop = true;
            l.StartWidth = l.EndWidth = width;
            l.SortingLayerName = "Measure Lines";
            l.SetPositions(new[] { new Vector3(-e.X, -e.Y, 0), new Vector3(-e.X, e.Y, 0), new Vector3(e.X, e.Y, 0), new Vector3(e.X, -e.Y, 0) });
        });
        lineObject.AddComponent<ZrTintedPartView>(v => { v.Part = part; v.Line = renderer; });
        go.AddComponent<BasicMovementMod>();
        go.AddComponent<FadeOnDistance>(f => f.RendererRefs.Add(part));
        go.AddComponent<MeasureLineController>(c => c.lines.Add(part));
        return go;
    }
}
