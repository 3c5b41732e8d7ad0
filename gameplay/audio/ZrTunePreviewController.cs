using System.Collections;
using Engine;
using Engine.Audio;

namespace Zr.Gameplay;

/// <summary>
/// Plays a tune's short preview cue (its audio id + "_PR") in the menus and reports how far it has played.
/// <list type="bullet">
/// <item>A preview is prepared held, resumed once ready, and forgotten when it ends or is cancelled.</item>
/// <item>A new preview replaces the one sounding: two previews never play over each other.</item>
/// <item>Progress is the heard time since the preview became ready over its length + 2 s, 0..1.</item>
/// </list>
/// Main thread only.
/// </summary>
public class ZrTunePreviewController : Behaviour
{
    public const int PreviewCategory = 1;

    public AudioPlayer? player;
    public Playback? currentPlayback;
    public string? currentPlaybackId;
    public float cueLength = -1;
    public long startSampleNumber = -1;
    public float playPercentage;

    private Sequence? previewSequence;

    public bool IsIdle => currentPlayback is null && previewSequence is null;

    protected override void OnCreate() => player = new AudioPlayer();

    protected override void OnDestroy()
    {
        currentPlayback?.Stop();
        player?.Dispose();
    }

    public bool PlayPreviewWithTuneId(string tuneId)
    {
        if (string.IsNullOrEmpty(tuneId)) return false;
        return PlayPreviewWithPreviewId(tuneId + ZrDiscreteAudioDataManager.PreviewSuffix);
    }

    public bool PlayPreviewWithPreviewId(string previewId)
    {
        if (string.IsNullOrEmpty(previewId)) return false;
        var manager = ZrDiscreteAudioDataManager.Instance;
        manager?.LoadAcb(previewId);
        var sheet = manager?.GetLoadedAcb(previewId);
        if (sheet is null || !sheet.Contains(previewId))
        {
            Log.Warning("Unable to find preview: " + previewId);
            return false;
        }
        StopSequence(previewSequence);
        var started = StartSequence(PreviewSequence(sheet, previewId));
        previewSequence = started.IsDone ? null : started;
        return true;
    }

    private IEnumerator PreviewSequence(CueSheet sheet, string previewId)
    {
        AudioKit.SetCategoryVolume(PreviewCategory, 1);
        player ??= new AudioPlayer();
        currentPlayback?.Stop();
        player.SetCue(sheet, previewId);
        player.SetSoundRendererType(2);
        sheet.TryGetCueInfo(previewId, out var info);
        cueLength = info.LengthMilliseconds / 1000f + 2f;
        var playback = player.Prepare();
        currentPlayback = playback;
        currentPlaybackId = null;
        startSampleNumber = -1;
        playPercentage = 0;

        while (playback.Status == PlaybackStatus.Preparing) yield return null;
        if (playback.Status == PlaybackStatus.Playing)
        {
            playback.Resume(ResumeMode.PreparedPlayback);
            currentPlaybackId = previewId;
        }
        while (playback.Status != PlaybackStatus.Removed) yield return null;
        ClearState();
    }

    protected override void OnUpdate()
    {
        var playback = currentPlayback;
        if (playback is null || cueLength == 0) return;
        if (!playback.TryGetNumPlayedSamples(out var samples, out var rate) || samples == -1) return;
        if (startSampleNumber == -1 && playback.Status == PlaybackStatus.Playing) startSampleNumber = samples;
        playPercentage = Math.Clamp((float)((double)(samples - startSampleNumber) / rate / cueLength), 0f, 1f);
    }

    public float GetCurrentPlayPercentageWithTuneId(string tuneId) =>
        GetCurrentPlayPercentageWithPreviewId(tuneId + ZrDiscreteAudioDataManager.PreviewSuffix);

    /// <summary>The progress 0..1 of that preview, or −1 when it is not the one playing.</summary>
    public float GetCurrentPlayPercentageWithPreviewId(string previewId) =>
        currentPlaybackId is not null && currentPlaybackId == previewId ? playPercentage : -1f;

    /// <summary>Silences previews (the category); the next preview is heard again.</summary>
    public void MuteCurrentPreview() => AudioKit.SetCategoryVolume(PreviewCategory, 0);

    public void CancelCurrentPreview()
    {
        currentPlayback?.Stop();
        StopSequence(previewSequence);
        ClearState();
    }

    private void ClearState()
    {
        previewSequence = null;
        currentPlayback = null;
        currentPlaybackId = null;
        startSampleNumber = -1;
        cueLength = -1;
    }
}
