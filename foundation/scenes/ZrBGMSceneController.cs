using System.Collections;
using Engine;
using Engine.Audio;

namespace Zr;

/// <summary>
/// Base of the background-music controllers. One lives in each small music scene; it survives scene loads so
/// the music carries on between function scenes that share it, and leaves by itself when an incompatible
/// function scene comes alive, once its remembered audio work (fades, closing sounds) has finished.
/// - only one controller is current: a second copy of the same music scene removes itself at once;
///   a different one asks the current one to leave;
/// - leaving unloads its music scene.
/// </summary>
public abstract class ZrBGMSceneController : Behaviour
{
    public enum AtomCtrlAction { Pause = 0, Stop = 1, Nothing = 2 }

    public static ZrBGMSceneController? CurrentInstance { get; private set; }

    /// <summary>Scene data: the music scene's name, also the identity of a second copy.</summary>
    public string SceneName = "";

    /// <summary>Scene data: the function scenes this music stays with.</summary>
    public List<ZrEternalGameStateController.FunctionScene> CompatibleScenes = new();

    public readonly HashSet<Sequence> ActiveAudioSequences = new();
    public bool IsExiting;

    private bool subscribed;
    private bool exitStarted;
    private bool isDuplicate;

    public static bool ActiveAudioSequencesExist
    {
        get
        {
            var current = CurrentInstance;
            // No music (a play started without one, or its scene already gone): nothing to wait for.
            return current.Alive() && current!.ActiveSequencesExist;
        }
    }

    public bool ActiveSequencesExist => ActiveAudioSequences.Count > 0;

    protected override void OnCreate()
    {
        var ownScene = GameObject.Scene;
        if (GameObject.Parent is null) KeepAcrossLoads(GameObject);
        var current = CurrentInstance;
        if (current.Alive() && current != this)
        {
            // A copy of the music that is already fading out does not count: the new copy takes over, so coming
            // back during the fade is not silent.
            if (string.Equals(current!.SceneName, SceneName, StringComparison.Ordinal) && !current.exitStarted)
            {
                // The copy's own scene would otherwise stay loaded, empty, for the rest of the run.
                isDuplicate = true;
                DestroyImmediate(GameObject);
                if (ownScene is { IsPersistent: false }) SceneManager.UnloadSceneAsync(ownScene);
                return;
            }
            current.ExitRequest();
        }
        CurrentInstance = this;
        ZrEternalGameStateController.WhenFunctionSceneComesAlive.AddListener(CheckCompatibility);
        ZrEternalGameStateController.WhenFunctionSceneComesAlive.AddListener(HandleFunctionSceneChange);
        subscribed = true;
        var controller = ZrEternalGameStateController.Instance;
        HandleFunctionSceneChange(controller.Alive() ? controller!.CurrentFunctionScene : ZrEternalGameStateController.FunctionScene.Nothing);
    }

    private void CheckCompatibility(ZrEternalGameStateController.FunctionScene f)
    {
        if (!CompatibleScenes.Contains(f)) ExitRequest();
    }

    protected virtual void HandleFunctionSceneChange(ZrEternalGameStateController.FunctionScene f) { }

    /// <summary>Leaves once every remembered audio sequence has ended. A second request does nothing.</summary>
    public virtual void ExitRequest()
    {
        Unsubscribe();
        if (exitStarted || !IsAlive) return;
        exitStarted = true;
        StartSequence(ExitSequence());
    }

    private IEnumerator ExitSequence()
    {
        while (ActiveAudioSequences.Count > 0) yield return null;
        Destroy(GameObject);
    }

    private void Unsubscribe()
    {
        if (!subscribed) return;
        subscribed = false;
        ZrEternalGameStateController.WhenFunctionSceneComesAlive.RemoveListener(CheckCompatibility);
        ZrEternalGameStateController.WhenFunctionSceneComesAlive.RemoveListener(HandleFunctionSceneChange);
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (isDuplicate) return;
        if (CurrentInstance == this) CurrentInstance = null;
        if (!string.IsNullOrEmpty(SceneName) && SceneManager.GetSceneByName(SceneName) is not null)
            SceneManager.UnloadSceneAsync(SceneName);
    }

    /// <summary>Starts a sequence and remembers it until it ends; returns the companion that does the remembering.</summary>
    public Sequence StartAndMemorizeSequence(IEnumerator sequence)
    {
        var running = StartSequence(sequence);
        return StartSequence(Memorize(running));
    }

    private IEnumerator Memorize(Sequence running)
    {
        if (running.IsDone) yield break;
        ActiveAudioSequences.Add(running);
        try
        {
            yield return running;
        }
        finally
        {
            ActiveAudioSequences.Remove(running);
        }
    }

    protected Sequence AudioSourceLerpToVolume(AudioSource source, float targetVolume, float time, AtomCtrlAction afterAction) =>
        StartAndMemorizeSequence(AudioSourceLerpToVolumeSequence(source, targetVolume, time, afterAction));

    /// <summary>A linear volume fade in scaled time (it halts while the time scale is 0); a fade of 0 s sets the volume at once.</summary>
    public static IEnumerator AudioSourceLerpToVolumeSequence(AudioSource source, float targetVolume, float time, AtomCtrlAction afterAction)
    {
        var start = source.Volume;
        float elapsed = 0;
        while (elapsed < time)
        {
            source.Volume = Mathf.LerpUnclamped(start, targetVolume, Mathf.Clamp01(elapsed / time));
            yield return null;
            elapsed += Time.deltaTime;
        }
        source.Volume = targetVolume;
        switch (afterAction)
        {
            case AtomCtrlAction.Stop: source.Stop(); break;
            case AtomCtrlAction.Pause: source.Pause(true); break;
        }
    }

    /// <summary>
    /// Waits until an audio source has finished sounding; the music controllers remember it so their scene
    /// stays until a closing sound has ended. A source that never started ends the wait on the next frame.
    /// </summary>
    public static IEnumerator WaitAudioSequence(AudioSource source)
    {
        yield return null;
        while (source.IsPlaying) yield return null;
    }
}
