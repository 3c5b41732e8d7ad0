using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;

namespace Zr.Gameplay;

/// <summary>Registers the play scene "TheaterCore" and its result-music scene.</summary>
public static class ZrPlaySceneRegistration
{
    public const string TheaterSceneName = "TheaterCore";
    public const string ResultMusicSceneName = "TheaterResultBGMCore";
    public const string ClearedMusicSheet = "AS_RESULT_CLEARED";
    public const string FailedMusicSheet = "AS_RESULT_FAILED";

    public static void Register()
    {
        SceneManager.Register(TheaterSceneName, _ => ZrTheaterSceneBuilder.Build());
        SceneManager.Register(ResultMusicSceneName, _ => BuildResultMusic());
    }

    private static void BuildResultMusic()
    {
        var go = new GameObject("Result Music");
        go.AddComponent<ZrBGMSceneController_vornStageResult>(c =>
        {
            c.SceneName = ResultMusicSceneName;
            c.CompatibleScenes.Add(ZrEternalGameStateController.FunctionScene.Game);
            c.ClearedSource = MusicSource(ClearedMusicSheet);
            c.FailedSource = MusicSource(FailedMusicSheet);
        });
    }

    private static AudioSource? MusicSource(string sheetName)
    {
        var sheet = AudioKit.GetCueSheet(sheetName);
        if (sheet is null)
        {
            var acb = $"ZrTunes/{sheetName}.acb.json";
            var path = Path.Combine(Application.ContentRoot, acb);
            if (File.Exists(path)) sheet = AudioKit.AddCueSheet(sheetName, path, Path.Combine(Application.ContentRoot, "ZrTunes", sheetName));
        }
        if (sheet is null)
        {
            Log.Warning($"The result music \"{sheetName}\" is not available; the result plays silent.");
            return null;
        }
        return new AudioSource { CueSheet = sheet, CueName = sheetName };
    }
}

/// <summary>Builds the play scene: clock, music, judgement, spawners, the note camera and the play's interface.</summary>
public static class ZrTheaterSceneBuilder
{
    /// <summary>Distance from the camera to the hit plane, in world units.</summary>
    public const float CameraDistance = 800f;
    /// <summary>World length of the run-through window's depth.</summary>
    public const float WindowDepthWorld = 1400f;

    /// <summary>The note camera draws over the scenery camera (depth 0); the background filter lies between them.</summary>
    public const float NoteCameraDepth = 10f;
    public const float BackgroundFilterDepth = 5f;

    public static readonly Color PanelColor = new(0.04f, 0.05f, 0.09f, 0.78f);
    public static readonly Color AccentColor = new(0.45f, 0.85f, 1f, 1f);

    /// <summary>Vertical field of view that puts the canvas height over the hit plane: canvas units are twice world units.</summary>
    public static float FieldOfView => 2f * MathF.Atan(NoteTouchEventDispatcher.CanvasHeight * 0.25f / CameraDistance) * Mathf.Rad2Deg;

    public static ZrTheaterNavigationController Build()
    {
        var root = new GameObject("Theater");
        var field = ZrNoteFieldBuilder.Build(root);
        var audio = field.Audio;
        var clock = field.Clock;
        var lines = field.MeasureLines;
        root.AddComponent<ZrTheaterAnimationLinker>();

        var ui = ZrTheaterUiBuilder.Build(root, clock, audio);
        field.HitSounds.fullComboSoundName = FullComboCue;
        clock.WhenUserAchievesFullCombo.AddListener(field.HitSounds.PlayFullComboSound);

        var nav = root.AddComponent<ZrTheaterNavigationController>(n =>
        {
            n.BGMSceneName = ZrPlaySceneRegistration.ResultMusicSceneName;
            n.AudioPlayerRef = audio;
            n.measureLineSpawner = lines;
            n.clock = clock;
            n.panelController = ui.Panels;
            n.velocityPanel = ui.Velocity;
            n.measureFlash = ui.MeasureFlash;
            n.backgroundFilter = ui.Filter;
        });
        ui.Wire(nav);
        return nav;
    }

    public const string HitSoundSheetName = "HitSounds";
    /// <summary>The cheer when the last note of a full combo is hit, in the hit-sound sheet.</summary>
    public const string FullComboCue = "FullCombo";

}

/// <summary>
/// Hands the scenery's in-game animations the play scene's parts they drive (the side panels, the
/// tutorial-finished flag) while the play scene lives.
/// </summary>
public sealed class ZrTheaterAnimationLinker : Behaviour
{
    private Action? showPanels, raiseFlag;

    protected override void OnCreate()
    {
        var panels = GameObject.GetComponentInChildren<ZrTheaterPanelController>(includeInactive: true);
        showPanels = () => { if (panels.Alive()) panels!.ShowUpperAndBottomPanels(); };
        raiseFlag = RaiseTutorialFinished;
        Zr.Presentation.Animations.ZrInGameAnimationLinks.ShowUpperAndBottomPanels = showPanels;
        Zr.Presentation.Animations.ZrInGameAnimationLinks.RaiseTutorialFinishedFlag = raiseFlag;
    }

    protected override void OnDestroy()
    {
        if (Zr.Presentation.Animations.ZrInGameAnimationLinks.ShowUpperAndBottomPanels == showPanels)
            Zr.Presentation.Animations.ZrInGameAnimationLinks.ShowUpperAndBottomPanels = null;
        if (Zr.Presentation.Animations.ZrInGameAnimationLinks.RaiseTutorialFinishedFlag == raiseFlag)
            Zr.Presentation.Animations.ZrInGameAnimationLinks.RaiseTutorialFinishedFlag = null;
    }

    /// <summary>The newest tutorial-finished flag sync, so a headless run can wait for it before its store goes.</summary>
    internal static Task? LastTutorialFlagSync { get; private set; }

    private static void RaiseTutorialFinished()
    {
        ZrPlayerDataManager.HasFinishedTutorial.SetToTrue();
        LastTutorialFlagSync = ZrPlayerDataManager.HasFinishedTutorial.Sync();
        LastTutorialFlagSync.ContinueWith(
            t => Log.Error($"Syncing the tutorial-finished flag failed: {t.Exception?.GetBaseException().Message}"),
            TaskContinuationOptions.OnlyOnFaulted);
    }
}
