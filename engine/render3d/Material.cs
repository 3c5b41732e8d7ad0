namespace Engine.Rendering;

public enum RenderMode
{
    /// <summary>Unlit, writes depth, drawn first.</summary>
    Opaque,
    /// <summary>Straight-alpha blending, depth tested but not written, drawn back to front.</summary>
    AlphaBlend,
    /// <summary>Adds colour × alpha to what is behind, depth tested but not written, drawn last.</summary>
    Additive,
}

/// <summary>
/// How a renderer's geometry is shaded: unlit colour × texture × vertex colour. Render queue decides the
/// pass (below 2500 opaque, then blended), sorting layers and order break ties inside a queue.
/// </summary>
public sealed class Material
{
    private RenderMode mode;
    private int? renderQueue;
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public Material(string name = "", RenderMode mode = RenderMode.Opaque)
    {
        Name = name;
        this.mode = mode;
    }

    public Material(Material source)
    {
        Name = source.Name;
        mode = source.mode;
        renderQueue = source.renderQueue;
        Color = source.Color;
        Texture = source.Texture;
        DoubleSided = source.DoubleSided;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
    }

    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;
    public Texture2D? Texture { get; set; }
    public bool DoubleSided { get; set; }

    public RenderMode Mode
    {
        get => mode;
        set => mode = value;
    }

    /// <summary>2000 for opaque, 3000 for alpha-blended and 3100 for additive unless set.</summary>
    public int RenderQueue
    {
        get => renderQueue ?? DefaultQueue(mode);
        set => renderQueue = value;
    }

    public bool IsTransparent => RenderQueue >= 2500 || mode != RenderMode.Opaque;

    public static int DefaultQueue(RenderMode mode) => mode switch
    {
        RenderMode.Opaque => 2000,
        RenderMode.AlphaBlend => 3000,
        _ => 3100,
    };

    /// <summary>Named scalar parameters (for example a sky's "_Exposure").</summary>
    public void SetFloat(string name, float value) => floats[name] = value;

    public float GetFloat(string name, float fallback = 0f) => floats.TryGetValue(name, out var v) ? v : fallback;

    public bool HasFloat(string name) => floats.ContainsKey(name);

    private static Material? defaultOpaque, defaultSprite, defaultParticle, defaultLine;

    /// <summary>Shared defaults for renderers without a material; do not modify them.</summary>
    public static Material DefaultOpaque => defaultOpaque ??= new Material("Default-Opaque");
    public static Material DefaultSprite => defaultSprite ??= new Material("Default-Sprite", RenderMode.AlphaBlend) { DoubleSided = true };
    public static Material DefaultParticle => defaultParticle ??= new Material("Default-Particle", RenderMode.Additive) { DoubleSided = true };
    public static Material DefaultLine => defaultLine ??= new Material("Default-Line", RenderMode.AlphaBlend) { DoubleSided = true };
}
