using Engine;

namespace Zr.Gameplay;

/// <summary>Shows one frame of a sprite sheet in a colour; the render side binds it to a sprite renderer.</summary>
public interface IZrSpriteFrameTarget
{
    Color Color { get; set; }
    void ShowFrame(int index);
}

/// <summary>
/// A sprite-sheet explosion: advances <see cref="framerate"/> frames per second of the application's target
/// frame rate (one frame per displayed frame at 60 and 60), holds the last frame, and then goes back to its
/// pool (or is destroyed) after <see cref="LingerAfterLastFrame"/> seconds.
/// </summary>
public class ExplosionPlayback : Behaviour
{
    public IZrSpriteFrameTarget? Renderer;
    /// <summary>Number of frames of the sheet, in order.</summary>
    public int sprites;
    public float counter;
    public int framerate = 60;
    /// <summary>How long the last frame stays before the explosion leaves, in unscaled seconds.</summary>
    public float LingerAfterLastFrame = 0.1f;

    public int CurrentFrame { get; private set; }
    private float lingered;

    /// <summary>Starts over at the first frame.</summary>
    public void Prepare()
    {
        counter = 0;
        lingered = 0;
        CurrentFrame = 0;
        if (sprites > 0) Renderer?.ShowFrame(0);
    }

    protected override void OnEnable() => Prepare();

    protected override void OnUpdate() => Advance(Application.TargetFrameRate, Time.UnscaledDeltaTime);

    /// <summary>
    /// One frame. With no target frame rate (−1: as fast as the display allows, or 0) the frame's real duration
    /// decides instead, so the sheet still plays at <see cref="framerate"/> per second and nothing divides by zero.
    /// </summary>
    public void Advance(int targetFrameRate, double unscaledDelta)
    {
        counter += targetFrameRate > 0 ? (float)framerate / targetFrameRate : (float)(framerate * unscaledDelta);
        int whole = (int)MathF.Floor(counter);
        if (whole < sprites)
        {
            CurrentFrame = whole;
            Renderer?.ShowFrame(whole);
            return;
        }
        CurrentFrame = Math.Max(0, sprites - 1);
        lingered += (float)unscaledDelta;
        if (lingered >= LingerAfterLastFrame) Leave(GameObject);
    }

    internal static void Leave(GameObject obj)
    {
        var pooled = obj.GetComponent<ZrPooledEffect>();
        if (pooled is not null) pooled.ReturnToPool();
        else Destroy(obj);
    }
}
