using System.Numerics;

namespace Engine.UI;

/// <summary>A vertex of UI geometry in canvas space; v grows down the texture.</summary>
public struct UIVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color32 Color;

    public UIVertex(Vector2 position, Vector2 uv, Color32 color) { Position = position; Uv = uv; Color = color; }
}

public enum DrawCommandKind { Triangles, Text, Clip }

/// <summary>
/// One step of drawing a canvas: a run of textured triangles, a text run, or a new clip rectangle
/// (null: no clipping). Text runs carry their local-to-canvas matrix so rotated and scaled labels draw
/// as laid out.
/// </summary>
public struct DrawCommand
{
    public DrawCommandKind Kind;
    public Texture2D? Texture;
    public int VertexStart, VertexCount;
    public Rect? Clip;
    public string? Text;
    public float FontSize;
    public bool Bold;
    public Color32 Color;
    /// <summary>Top left corner of a text run in the owning graphic's local space.</summary>
    public Vector2 Origin;
    public Matrix3x2 Matrix;
}

/// <summary>Everything one canvas draws this frame, in order, in canvas units.</summary>
public sealed class UIDrawList
{
    public readonly List<UIVertex> Vertices = new();
    public readonly List<DrawCommand> Commands = new();
    public Canvas? Canvas { get; internal set; }
    public float ScaleFactor { get; internal set; } = 1;
    private Rect? clip;

    public Rect? CurrentClip => clip;

    public void Clear()
    {
        Vertices.Clear();
        Commands.Clear();
        clip = null;
    }

    internal void SetClip(Rect? value)
    {
        if (Nullable.Equals(clip, value)) return;
        clip = value;
        Commands.Add(new DrawCommand { Kind = DrawCommandKind.Clip, Clip = value });
    }

    private void BeginTriangles(Texture2D texture, int vertexCount)
    {
        var n = Commands.Count;
        if (n > 0)
        {
            var last = Commands[n - 1];
            if (last.Kind == DrawCommandKind.Triangles && last.Texture == texture && last.VertexStart + last.VertexCount == Vertices.Count)
            {
                last.VertexCount += vertexCount;
                Commands[n - 1] = last;
                return;
            }
        }
        Commands.Add(new DrawCommand { Kind = DrawCommandKind.Triangles, Texture = texture, VertexStart = Vertices.Count, VertexCount = vertexCount });
    }

    /// <summary>Adds a quad from four corners (bottom left, top left, top right, bottom right).</summary>
    public void AddQuad(Texture2D texture, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        BeginTriangles(texture, 6);
        var vbl = new UIVertex(bl, new Vector2(uvMin.X, uvMax.Y), color);
        var vtl = new UIVertex(tl, uvMin, color);
        var vtr = new UIVertex(tr, new Vector2(uvMax.X, uvMin.Y), color);
        var vbr = new UIVertex(br, uvMax, color);
        Vertices.Add(vbl); Vertices.Add(vtl); Vertices.Add(vtr);
        Vertices.Add(vbl); Vertices.Add(vtr); Vertices.Add(vbr);
    }

    public void AddTriangle(Texture2D texture, UIVertex a, UIVertex b, UIVertex c)
    {
        BeginTriangles(texture, 3);
        Vertices.Add(a); Vertices.Add(b); Vertices.Add(c);
    }

    public void AddText(string text, float size, bool bold, Color32 color, Vector2 origin, Matrix3x2 m)
    {
        Commands.Add(new DrawCommand { Kind = DrawCommandKind.Text, Text = text, FontSize = size, Bold = bold, Color = color, Origin = origin, Matrix = m });
    }
}
