using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;

namespace Zr.Gameplay;

/// <summary>The parts of a live note field, as <see cref="ZrNoteFieldBuilder.Build"/> made them.</summary>
public sealed class ZrNoteField
{
    public GameObject Root = null!;
    public ZrAudioPlayer Audio = null!;
    public MeasureClock Clock = null!;
    public NoteTouchEventDispatcher Dispatcher = null!;
    public NoteSpawner Spawner = null!;
    public IndicatorController Indicators = null!;
    public MeasureLineSpawner MeasureLines = null!;
    public PlayOnceController HitSounds = null!;
    public NoteEntityManipulator Manipulator = null!;
    /// <summary>Parent of the touch areas (the judgement canvas's note group).</summary>
    public GameObject JudgementCanvas = null!;
    /// <summary>Parent of the 3D note entities.</summary>
    public GameObject NoteGroup = null!;
}

/// <summary>
/// Builds the playable note field on its own: note camera, music player, measure clock, touch dispatch, note,
/// indicator and measure-line spawners, hit effects and hit sounds, and the appearance manipulator. The play
/// scene and the settings scene both stand on it; neither needs the other's interface.
/// </summary>
public static class ZrNoteFieldBuilder
{
    public static ZrNoteField Build(GameObject root)
    {
        ZrRenderedNoteTemplates.DefineSortingLayers();
        var f = new ZrNoteField { Root = root };

        var cameraObject = new GameObject("Note Camera", parent: root);
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -ZrTheaterSceneBuilder.CameraDistance);
        var noteCamera = cameraObject.AddComponent<Camera>(c =>
        {
            c.FieldOfView = ZrTheaterSceneBuilder.FieldOfView;
            c.NearClipPlane = 10f;
            c.FarClipPlane = ZrTheaterSceneBuilder.CameraDistance + ZrTheaterSceneBuilder.WindowDepthWorld * 2f;
            c.ClearFlags = CameraClearFlags.DepthOnly;
            c.Depth = ZrTheaterSceneBuilder.NoteCameraDepth;
            c.CullingMask = ZrPlayFieldLayer.Mask;
        });

        f.Audio = new GameObject("Music", parent: root).AddComponent<ZrAudioPlayer>();
        var audio = f.Audio;
        f.Clock = new GameObject("Measure Clock", parent: root).AddComponent<MeasureClock>(c => c.AudioPlayerRef = audio);
        f.Dispatcher = new GameObject("Touch Dispatcher", parent: root).AddComponent<NoteTouchEventDispatcher>();

        var field = new GameObject("Note Field", parent: root);
        field.Transform.LocalScale = new Vector3(1, 1, ZrTheaterSceneBuilder.WindowDepthWorld / Math.Max(1f, ZrPlaySettings.Current.StartFadeInDistance));
        f.NoteGroup = new GameObject("Note Group", parent: field);
        f.Indicators = new GameObject("Indicators", parent: root).AddComponent<IndicatorController>(c => c.indicatorTemplate = ZrRenderedNoteTemplates.Indicator);
        f.JudgementCanvas = new GameObject("Judgement Canvas", parent: root);
        var dispatcher = f.Dispatcher;
        var noteGroup = f.NoteGroup;
        var canvasNotes = f.JudgementCanvas;
        f.Spawner = new GameObject("Note Spawner", parent: root).AddComponent<NoteSpawner>(s =>
        {
            s.TapTemplate = ZrRenderedNoteTemplates.Tap;
            s.FlickTemplate = ZrRenderedNoteTemplates.Flick;
            s.HoldTemplate = ZrRenderedNoteTemplates.Hold;
            s.NoteGroup = noteGroup;
            s.CanvasNoteGroupRef = canvasNotes;
            s.customDispatcher = dispatcher;
        });
        var lineGroup = new GameObject("Measure Lines", parent: field);
        f.MeasureLines = new GameObject("Measure Line Spawner", parent: root).AddComponent<MeasureLineSpawner>(m =>
        {
            m.targetTransform = lineGroup;
            m.measureLineTemplate = ZrRenderedNoteTemplates.MeasureLine;
            m.minorMeasureLineTemplate = ZrRenderedNoteTemplates.MinorMeasureLine;
        });
        f.Clock.theSpawner = f.Spawner;
        f.Clock.indicatorCtrl = f.Indicators;

        // Hit effects lie in the note field's plane, so an effect's position is its note's position.
        new GameObject("Play Effects", parent: field).AddComponent<PlayEffectsController>(e =>
        {
            ZrHitEffectTemplates.Configure(e);
            e.NoteExplosionEffect = ZrPlayFieldLayer.Wrap(e.NoteExplosionEffect);
            e.HoldNoteExplosionEffect = ZrPlayFieldLayer.Wrap(e.HoldNoteExplosionEffect);
            e.SmallBurstEffect = ZrPlayFieldLayer.Wrap(e.SmallBurstEffect);
            e.LargeBurstEffect = ZrPlayFieldLayer.Wrap(e.LargeBurstEffect);
            e.AbsorptionEffect = ZrPlayFieldLayer.Wrap(e.AbsorptionEffect);
        });
        var hitSounds = HitSoundSheet();
        f.HitSounds = new GameObject("Hit Sounds", parent: root).AddComponent<PlayOnceController>(h =>
        {
            h.sfxSoundSource = new AudioSource { CueSheet = hitSounds };
            h.sfxSoundSource3D = new AudioSource { CueSheet = hitSounds };
        });

        // Touch areas shown while settings change: an overlay canvas whose units are the judgement canvas's.
        var previewCanvas = new GameObject("Touch Area Preview Canvas", new RectTransform(), root);
        previewCanvas.AddComponent<Canvas>(c => c.SortOrder = 5);
        var previewRoot = new GameObject("Touch Area Preview", new RectTransform(), previewCanvas);
        cameraObject.AddComponent<ZrNoteFieldFitter>(fit => { fit.noteCamera = noteCamera; fit.previewRoot = previewRoot.Transform; });
        var indicators = f.Indicators.GameObject;
        f.Manipulator = root.AddComponent<NoteEntityManipulator>(m =>
        {
            m.entityParent = indicators;
            m.bindingParent = canvasNotes;
            m.visualizerParent = previewRoot;
        });
        return f;
    }

    /// <summary>The hit sounds' cue sheet, loaded once; null (logged) when it is missing, and hits are silent.</summary>
    public static CueSheet? HitSoundSheet()
    {
        var name = ZrTheaterSceneBuilder.HitSoundSheetName;
        var sheet = AudioKit.GetCueSheet(name);
        if (sheet is not null) return sheet;
        var acb = Path.Combine(Application.ContentRoot, "ZrTunes", name + ".acb.json");
        if (File.Exists(acb)) sheet = AudioKit.AddCueSheet(name, acb, Path.Combine(Application.ContentRoot, "ZrTunes", name));
        if (sheet is null) Log.Warning($"The hit sounds \"{name}\" are not available; hits play silent.");
        return sheet;
    }
}
