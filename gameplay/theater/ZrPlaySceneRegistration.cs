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

    public static readonly Color PanelColor = new(0.04f, 0.05f, 0.09f, 0.78f);
    public static readonly Color AccentColor = new(0.45f, 0.85f, 1f, 1f);

    /// <summary>Vertical field of view that puts the canvas height over the hit plane: canvas units are twice world units.</summary>
    public static float FieldOfView => 2f * MathF.Atan(NoteTouchEventDispatcher.CanvasHeight * 0.25f / CameraDistance) * Mathf.Rad2Deg;

    public static ZrTheaterNavigationController Build()
    {
        ZrRenderedNoteTemplates.DefineSortingLayers();
        var root = new GameObject("Theater");

        var cameraObject = new GameObject("Note Camera", parent: root);
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -CameraDistance);
        cameraObject.AddComponent<Camera>(c =>
        {
            c.FieldOfView = FieldOfView;
            c.NearClipPlane = 10f;
            c.FarClipPlane = CameraDistance + WindowDepthWorld * 2f;
            c.ClearFlags = CameraClearFlags.DepthOnly;
            c.Depth = 10;
        });

        var audio = new GameObject("Music", parent: root).AddComponent<ZrAudioPlayer>();
        var clock = new GameObject("Measure Clock", parent: root).AddComponent<MeasureClock>(c => c.AudioPlayerRef = audio);
        var dispatcher = new GameObject("Touch Dispatcher", parent: root).AddComponent<NoteTouchEventDispatcher>();

        var field = new GameObject("Note Field", parent: root);
        field.Transform.LocalScale = new Vector3(1, 1, WindowDepthWorld / Math.Max(1f, ZrPlaySettings.Current.StartFadeInDistance));
        var noteGroup = new GameObject("Note Group", parent: field);
        var indicators = new GameObject("Indicators", parent: root).AddComponent<IndicatorController>(c => c.indicatorTemplate = ZrRenderedNoteTemplates.Indicator);
        var canvasNotes = new GameObject("Judgement Canvas", parent: root);
        var spawner = new GameObject("Note Spawner", parent: root).AddComponent<NoteSpawner>(s =>
        {
            s.TapTemplate = ZrRenderedNoteTemplates.Tap;
            s.FlickTemplate = ZrRenderedNoteTemplates.Flick;
            s.HoldTemplate = ZrRenderedNoteTemplates.Hold;
            s.NoteGroup = noteGroup;
            s.CanvasNoteGroupRef = canvasNotes;
            s.customDispatcher = dispatcher;
        });
        var lineGroup = new GameObject("Measure Lines", parent: field);
        var lines = new GameObject("Measure Line Spawner", parent: root).AddComponent<MeasureLineSpawner>(m =>
        {
            m.targetTransform = lineGroup;
            m.measureLineTemplate = ZrRenderedNoteTemplates.MeasureLine;
            m.minorMeasureLineTemplate = ZrRenderedNoteTemplates.MinorMeasureLine;
        });
        clock.theSpawner = spawner;
        clock.indicatorCtrl = indicators;

        var ui = ZrTheaterUiBuilder.Build(root, clock, audio);

        var nav = root.AddComponent<ZrTheaterNavigationController>(n =>
        {
            n.BGMSceneName = ZrPlaySceneRegistration.ResultMusicSceneName;
            n.AudioPlayerRef = audio;
            n.measureLineSpawner = lines;
            n.clock = clock;
            n.panelController = ui.Panels;
            n.velocityPanel = ui.Velocity;
            n.backgroundFilter = ui.Filter;
        });
        ui.Wire(nav);
        return nav;
    }
}
