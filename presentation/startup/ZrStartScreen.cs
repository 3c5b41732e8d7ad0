using System.Collections;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.Tween;
using Engine.UI;
using TextAnchor = Engine.UI.TextAnchor;

namespace Zr.Presentation;

/// <summary>A tap anywhere on its area starts the sequence it holds, while the component is enabled.</summary>
public class TriggerSequenceOnTap : Behaviour, IPointerDownHandler
{
    /// <summary>The sequence a tap starts (made afresh for each tap).</summary>
    public Func<IEnumerator>? AnimationSequence;

    public void OnPointerDown(PointerEventData e)
    {
        if (!Enabled || AnimationSequence is null) return;
        StartSequence(AnimationSequence());
    }
}

/// <summary>
/// A stand-alone start screen: mood lines, particles slowing to rest and a note turning into place, then the
/// title; a tap plays the decide sound, covers the screen and loads <see cref="NextSceneName"/> alone (outside
/// the function-scene stack). Timings are in scaled seconds.
/// </summary>
public class AnimationSequence_GenericTheme_StartScreen : Behaviour
{
    public const float MoodShowSeconds = 0.6f, MoodHoldSeconds = 0.9f, MoodFadeSeconds = 0.7f;
    public const float ParticleSlowSeconds = 4f, NoteMoveSeconds = 3f, TextFadeSeconds = 0.5f, TextStagger = 0.25f;
    public const float PulseSeconds = 0.85714f;
    public const float CoverSeconds = 0.8f, SlideSeconds = 0.6f, GetStartedHoldSeconds = 0.8f, GetStartedFadeSeconds = 0.6f;

    public string NextSceneName = "MenuUICore";
    public TriggerSequenceOnTap? TapTrigger;
    public Text? EmoText1, EmoText2, EmoText3;
    public Text? TitleText, VersionText, CaptionText, CopyrightText, TapToStartText, GetStartedText;
    public Image? BlackScreen;
    public GameObject? NoteMesh;
    /// <summary>Receives "ChangeParticleSpeed" with the eased particle speed.</summary>
    public GameObject? ParticleSpeedTarget;
    public AudioSource? StartScreenMusic, DecideSound;
    /// <summary>Makes the two sources once the scene's managers are up (a builder runs before any creation step).</summary>
    public Func<(AudioSource? Music, AudioSource? Decide)>? AudioFactory;

    public bool IntroFinished { get; private set; }
    public bool HasDecided { get; private set; }

    /// <summary>Seconds from start until a tap is taken.</summary>
    public static float IntroSeconds => Math.Max(3 * (MoodShowSeconds + MoodHoldSeconds + MoodFadeSeconds), NoteMoveSeconds) + 3 * TextStagger + TextFadeSeconds;

    protected override void OnStart()
    {
        if (AudioFactory is not null) (StartScreenMusic, DecideSound) = AudioFactory();
        if (TapTrigger is not null)
        {
            TapTrigger.AnimationSequence = DecideSequence;
            TapTrigger.Enabled = false;
        }
        StartSequence(Intro());
    }

    private IEnumerator Intro()
    {
        StartScreenMusic?.Play();
        if (ParticleSpeedTarget is not null)
            Tweens.Value(ParticleSpeedTarget, 10f, 1f, ParticleSlowSeconds).SetEase(EaseType.EaseOutCubic).OnUpdate("ChangeParticleSpeed");
        if (NoteMesh is not null)
        {
            var t = NoteMesh.Transform;
            var from = t.LocalPosition;
            var turn = t.LocalRotation;
            Tweens.Value(NoteMesh, 0f, 1f, NoteMoveSeconds).OnUpdate(v =>
            {
                t.LocalPosition = Vector3.Lerp(from, Vector3.Zero, v);
                t.LocalRotation = Quaternion.Slerp(turn, Quaternion.Identity, v);
            }).SetEase(EaseType.EaseOutQuart);
        }
        float elapsed = 0;
        foreach (var mood in new[] { EmoText1, EmoText2, EmoText3 })
        {
            if (mood is null) continue;
            Fade(mood, 0f, 1f, MoodShowSeconds, EaseType.Linear);
            yield return Wait.Seconds(MoodShowSeconds + MoodHoldSeconds);
            Fade(mood, 1f, 0f, MoodFadeSeconds, EaseType.Linear);
            yield return Wait.Seconds(MoodFadeSeconds);
            elapsed += MoodShowSeconds + MoodHoldSeconds + MoodFadeSeconds;
        }
        if (elapsed < NoteMoveSeconds) yield return Wait.Seconds(NoteMoveSeconds - elapsed);
        foreach (var text in new[] { TitleText, VersionText, CaptionText, CopyrightText })
        {
            if (text is not null) Fade(text, 0f, 1f, TextFadeSeconds, EaseType.EaseOutCubic);
            yield return Wait.Seconds(TextStagger);
        }
        yield return Wait.Seconds(TextFadeSeconds - TextStagger);
        IntroFinished = true;
        if (TapTrigger is not null) TapTrigger.Enabled = true;
        while (!HasDecided && TapToStartText is not null)
        {
            Fade(TapToStartText, 1f, 0.25f, 1f, EaseType.EaseInCubic);
            yield return Wait.Seconds(PulseSeconds);
        }
    }

    private IEnumerator DecideSequence()
    {
        if (HasDecided) yield break;
        HasDecided = true;
        if (TapTrigger is not null) TapTrigger.Enabled = false;
        StartScreenMusic?.Stop();
        DecideSound?.Play();
        if (TapToStartText is not null) { Tweens.Stop(TapToStartText.GameObject); TapToStartText.Color = TapToStartText.Color.WithAlpha(0f); }
        if (BlackScreen is not null)
        {
            BlackScreen.GameObject.SetActive(true);
            Fade(BlackScreen, 0f, 1f, CoverSeconds, EaseType.EaseOutCubic);
        }
        yield return Wait.Seconds(CoverSeconds);
        Slide(TitleText, 0f, -2400f);
        if (GetStartedText is not null)
        {
            GetStartedText.Color = GetStartedText.Color.WithAlpha(1f);
            Slide(GetStartedText, 2400f, 0f);
        }
        yield return Wait.Seconds(SlideSeconds + GetStartedHoldSeconds);
        if (GetStartedText is not null) Fade(GetStartedText, 1f, 0f, GetStartedFadeSeconds, EaseType.EaseInCubic);
        yield return Wait.Seconds(GetStartedFadeSeconds);
        SceneManager.LoadScene(NextSceneName, LoadSceneMode.Single);
    }

    private static void Fade(Graphic graphic, float from, float to, float seconds, EaseType ease)
    {
        var c = graphic.Color;
        Tweens.Value(graphic.GameObject, from, to, seconds).OnUpdate(a => graphic.Color = c.WithAlpha(a)).SetEase(ease);
    }

    private static void Slide(Graphic? graphic, float fromX, float toX)
    {
        var rect = graphic?.GameObject.Rect();
        if (rect is null) return;
        var y = rect.AnchoredPosition.Y;
        Tweens.Value(graphic!.GameObject, fromX, toX, SlideSeconds).OnUpdate(x => rect.AnchoredPosition = new Vector2(x, y)).SetEase(EaseType.EaseOutQuart);
    }
}

/// <summary>Tween receiver of the start screen: sets the simulation speed of its particle systems.</summary>
public class ZrParticleSpeedReceiver : Behaviour
{
    public List<ParticleSystem> Systems = new();

    public void ChangeParticleSpeed(float speed)
    {
        foreach (var ps in Systems)
            if (ps.Alive()) ps.Main.SimulationSpeed = speed;
    }
}

/// <summary>The scene that holds the stand-alone start screen (reached by a launch option).</summary>
public static class ZrStartScreenScene
{
    public const string SceneName = "GenericThemeStartScreen";

    public static void Register() => SceneManager.Register(SceneName, _ => Build());

    public static AnimationSequence_GenericTheme_StartScreen Build()
    {
        // Launched on its own, the screen brings up the managers the base scene would (the menu needs them).
        if (!ZrGameRTSettings.Instance.Alive()) ZrStartupSequenceScenes.BuildPersistentManagers();

        // The 3D part: a camera, stars rushing past and slowing down, and a note that turns into place.
        var world = new GameObject("Start Screen World");
        var cam = new GameObject("Camera", null, world);
        cam.Transform.LocalPosition = new Vector3(0, 0, -6);
        cam.AddComponent<Camera>(c => { c.IsMainCamera = true; c.FieldOfView = 60; c.BackgroundColor = new Color(0.01f, 0.01f, 0.04f); c.FarClipPlane = 300; });
        var streamGo = new GameObject("Star Stream", null, world);
        streamGo.Transform.LocalPosition = new Vector3(0, 0, 80);
        streamGo.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var stream = streamGo.AddComponent<ParticleSystem>(p =>
        {
            p.UseAutoRandomSeed = false; p.RandomSeed = 17;
            p.Main.StartLifetime = 4f; p.Main.StartSpeed = new MinMaxFloat(16, 24); p.Main.StartSize = new MinMaxFloat(0.05f, 0.16f);
            p.Main.MaxParticles = 900; p.Main.StartColor = new Color(0.75f, 0.9f, 1f, 0.9f);
            p.Shape.ShapeType = ParticleShapeType.Box; p.Shape.Scale = new Vector3(30, 18, 4);
            p.Emission.RateOverTime = 150;
        });
        var receiver = world.AddComponent<ZrParticleSpeedReceiver>(r => r.Systems.Add(stream));
        var note = new GameObject("Note Mesh", null, world);
        note.Transform.LocalPosition = new Vector3(0, -4, 30);
        note.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.2f);
        var ringHolder = new GameObject("Ring", null, note);
        ringHolder.Transform.LocalPosition = new Vector3(0, -1.3f, 4);
        ringHolder.AddComponent<MeshFilter>(f => f.Mesh = Effects.ProceduralCurvedMesh.GenerateFan(360, 0.9f, 1.1f));
        ringHolder.AddComponent<MeshRenderer>(r => r.Material = new Material("Start Note", RenderMode.Additive) { Color = new Color(0.45f, 0.85f, 1f, 0.9f), DoubleSided = true });

        // The interface: mood lines, title texts, the tap text, the cover and the hand-off text.
        var (root, _) = ZrUIBuilder.Canvas("Start Screen Canvas", 10);
        Text Line(string name, string content, float size, Vector2 anchor, Vector2 position, Vector2 box, bool bold = false, string? phrase = null)
        {
            var text = ZrUIBuilder.Text(ZrUIBuilder.Rect(name, root, anchor, position, box), content, size, TextAnchor.MiddleCenter, bold);
            text.Color = Color.White.WithAlpha(0f);
            if (phrase is not null) text.GameObject.AddComponent<Zr.Locale.LocalizedText>(l => l.PhraseName = phrase);
            return text;
        }
        var centre = new Vector2(0.5f, 0.5f);
        var emo1 = Line("EmoText1", "Listen.", 72, centre, new Vector2(0, -160), new Vector2(1600, 120), phrase: "StartScreen/Mood1");
        var emo2 = Line("EmoText2", "Feel the beat arrive.", 72, centre, new Vector2(0, -160), new Vector2(1600, 120), phrase: "StartScreen/Mood2");
        var emo3 = Line("EmoText3", "Touch the light.", 72, centre, new Vector2(0, -160), new Vector2(1600, 120), phrase: "StartScreen/Mood3");
        var title = Line("TitleText", ZrTitleScenes.GameName, 220, centre, new Vector2(0, 260), new Vector2(1400, 280), bold: true);
        var caption = Line("CaptionText", ZrTitleScenes.Tagline, 54, centre, new Vector2(0, 80), new Vector2(1600, 90), phrase: "Title/Tagline");
        var version = Line("VersionText", ZrTitleScenes.VersionLabel, 34, new Vector2(1f, 0f), new Vector2(-380, 60), new Vector2(700, 60));
        var copyright = Line("CopyrightText", ZrTitleScenes.Copyright, 34, new Vector2(0f, 0f), new Vector2(720, 60), new Vector2(1400, 60));
        var tap = Line("TapToStartText", "Tap anywhere to start", 60, new Vector2(0.5f, 0f), new Vector2(0, 260), new Vector2(1400, 100), bold: true, phrase: "Title/TapAnywhere");
        var coverGo = ZrUIBuilder.FullScreen("BlackScreen", root);
        var cover = ZrUIBuilder.Image(coverGo, Color.Black.WithAlpha(0f));
        coverGo.SetActive(false);
        var getStarted = Line("GetStartedText", "Let's get started", 90, centre, new Vector2(2400, 0), new Vector2(1600, 140), bold: true, phrase: "StartScreen/GetStarted");

        var hit = ZrUIBuilder.FullScreen("Tap Area", root);
        hit.AddComponent<RaycastArea>(a => a.RaycastTarget = true);
        var trigger = hit.AddComponent<TriggerSequenceOnTap>();

        return root.AddComponent<AnimationSequence_GenericTheme_StartScreen>(s =>
        {
            s.TapTrigger = trigger;
            s.EmoText1 = emo1; s.EmoText2 = emo2; s.EmoText3 = emo3;
            s.TitleText = title; s.VersionText = version; s.CaptionText = caption; s.CopyrightText = copyright;
            s.TapToStartText = tap; s.GetStartedText = getStarted; s.BlackScreen = cover;
            s.NoteMesh = note; s.ParticleSpeedTarget = world;
            s.AudioFactory = static () => (Source(ZrTitleScenes.ThemeSheet, ZrTitleScenes.ThemeCue, song: true),
                Source(ZrTitleScenes.DecideSheet, ZrTitleScenes.DecideCue, song: false));
        });
    }

    private static AudioSource? Source(string sheetName, string cue, bool song)
    {
        CueSheet? sheet = null;
        var manager = Zr.Gameplay.ZrDiscreteAudioDataManager.Instance;
        if (song && manager.Alive() && manager!.LoadAcb(sheetName)) sheet = manager.GetLoadedAcb(sheetName);
        sheet ??= AudioKit.GetCueSheet(sheetName);
        if (sheet is null || sheet.GetCue(cue) is null)
        {
            Log.Warning($"Start screen: the cue \"{cue}\" of sheet \"{sheetName}\" is not available; it stays silent.");
            return null;
        }
        return new AudioSource { CueSheet = sheet, CueName = cue };
    }
}
