using System.Numerics;

namespace Engine.Audio;

/// <summary>
/// The audio kit: resident cue sheets, category volumes and the mixer behind every <see cref="AudioPlayer"/> and
/// <see cref="AudioSource"/>. All calls come from the main thread; the output mixes on its own thread.
/// <list type="bullet">
/// <item><see cref="Initialize"/> once with an output (the desktop host opens a device, tests pass a
/// <see cref="VirtualAudioOutput"/>); <see cref="Shutdown"/> stops everything and releases the output.</item>
/// <item>Cue sheets: <see cref="AddCueSheet"/> / <see cref="RemoveCueSheet"/> / <see cref="GetCueSheet"/>, by name.</item>
/// <item>Calls made before <see cref="Initialize"/> never throw: sheets load, playbacks come back removed.</item>
/// </list>
/// </summary>
public static class AudioKit
{
    public const int OutputSampleRate = 48000;

    private static readonly Dictionary<string, CueSheet> sheets = new(StringComparer.Ordinal);
    private static readonly Dictionary<int, float> categoryVolumes = new();
    private static Mixer? mixer;
    private static IAudioOutput? output;
    private static bool warnedUninitialized;

    public static bool IsInitialized => mixer != null;
    public static IAudioOutput? Output => output;
    internal static Mixer? Mixer => mixer;

    /// <summary>
    /// Starts the kit on <paramref name="audioOutput"/>, which it then owns. A second call replaces the output and
    /// stops every playback. <paramref name="synchronousStreaming"/> decodes streams on the mixing thread, for tests.
    /// </summary>
    public static void Initialize(IAudioOutput audioOutput, bool synchronousStreaming = false)
    {
        ArgumentNullException.ThrowIfNull(audioOutput);
        if (mixer != null) Shutdown(keepSheets: true);
        mixer = new Mixer(audioOutput, synchronousStreaming);
        foreach (var (category, volume) in categoryVolumes) mixer.SetCategoryVolume(category, volume);
        output = audioOutput;
        warnedUninitialized = false;
        audioOutput.Start(mixer);
    }

    /// <summary>Stops every playback, closes the output and (unless kept) releases every cue sheet. Safe to call twice.</summary>
    public static void Shutdown(bool keepSheets = false)
    {
        var m = mixer;
        var o = output;
        mixer = null;
        output = null;
        m?.StopAll();
        try { o?.Dispose(); }
        catch (Exception e) { Log.Error("Closing the audio output failed.", e); }
        m?.Dispose();
        if (!keepSheets)
        {
            foreach (var sheet in sheets.Values) sheet.IsReleased = true;
            sheets.Clear();
            categoryVolumes.Clear();
        }
    }

    /// <summary>Seconds between the position playbacks report and the sound leaving the device; subtract it from positions.</summary>
    public static double StartLatencySeconds => output?.LatencySeconds ?? 0;

    /// <summary>Seconds of sound the output has played since the kit was set up (0 before).</summary>
    public static double RunningTimeSeconds => mixer is null ? 0 : mixer.PlayedFrames / OutputSampleRate;

    /// <summary>
    /// Loads the manifest at <paramref name="acbPath"/> (a "&lt;name&gt;.acb.json" file) whose audio files lie in the
    /// folder <paramref name="awbPath"/> (empty: the manifest's folder) and makes it resident under
    /// <paramref name="name"/>, replacing a sheet of that name. Returns null, with the reason logged, on any failure.
    /// </summary>
    public static CueSheet? AddCueSheet(string name, string acbPath, string? awbPath)
    {
        if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(acbPath))
        {
            Log.Error("Audio: a cue sheet needs a name and a manifest path.");
            return null;
        }
        CueSheet sheet;
        try { sheet = CueSheet.Load(name, acbPath, awbPath); }
        catch (CueSheetException e)
        {
            Log.Error(e.Message);
            return null;
        }
        catch (Exception e)
        {
            Log.Error($"Cue sheet '{name}' could not be loaded from '{acbPath}'.", e);
            return null;
        }
        RemoveCueSheet(name);
        sheets[name] = sheet;
        return sheet;
    }

    /// <summary>Releases a sheet; its playbacks stop. False when no sheet has that name.</summary>
    public static bool RemoveCueSheet(string name)
    {
        if (!sheets.Remove(name, out var sheet)) return false;
        sheet.IsReleased = true;
        mixer?.StopSheet(sheet);
        return true;
    }

    public static CueSheet? GetCueSheet(string name) => sheets.TryGetValue(name, out var s) ? s : null;

    public static IReadOnlyCollection<string> CueSheetNames => sheets.Keys;

    /// <summary>Volume of a sound category (1 previews, 2 hit sounds, any other number allowed); 1 until set.</summary>
    public static void SetCategoryVolume(int category, float volume)
    {
        volume = float.IsFinite(volume) ? Math.Max(0, volume) : 1;
        categoryVolumes[category] = volume;
        mixer?.SetCategoryVolume(category, volume);
    }

    public static float GetCategoryVolume(int category) => categoryVolumes.TryGetValue(category, out var v) ? v : 1f;

    /// <summary>
    /// Accepted for compatibility with encrypted content; our audio files are plain, so this has no effect.
    /// The key is never logged.
    /// </summary>
    public static void SetDecryption(ulong key, string authenticationFilePath, bool enableAudioDecryption, bool enableMovieDecryption)
    {
    }

    /// <summary>Accepted and ignored: categories and controls are set in code and in the cue manifests.</summary>
    public static bool RegisterGlobalSettingsFile(string path) => true;

    /// <summary>Stops every playback of every sheet.</summary>
    public static void StopAll() => mixer?.StopAll();

    /// <summary>Where positioned sources are heard from; only the x offset matters (stereo balance).</summary>
    public static Vector3 ListenerPosition { get; set; }

    /// <summary>Horizontal distance from the listener at which a positioned source is fully to one side.</summary>
    public static float PanWidth { get; set; } = 10f;

    internal static float PanFor(Vector3 position)
    {
        if (PanWidth <= 0) return 0;
        return Math.Clamp((position.X - ListenerPosition.X) / PanWidth, -1f, 1f);
    }

    /// <summary>Creates and queues a playback of a cue. Main thread.</summary>
    internal static Playback Start(Cue? cue, bool prepared, float volume, float pan, int[] controlIds, float[] controlValues, int controlCount)
    {
        var m = mixer;
        if (m == null || cue == null)
        {
            if (m == null && !warnedUninitialized)
            {
                warnedUninitialized = true;
                Log.Warning("Audio: a cue was started before the audio kit was initialised; it is not heard.");
            }
            return new Playback(null, null);
        }
        var p = new Playback(m, cue) { volume = volume, pan = pan, preparePaused = prepared };
        for (int i = 0; i < controlCount; i++) p.SetControlUnlocked(controlIds[i], controlValues[i]);
        m.Add(p);
        return p;
    }
}
