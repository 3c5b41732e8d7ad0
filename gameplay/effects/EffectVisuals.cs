using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Zr.Gameplay;

/// <summary>
/// Shows frames of a sprite sheet on a <see cref="SpriteRenderer"/>: the sheet is a grid of equal cells read left to
/// right, top row first.
/// </summary>
public sealed class ZrSpriteSheetTarget : IZrSpriteFrameTarget
{
    private readonly SpriteRenderer renderer;
    private readonly Texture2D sheet;

    public ZrSpriteSheetTarget(SpriteRenderer renderer, Texture2D sheet, int columns, int rows)
    {
        if (columns <= 0 || rows <= 0) throw new ArgumentOutOfRangeException(nameof(columns), "A sprite sheet needs at least one cell.");
        if (sheet.Width % columns != 0 || sheet.Height % rows != 0)
            throw new ArgumentException($"Sheet '{sheet.Name}' ({sheet.Width}×{sheet.Height}) does not split into {columns}×{rows} cells.", nameof(sheet));
        this.renderer = renderer;
        this.sheet = sheet;
        Columns = columns;
        Rows = rows;
        renderer.Texture = sheet;
    }

    public int Columns { get; }
    public int Rows { get; }
    public int FrameCount => Columns * Rows;
    public int ShownFrame { get; private set; } = -1;

    public Color Color
    {
        get => renderer.Color;
        set => renderer.Color = value;
    }

    public void ShowFrame(int index)
    {
        index = Math.Clamp(index, 0, FrameCount - 1);
        ShownFrame = index;
        float w = sheet.Width / Columns, h = sheet.Height / Rows;
        int col = index % Columns, row = index / Columns;
        // Source rectangles count y from the bottom of the image; the sheet's first row is its top.
        renderer.SourceRect = new Rect(col * w, sheet.Height - (row + 1) * h, w, h);
    }
}

/// <summary>
/// The procedural explosion's ring (a closed <see cref="LineRenderer"/> circle of radius 1 on its own transform) and
/// disc (a <see cref="SpriteRenderer"/> one unit across). The ring's width is relative to its radius, so a ring keeps
/// its look at any scale.
/// </summary>
public sealed class ZrRingAndDiscTarget : IZrRingAndDisc
{
    public ZrRingAndDiscTarget(LineRenderer ring, SpriteRenderer disc)
    {
        Ring = ring;
        Disc = disc;
    }

    public LineRenderer Ring { get; }
    public SpriteRenderer Disc { get; }

    public void SetRing(Vector3 scale, float width, Color startColor, Color endColor)
    {
        Ring.Transform.LocalScale = scale;
        Ring.StartWidth = width;
        Ring.EndWidth = width;
        Ring.WidthMultiplier = scale.X;
        Ring.StartColor = startColor;
        Ring.EndColor = endColor;
    }

    public void SetDisc(Vector3 scale, Color color)
    {
        Disc.Transform.LocalScale = scale;
        Disc.Color = color;
    }
}

/// <summary>
/// Sends its particle effect back to the pool once the particles have stopped (the last one died after emission
/// ended); outside a pool the object is destroyed. Also plays the effect when it is told to ("Play").
/// </summary>
public sealed class ParticlePoolRecycler : Behaviour
{
    private ParticleSystem? system;

    protected override void OnCreate()
    {
        system = GameObject.GetComponent<ParticleSystem>();
        if (system is null)
        {
            Log.Error($"'{GameObject.Name}' has a particle recycler but no particle system; it is removed when told to play.");
            return;
        }
        system.Stopped += OnStopped;
    }

    protected override void OnDestroy()
    {
        if (system is not null) system.Stopped -= OnStopped;
    }

    public void Play()
    {
        if (system is null) { ExplosionPlayback.Leave(GameObject); return; }
        // A copy fresh from the pool has already started on enable (play on awake); this covers the others.
        system.Play();
    }

    private void OnStopped(ParticleSystem _) => ExplosionPlayback.Leave(GameObject);
}

/// <summary>Binds a touch marker to its UI image: shown or hidden, placed from the canvas rectangle's bottom left.</summary>
public static class ZrTouchRippleBinding
{
    public static void Bind(ScreenTouchRippleEntity entity, Graphic graphic)
    {
        entity.graphic = on => graphic.Enabled = on;
        entity.rectTtransform = graphic.RectTransform;
    }
}
