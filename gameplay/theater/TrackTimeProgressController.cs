using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Zr.Gameplay;

/// <summary>The remaining-time bars: they grow in once the music starts and shrink as it plays.</summary>
public class TrackTimeProgressController : Behaviour
{
    // Scene data.
    public List<RectTransform> transforms = new();
    public ZrAudioPlayer? player;

    public float totalLength = 1f;
    public float scale;
    public double currentTime = 1;
    public bool playStarted;

    private Action<string, float>? onNewTrack;
    private Sequence? grow;

    protected override void OnCreate()
    {
        if (player is null) return;
        onNewTrack = StartNewProgress;
        player.WhenNewTrackPlays.AddListener(onNewTrack);
    }

    protected override void OnDestroy()
    {
        if (player is not null && onNewTrack is not null) player.WhenNewTrackPlays.RemoveListener(onNewTrack);
    }

    public void StartNewProgress(string trackId, float length)
    {
        playStarted = true;
        totalLength = length;
        grow?.Stop();
        grow = StartSequence(GrowSequence());
    }

    private IEnumerator GrowSequence()
    {
        yield return Wait.RealSeconds(0.5f);
        float t = 0f;
        while (t < 2f)
        {
            float x = t * 0.5f - 1f;
            scale = 1f - x * x * x * x;
            yield return null;
            t += (float)Time.UnscaledDeltaTime;
        }
        scale = 1f;
    }

    protected override void OnUpdate()
    {
        if (!playStarted) return;
        double time = totalLength;
        if (player is not null && player.GetCurrentPlaybackTime(out var t) == ZrAudioPlayer.PlayState.Playing) time = t;
        currentTime = time;
        float remaining = totalLength > 0 ? (float)(1.0 - time / totalLength) : 0f;
        float height = scale * Mathf.Clamp01(remaining);
        foreach (var bar in transforms)
        {
            var max = bar.AnchorMax;
            bar.AnchorMax = new Vector2(max.X, height);
        }
    }
}
