using System.Collections;
using System.Numerics;
using Engine;
using Engine.Audio;

namespace Zr.Gameplay;

/// <summary>
/// Plays the hit sounds of judged notes.
/// <list type="bullet">
/// <item>Notes that share a time (a chord) within <see cref="MutualPlayBoundaries"/> share one sound on the 2D source.</item>
/// <item>With <see cref="Enable3DSound"/> every note sounds from its own place, the repeats of a chord at
/// <see cref="RepeatVolume"/>; positioned sources come from a pool warmed with 16 and go back once silent.</item>
/// <item>Cue names follow the hit-sound settings ("NoteHit" + letter + flavour); <see cref="RefreshSoundNames"/> re-reads them.</item>
/// </list>
/// Main thread only.
/// </summary>
public class PlayOnceController : Behaviour, IZrHitSoundPlayer
{
    public const int WarmSources = 16;
    public const float RepeatVolume = 0.175f;
    public const float PositionScale = 100f;

    public static PlayOnceController? Instance { get; private set; }

    /// <summary>Scene data: play every note of a chord from its own place.</summary>
    public bool Enable3DSound;
    /// <summary>Scene data: the 2D source with the hit-sound cue sheet.</summary>
    public AudioSource sfxSoundSource = new();
    /// <summary>Scene data: the template of a positioned source.</summary>
    public AudioSource sfxSoundSource3D = new();
    public float MutualPlayBoundaries = 0.05f;
    public readonly HashSet<float> SFXPlayTimestampRecorder = new();

    public string perfectSoundName = "";
    public string earlyLateSoundName = "";
    public string missSoundName = "";
    /// <summary>Scene data.</summary>
    public string fullComboSoundName = "";

    /// <summary>
    /// The three hit-sound cue names (perfect, early/late, miss): those of the settings store, or of fresh settings
    /// when there is none.
    /// </summary>
    public Func<(string Perfect, string EarlyLate, string Miss)> SoundNamesFromSettings = DefaultSoundNames;

    private AudioSourcePool? pool;

    public AudioSourcePool? SourcePool => pool;

    /// <summary>The source the last hit sound went to.</summary>
    internal AudioSource? LastSource { get; private set; }

    internal static (string, string, string) DefaultSoundNames()
    {
        if (ZrGameRTSettings.Instance is { } s) return (s.perfectShotSound.name, s.earlyLateShotSound.name, s.missShotSound.name);
        var d = ZrShotSoundConfig.DefaultConfigs();
        return (d[0].name, d[1].name, d[2].name);
    }

    protected override void OnCreate()
    {
        Instance = this;
        NoteBinding.HitSounds = this;
        pool = new AudioSourcePool(sfxSoundSource3D, WarmSources);
    }

    protected override void OnStart() => RefreshSoundNames();

    protected override void OnUpdate() => pool?.ReleaseFinished();

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (NoteBinding.HitSounds == this) NoteBinding.HitSounds = null;
    }

    public void RefreshSoundNames()
    {
        var (perfect, earlyLate, miss) = SoundNamesFromSettings();
        perfectSoundName = perfect;
        earlyLateSoundName = earlyLate;
        missSoundName = miss;
    }

    /// <summary>The hit sound of one judgement. <paramref name="tag"/> is the note's time (a hold's end time for its tail).</summary>
    public void PlayOnceMutual(float tag, ZrScoringSystem.NoteHitType hitInfo, Vector3 position)
    {
        bool repeat = SFXPlayTimestampRecorder.Contains(tag);
        AudioSource source;
        if (!Enable3DSound)
        {
            if (repeat) return;
            source = sfxSoundSource;
        }
        else
        {
            pool ??= new AudioSourcePool(sfxSoundSource3D, WarmSources);
            source = pool.Spawn(position / PositionScale);
        }
        source.Volume = repeat ? RepeatVolume : 1f;
        LastSource = source;
        StartSequence(RecordTag(tag));
        source.Play(CueFor(hitInfo));
    }

    public string CueFor(ZrScoringSystem.NoteHitType hitInfo) => hitInfo switch
    {
        ZrScoringSystem.NoteHitType.Fast or ZrScoringSystem.NoteHitType.Slow => earlyLateSoundName,
        ZrScoringSystem.NoteHitType.TooFast or ZrScoringSystem.NoteHitType.TooSlow => missSoundName,
        _ => perfectSoundName,
    };

    private IEnumerator RecordTag(float tag)
    {
        SFXPlayTimestampRecorder.Add(tag);
        yield return Wait.Seconds(MutualPlayBoundaries);
        SFXPlayTimestampRecorder.Remove(tag);
    }

    public void PlayOneShotPerfect() => PlayOn2D(perfectSoundName);
    public void PlayOneShotEarlyLate() => PlayOn2D(earlyLateSoundName);
    public void PlayOneShotMiss() => PlayOn2D(missSoundName);
    public void PlayFullComboSound() => PlayOn2D(fullComboSoundName);

    private void PlayOn2D(string cue)
    {
        sfxSoundSource.Volume = 1f;
        sfxSoundSource.Play(cue);
    }
}
