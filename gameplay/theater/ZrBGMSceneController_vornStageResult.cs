using Engine;
using Engine.Audio;

namespace Zr.Gameplay;

/// <summary>
/// The play scene's music scene: plays the cleared or failed music under the result panel and fades it out over
/// 2 s when the play scene leaves, so the scene unloads only after the fade.
/// </summary>
public class ZrBGMSceneController_vornStageResult : ZrBGMSceneController
{
    public const float FadeOutSeconds = 2f;

    // Scene data.
    public AudioSource? ClearedSource;
    public AudioSource? FailedSource;

    public AudioSource? CurrentPlayingSource;
    public ZrTheaterNavigationController? ThNavCtrl;

    private bool exiting;
    private Action? onCleared, onFailed, onExits;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (!IsAlive || CurrentInstance != this) return;
        ThNavCtrl = EngineObject.FindFirst<ZrTheaterNavigationController>();
        if (ThNavCtrl is null)
        {
            Destroy(GameObject);
            return;
        }
        onCleared = () => Play(ClearedSource);
        onFailed = () => Play(FailedSource);
        onExits = ExitRequest;
        ThNavCtrl.WhenUserCleared.AddListener(onCleared);
        ThNavCtrl.WhenUserFailed.AddListener(onFailed);
        ThNavCtrl.WhenTheaterSceneExits.AddListener(onExits);
    }

    private void Play(AudioSource? source)
    {
        if (source is null || exiting) return;
        CurrentPlayingSource?.Stop();
        CurrentPlayingSource = source;
        source.Volume = 1f;
        source.Play();
    }

    public override void ExitRequest()
    {
        if (!exiting)
        {
            exiting = true;
            Unhook();
            if (CurrentPlayingSource is { IsPlaying: true } playing)
                AudioSourceLerpToVolume(playing, 0f, FadeOutSeconds, AtomCtrlAction.Stop);
        }
        base.ExitRequest();
    }

    private void Unhook()
    {
        if (ThNavCtrl is null) return;
        if (onCleared is not null) ThNavCtrl.WhenUserCleared.RemoveListener(onCleared);
        if (onFailed is not null) ThNavCtrl.WhenUserFailed.RemoveListener(onFailed);
        if (onExits is not null) ThNavCtrl.WhenTheaterSceneExits.RemoveListener(onExits);
    }

    protected override void OnDestroy()
    {
        Unhook();
        ClearedSource?.Stop();
        FailedSource?.Stop();
        base.OnDestroy();
    }
}
