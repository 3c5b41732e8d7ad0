using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.UI;
using Zr.Gameplay;
using FS = Zr.ZrEternalGameStateController.FunctionScene;

namespace Zr.Presentation;

/// <summary>The Title function scene "TitleCore" and its music scene.</summary>
public static class ZrTitleScenes
{
    public const string TitleSceneName = "TitleCore";
    public const string MusicSceneName = "TitleBGM";

    /// <summary>The title theme: a looping cue in the sheet of the game's signature tune.</summary>
    public const string ThemeSheet = "AS_RUVUDOVARIRODA";
    public const string ThemeCue = "AS_RUVUDOVARIRODA_TITLE";
    /// <summary>The confirmation sound, in the interface sheet the start-up makes resident.</summary>
    public const string DecideSheet = "UISounds";
    public const string DecideCue = "Decide";

    public const string GameName = "ZR";
    public const string Tagline = "Every light keeps time.";
    public const string Copyright = "© 2026 The Zr Team · Made for everyone who taps along";

    public static string VersionLabel =>
        "Version " + (typeof(ZrTitleScenes).Assembly.GetName().Version?.ToString(3) ?? "0.1.0");

    public static void Register()
    {
        SceneManager.Register(TitleSceneName, _ => BuildTitle());
        SceneManager.Register(MusicSceneName, _ => BuildMusic());
    }

    public static ZrTitleIntroController BuildTitle()
    {
        var (root, _) = ZrUIBuilder.Canvas("Title Canvas", 10);
        var hit = root.AddComponent<RaycastArea>();
        hit.RaycastTarget = true;

        var background = ZrUIBuilder.Image(ZrUIBuilder.FullScreen("Background", root), Color.Black);

        var logo = ZrUIBuilder.Image(ZrUIBuilder.Rect("Logo", root, new Vector2(0.5f, 0.5f), new Vector2(0, 180), new Vector2(620, 620)),
            Color.White, ZrLogoArt.Emblem(512));

        var monoGo = ZrUIBuilder.Rect("Mono Logo", root, new Vector2(0.5f, 0.5f), new Vector2(0, 180), new Vector2(620, 620));
        var mono = ZrUIBuilder.Image(monoGo, Color.White, ZrLogoArt.Emblem(512, monoTone: true));
        var wordmark = ZrUIBuilder.Text(ZrUIBuilder.Rect("Wordmark", monoGo, new Vector2(0.5f, 0f), new Vector2(0, -80), new Vector2(900, 160)),
            GameName, 150, TextAnchor.MiddleCenter, bold: true);
        // The wordmark belongs to the one-colour logo and follows its colour.
        wordmark.GameObject.AddComponent<ZrFollowColor>(f => f.Source = mono);

        var emotional = TweenedText(root, "Emotional Text", Tagline, 54, new Vector2(0.5f, 0.5f), new Vector2(0, -330), new Vector2(1600, 90));
        emotional.Bold = false;
        emotional.GameObject.AddComponent<Zr.Locale.LocalizedText>(l => l.PhraseName = "Title/Tagline");
        var tap = TweenedText(root, "Tap Anywhere Text", "Tap anywhere to start", 60, new Vector2(0.5f, 0f), new Vector2(0, 230), new Vector2(1400, 100));
        tap.Bold = true;
        tap.GameObject.AddComponent<Zr.Locale.LocalizedText>(l => l.PhraseName = "Title/TapAnywhere");
        var version = TweenedText(root, "Version Text", VersionLabel, 34, new Vector2(1f, 0f), new Vector2(-40, 40), new Vector2(700, 60), new Vector2(1f, 0f));
        version.Alignment = TextAnchor.LowerRight;
        var copyright = TweenedText(root, "Copyright Text", Copyright, 34, new Vector2(0f, 0f), new Vector2(40, 40), new Vector2(1400, 60), new Vector2(0f, 0f));
        copyright.Alignment = TextAnchor.LowerLeft;

        var faderGo = ZrUIBuilder.FullScreen("Screen Fader", root);
        var fader = ZrUIBuilder.Image(faderGo, Color.Clear);
        faderGo.AddComponent<TweenCallbackMod_UI>();

        return root.AddComponent<ZrTitleIntroController>(c =>
        {
            c.SceneType = FS.Title;
            c.BGMSceneName = MusicSceneName;
            c.backgroundGraphic = background;
            c.logoGraphic = logo;
            c.monoToneLogo = mono;
            c.screenFaderGraphic = fader;
            c.emotionalText = emotional;
            c.tapAnywhereText = tap;
            c.versionText = version;
            c.copyrightText = copyright;
        });
    }

    private static Text TweenedText(GameObject parent, string name, string content, float size, Vector2 anchor, Vector2 position, Vector2 box, Vector2? pivot = null)
    {
        var go = ZrUIBuilder.Rect(name, parent, anchor, position, box, pivot);
        var text = ZrUIBuilder.Text(go, content, size);
        go.AddComponent<TweenCallbackMod_UI>();
        return text;
    }

    public static ZrBGMSceneController_vornTitleIntro BuildMusic()
    {
        var go = new GameObject("Title Music");
        return go.AddComponent<ZrBGMSceneController_vornTitleIntro>(c =>
        {
            c.SceneName = MusicSceneName;
            c.CompatibleScenes.Add(FS.Title);
            c.IntroAudioSource = Source(ThemeSheet, ThemeCue, songSheet: true);
            c.DecideAudioSource = Source(DecideSheet, DecideCue, songSheet: false);
        });
    }

    /// <summary>
    /// A source for a cue; a song sheet is made resident through the audio data manager, so the manager's cache
    /// stays the one owner of song sheets. A missing sheet is logged and the source stays silent.
    /// </summary>
    private static AudioSource? Source(string sheetName, string cue, bool songSheet)
    {
        CueSheet? sheet = null;
        var manager = ZrDiscreteAudioDataManager.Instance;
        if (songSheet && manager.Alive() && manager!.LoadAcb(sheetName)) sheet = manager.GetLoadedAcb(sheetName);
        sheet ??= AudioKit.GetCueSheet(sheetName);
        if (sheet is null || sheet.GetCue(cue) is null)
        {
            Log.Error($"Title music: the cue \"{cue}\" of sheet \"{sheetName}\" is not available; it stays silent.");
            return null;
        }
        return new AudioSource { CueSheet = sheet, CueName = cue };
    }
}

/// <summary>Keeps a graphic's colour equal to another's (a label that belongs to an image).</summary>
public class ZrFollowColor : Behaviour
{
    public Graphic? Source;
    private Graphic? self;

    protected override void OnCreate() => self = GetComponent<Graphic>();

    protected override void OnLateUpdate()
    {
        if (self is not null && Source.Alive()) self.Color = Source!.Color;
    }
}
