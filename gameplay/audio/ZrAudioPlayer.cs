using Engine;
using Engine.Audio;

namespace Zr.Gameplay;

/// <summary>
/// Plays a tune's music cue in the play scene and tells the measure clock how far it has played.
/// <list type="bullet">
/// <item><see cref="PlayAudioSourceById"/> loads the song's cue sheet through <see cref="ZrDiscreteAudioDataManager"/> and starts the cue.</item>
/// <item><see cref="GetCurrentPlaybackTime"/>: heard samples / rate − (start latency + chart offset), in seconds.</item>
/// <item>A cue that cannot be found or loaded leaves <see cref="MusicLoadFailure"/> set and raises
/// <see cref="WhenMusicFailsToLoad"/>, so the play scene can leave instead of waiting on a clock that never runs.</item>
/// </list>
/// Main thread only.
/// </summary>
public class ZrAudioPlayer : Behaviour, IZrPlaybackTimeSource
{
    public enum PlayState { Initial = 0, Playing = 1, Stopped = 2, Error = 3 }

    /// <summary>Raised with the cue id and its length in seconds when a track starts.</summary>
    public class NewPlayEvent : ZrEventBase<Action<string, float>>
    {
        public void Invoke(string id, float length) => InvokeEach(l => l(id, length));
    }

    public readonly NewPlayEvent WhenNewTrackPlays = new();

    /// <summary>Raised with the audio id when its music cannot be played; <see cref="MusicLoadFailure"/> holds it too.</summary>
    public readonly ZrEvent<string> WhenMusicFailsToLoad = new();

    public AudioPlayer? player;
    public Playback? CurrentPlayback;
    public long samplesPlayed;
    public int samplingRate;
    /// <summary>Seconds between a reported position and the sound leaving the device.</summary>
    public float startLatency;

    /// <summary>
    /// The chart offset setting in seconds; a positive value makes notes come later against the music.
    /// </summary>
    public Func<float> ChartOffsetSeconds = DefaultChartOffset;

    /// <summary>The audio id whose music could not be played in the last request, or null.</summary>
    public string? MusicLoadFailure { get; private set; }

    internal static float DefaultChartOffset() => ZrGameRTSettings.Instance?.Gameplay_ChartOffset.Read() ?? 0f;

    protected override void OnCreate()
    {
        if (AudioKit.IsInitialized)
        {
            startLatency = (float)AudioKit.StartLatencySeconds;
            Log.Info("Android Config Start Time: " + startLatency + "s");
        }
    }

    protected override void OnStart() => player ??= new AudioPlayer();

    protected override void OnDestroy()
    {
        // The music belongs to this scene; leaving it must not leave the track sounding.
        CurrentPlayback?.Stop();
        player?.Dispose();
    }

    public void PlayAudioSourceById(string id)
    {
        if (string.IsNullOrEmpty(id)) return;
        player ??= new AudioPlayer();
        var manager = ZrDiscreteAudioDataManager.Instance;
        bool loaded = manager is not null && manager.LoadAcb(id);
        var sheet = loaded ? manager!.GetLoadedAcb(id) : null;
        if (sheet is not null && sheet.TryGetCueInfo(id, out var info))
        {
            // A second track would otherwise sound on with no handle left to pause or stop it.
            CurrentPlayback?.Stop();
            player.SetCue(sheet, id);
            player.SetSoundRendererType(2);
            CurrentPlayback = player.Start();
            samplesPlayed = 0;
            samplingRate = info.SampleRate;
            MusicLoadFailure = null;
            WhenNewTrackPlays.Invoke(id, info.LengthMilliseconds / 1000f);
            return;
        }
        Log.Warning("Unable to find audio: " + id);
        MusicLoadFailure = id;
        WhenMusicFailsToLoad.Invoke(id);
    }

    /// <summary>Loads the cue sheet of the tune handed over for this play without playing it; a missing one is reported when it is played.</summary>
    public void PreloadAudioSourceFromStateSaver()
    {
        var id = ZrStateSaver.StoredTuneInfo?.AudioSourceID;
        if (!string.IsNullOrEmpty(id)) ZrDiscreteAudioDataManager.Instance?.LoadAcb(id);
    }

    /// <summary>
    /// The length of the handed-over tune's music once its sheet is loaded, and whether its file ends early
    /// (cut short); null when the music is not loaded (its failure is reported when it is played).
    /// </summary>
    public (double Seconds, bool CutShort, string Name)? GetStoredMusicLength()
    {
        var id = ZrStateSaver.StoredTuneInfo?.AudioSourceID;
        var manager = ZrDiscreteAudioDataManager.Instance;
        if (string.IsNullOrEmpty(id) || manager is null) return null;
        var sheet = manager.GetLoadedAcb(id);
        if (sheet is null || !sheet.TryGetCueInfo(id, out var info) || info.Loops) return null;
        return (info.LengthMilliseconds / 1000.0, info.CutShort, id);
    }

    /// <summary>Plays the music of the tune handed over for this play; with no tune handed over it is a load failure.</summary>
    public void PlayAudioSourceFromStateSaver()
    {
        var id = ZrStateSaver.StoredTuneInfo?.AudioSourceID;
        if (string.IsNullOrEmpty(id))
        {
            Log.Warning("Unable to find audio: no tune was handed over to play.");
            MusicLoadFailure = "";
            WhenMusicFailsToLoad.Invoke("");
            return;
        }
        PlayAudioSourceById(id);
    }

    public void PausePlayback() => CurrentPlayback?.Pause();

    public void ResumePlayback() => CurrentPlayback?.Resume(ResumeMode.PausedPlayback);

    public void StopPlayback() => CurrentPlayback?.Stop();

    ZrPlayState IZrPlaybackTimeSource.GetCurrentPlaybackTime(out double time) => (ZrPlayState)GetCurrentPlaybackTime(out time);

    /// <summary>
    /// Where the music is, in seconds: while <see cref="PlayState.Playing"/> the heard samples over the rate minus
    /// the start latency and the chart offset; the last position once <see cref="PlayState.Stopped"/>; −(latency +
    /// offset) while <see cref="PlayState.Initial"/> (preparing); −1 with <see cref="PlayState.Error"/> (no music).
    /// </summary>
    public PlayState GetCurrentPlaybackTime(out double CurrentPlaybackTime)
    {
        float offset = startLatency + ChartOffsetSeconds();
        var playback = CurrentPlayback;
        if (playback is not null && playback.TryGetNumPlayedSamples(out var samples, out var rate))
        {
            samplesPlayed = samples;
            samplingRate = rate;
            CurrentPlaybackTime = (double)samples / rate - offset;
            return PlayState.Playing;
        }
        switch (playback?.Status)
        {
            case PlaybackStatus.Removed:
                CurrentPlaybackTime = (samplingRate > 0 ? (double)samplesPlayed / samplingRate : 0) - offset;
                return PlayState.Stopped;
            case PlaybackStatus.Preparing:
                CurrentPlaybackTime = -offset;
                return PlayState.Initial;
            default:
                CurrentPlaybackTime = -1;
                return PlayState.Error;
        }
    }
}
