using Engine;
using Engine.Audio;
using FS = Zr.ZrEternalGameStateController.FunctionScene;

namespace Zr.Menu;

/// <summary>
/// The menu's music: one layered cue whose audio control 1 follows the menu's depth (deeper panels bring in
/// more layers) and whose control 2 is a band-pass. Deciding a play stops it at once with the decide sound;
/// any other exit fades it out.
/// </summary>
public class ZrBGMSceneController_vornMainMenu : ZrBGMSceneController
{
    public const string RuvudOvaRirodaRemixAudioID = "AS_RUVUDOVARIRODADUVMX";
    public const int maxDepth = 4;
    /// <summary>Steps per frame at the reference rate of 60 frames a second; scaled by the real frame time.</summary>
    public const float DepthControlStepPerFrame = 1f / 480f;
    public const float BandPassStepPerFrame = 1f / 120f;
    public const float ReferenceFrameRate = 60f;

    public AudioSource? IntelligentAudioSource;
    public AudioSource? DecideAudioSource;
    public AudioSource? IntelligentAudioSourceHarbor;
    public AudioSource? DecideAudioSourceHarbor;

    public AudioSource? focusedBgmPlayer;
    public AudioSource? focusedDecidePlayer;
    public ZrMainMenuNavigation? navigationCtrl;

    public float memorizedDepth;
    public float depthControlValue;
    public float bandPassTarget;
    public float bandPassValue;

    protected override void OnCreate()
    {
        // The pair is chosen before the base announces the current scene, which may already look for the menu.
        ChoosePair();
        base.OnCreate();
    }

    protected override void OnStart()
    {
        if (focusedBgmPlayer is null)
        {
            Log.Warning("The menu music has no cue to play.");
            return;
        }
        focusedBgmPlayer.SetAudioControl(1, 0);
        focusedBgmPlayer.SetAudioControl(2, 0);
        focusedBgmPlayer.Play();
    }

    private void ChoosePair()
    {
        var tune = ZrStateSaver.StoredTuneInfo;
        bool harbor = tune is not null && string.Equals(tune.AudioSourceID, RuvudOvaRirodaRemixAudioID, StringComparison.Ordinal);
        focusedBgmPlayer = harbor ? IntelligentAudioSourceHarbor : IntelligentAudioSource;
        focusedDecidePlayer = harbor ? DecideAudioSourceHarbor : DecideAudioSource;
    }

    protected override void HandleFunctionSceneChange(FS f)
    {
        switch (f)
        {
            case FS.Menu:
                InitializeForMenuScene();
                bandPassTarget = 0;
                break;
            case FS.PreGameChecks:
                bandPassTarget = 0;
                break;
        }
    }

    public void InitializeForMenuScene()
    {
        var nav = ZrMainMenuNavigation.Find();
        if (nav is null)
        {
            Log.Warning("Cannot find Main Menu Navigation Controller!!");
            return;
        }
        if (navigationCtrl.Alive() && navigationCtrl != nav) Unlisten(navigationCtrl!);
        if (navigationCtrl == nav) return;
        navigationCtrl = nav;
        nav.WhenPanelDepthChanges.AddListener(FadeInOutSourcesBasedOnMenuDepth);
        nav.WhenMainMenuDecides.AddListener(StopBGMAndPlayDecideSource);
    }

    private void Unlisten(ZrMainMenuNavigation nav)
    {
        nav.WhenPanelDepthChanges.RemoveListener(FadeInOutSourcesBasedOnMenuDepth);
        nav.WhenMainMenuDecides.RemoveListener(StopBGMAndPlayDecideSource);
    }

    public void FadeInOutSourcesBasedOnMenuDepth(int depth) => memorizedDepth = depth;

    public void StopBGMAndPlayDecideSource()
    {
        IsExiting = true;
        if (focusedBgmPlayer is not null)
            StartAndMemorizeSequence(AudioSourceLerpToVolumeSequence(focusedBgmPlayer, 0f, 0.01f, AtomCtrlAction.Stop));
        if (focusedDecidePlayer is null) return;
        focusedDecidePlayer.Play();
        StartAndMemorizeSequence(WaitAudioSequence(focusedDecidePlayer));
    }

    public override void ExitRequest()
    {
        if (!IsExiting) FadeAllSourcesOut();
        base.ExitRequest();
    }

    public void FadeAllSourcesOut()
    {
        IsExiting = true;
        if (focusedBgmPlayer is not null)
            StartAndMemorizeSequence(AudioSourceLerpToVolumeSequence(focusedBgmPlayer, 0f, 2f, AtomCtrlAction.Stop));
    }

    protected override void OnUpdate()
    {
        if (focusedBgmPlayer is null) return;
        if (memorizedDepth > maxDepth) memorizedDepth = maxDepth;
        float frames = (float)Time.UnscaledDeltaTime * ReferenceFrameRate;
        float target = memorizedDepth * 0.25f;
        if (target != depthControlValue)
        {
            depthControlValue += Math.Clamp(target - depthControlValue, -DepthControlStepPerFrame * frames, DepthControlStepPerFrame * frames);
            focusedBgmPlayer.SetAudioControl(1, depthControlValue);
        }
        if (bandPassTarget != bandPassValue)
        {
            bandPassValue += Math.Clamp(bandPassTarget - bandPassValue, -BandPassStepPerFrame * frames, BandPassStepPerFrame * frames);
            focusedBgmPlayer.SetAudioControl(2, bandPassValue);
        }
    }

    protected override void OnDestroy()
    {
        if (navigationCtrl.Alive()) Unlisten(navigationCtrl!);
        base.OnDestroy();
    }
}
