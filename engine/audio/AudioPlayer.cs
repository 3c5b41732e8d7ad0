using System.Numerics;

namespace Engine.Audio;

/// <summary>
/// Plays cues from resident sheets: choose a cue with <see cref="SetCue"/>, then <see cref="Start"/> or
/// <see cref="Prepare"/>. Volume, balance and audio controls set here apply to the next playbacks and to the
/// ones still sounding. Main thread only.
/// </summary>
public sealed class AudioPlayer : IDisposable
{
    private readonly List<Playback> live = new();
    private readonly int[] controlIds = new int[Playback.MaxControls];
    private readonly float[] controlValues = new float[Playback.MaxControls];
    private int controlCount;
    private Cue? cue;
    private float volume = 1f;
    private float pan;

    public Cue? Cue => cue;
    /// <summary>The newest playback, or null before the first start.</summary>
    public Playback? LastPlayback { get; private set; }

    /// <summary>Chooses the cue; an unknown name or a null/released sheet clears it (and later starts play nothing).</summary>
    public bool SetCue(CueSheet? sheet, string cueName)
    {
        cue = sheet is { IsReleased: false } ? sheet.GetCue(cueName) : null;
        if (cue == null) Log.Warning($"Audio: no cue \"{cueName}\" in cue sheet '{sheet?.Name ?? "(none)"}'.");
        return cue != null;
    }

    /// <summary>Accepted for compatibility; one renderer serves every playback here.</summary>
    public void SetSoundRendererType(int type)
    {
    }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Max(0, value);
            Prune();
            foreach (var p in live) p.Volume = volume;
        }
    }

    /// <summary>Stereo balance −1..1.</summary>
    public float Pan
    {
        get => pan;
        set
        {
            pan = Math.Clamp(value, -1, 1);
            Prune();
            foreach (var p in live) p.Pan = pan;
        }
    }

    /// <summary>Balance from a world position relative to <see cref="AudioKit.ListenerPosition"/>.</summary>
    public void SetPosition(Vector3 position) => Pan = AudioKit.PanFor(position);

    public void SetAudioControl(int id, float value)
    {
        int i = Array.IndexOf(controlIds, id, 0, controlCount);
        if (i < 0)
        {
            if (controlCount == Playback.MaxControls) { Log.Warning($"Audio control {id} ignored: at most {Playback.MaxControls} per player."); return; }
            i = controlCount++;
            controlIds[i] = id;
        }
        controlValues[i] = value;
        Prune();
        foreach (var p in live) p.SetAudioControl(id, value);
    }

    public float GetAudioControl(int id)
    {
        int i = Array.IndexOf(controlIds, id, 0, controlCount);
        return i < 0 ? 0 : controlValues[i];
    }

    /// <summary>Starts the cue; it sounds from the next mixed buffer once its audio is ready.</summary>
    public Playback Start() => Begin(prepared: false);

    /// <summary>Starts the cue held paused: its status turns Playing once ready; then <c>Resume(ResumeMode.PreparedPlayback)</c> lets it sound.</summary>
    public Playback Prepare() => Begin(prepared: true);

    private Playback Begin(bool prepared)
    {
        var p = AudioKit.Start(cue, prepared, volume, pan, controlIds, controlValues, controlCount);
        Prune();
        if (p.Status != PlaybackStatus.Removed) live.Add(p);
        LastPlayback = p;
        return p;
    }

    /// <summary>Status of the newest playback; Removed when there is none.</summary>
    public PlaybackStatus Status => LastPlayback?.Status ?? PlaybackStatus.Removed;

    public void Pause(bool paused)
    {
        Prune();
        foreach (var p in live) { if (paused) p.Pause(); else p.Resume(ResumeMode.PausedPlayback); }
    }

    public void Stop()
    {
        foreach (var p in live) p.Stop();
        live.Clear();
    }

    private void Prune() => live.RemoveAll(p => p.Status == PlaybackStatus.Removed);

    public void Dispose() => Stop();
}

/// <summary>
/// A sound source as scenes use it: a cue sheet and cue chosen ahead, a volume that follows fades live, audio
/// controls, and for positioned sources a place in the world that sets the stereo balance. Several plays may
/// overlap. Main thread only.
/// </summary>
public sealed class AudioSource : IDisposable
{
    private readonly AudioPlayer player = new();
    private Vector3 position;

    public CueSheet? CueSheet { get; set; }
    public string CueName { get; set; } = "";
    /// <summary>Positioned sources take their balance from <see cref="Position"/>; others play centred.</summary>
    public bool Is3D { get; set; }

    public Vector3 Position
    {
        get => position;
        set
        {
            position = value;
            player.Pan = Is3D ? AudioKit.PanFor(value) : 0;
        }
    }

    public float Volume
    {
        get => player.Volume;
        set => player.Volume = value;
    }

    public void SetAudioControl(int id, float value) => player.SetAudioControl(id, value);
    public float GetAudioControl(int id) => player.GetAudioControl(id);

    /// <summary>Plays <see cref="CueName"/> of <see cref="CueSheet"/>.</summary>
    public Playback Play() => Play(CueName);

    public Playback Play(string cueName)
    {
        CueName = cueName;
        player.Pan = Is3D ? AudioKit.PanFor(position) : 0;
        player.SetCue(CueSheet, cueName);
        return player.Start();
    }

    /// <summary>Whether the newest play is preparing or sounding (paused counts as sounding).</summary>
    public bool IsPlaying => player.Status != PlaybackStatus.Removed;
    public PlaybackStatus Status => player.Status;
    public Playback? LastPlayback => player.LastPlayback;

    public void Pause(bool paused) => player.Pause(paused);
    public void Stop() => player.Stop();
    public void Dispose() => player.Dispose();

    /// <summary>Copies the settings (not the playbacks) of another source.</summary>
    public void CopySettingsFrom(AudioSource template)
    {
        CueSheet = template.CueSheet;
        CueName = template.CueName;
        Is3D = template.Is3D;
        Volume = template.Volume;
    }
}

/// <summary>
/// Positioned sources made ahead: <see cref="Spawn"/> hands out an idle copy of the template placed in the world,
/// <see cref="ReleaseFinished"/> (once per frame) takes back those whose sound has ended.
/// </summary>
public sealed class AudioSourcePool
{
    private readonly AudioSource template;
    private readonly Stack<AudioSource> idle = new();
    private readonly List<AudioSource> busy = new();

    public AudioSourcePool(AudioSource template, int warm)
    {
        this.template = template;
        for (int i = 0; i < warm; i++) idle.Push(Create());
    }

    public int IdleCount => idle.Count;
    public int BusyCount => busy.Count;

    public AudioSource Spawn(Vector3 position)
    {
        var source = idle.Count > 0 ? idle.Pop() : Create();
        source.CopySettingsFrom(template);
        source.Is3D = true;
        source.Position = position;
        busy.Add(source);
        return source;
    }

    public void Release(AudioSource source)
    {
        if (!busy.Remove(source)) return;
        source.Stop();
        idle.Push(source);
    }

    public void ReleaseFinished()
    {
        for (int i = busy.Count - 1; i >= 0; i--)
        {
            var s = busy[i];
            if (s.LastPlayback != null && s.IsPlaying) continue;
            busy.RemoveAt(i);
            idle.Push(s);
        }
    }

    private AudioSource Create()
    {
        var s = new AudioSource();
        s.CopySettingsFrom(template);
        s.Is3D = true;
        return s;
    }
}
