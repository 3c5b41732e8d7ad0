using System.Numerics;
using Engine;
using Engine.UI;
using Zr.Gameplay;
using Zr.Locale;
using Zr.Threading;
using Zr.UI;

namespace Zr.Presentation;

/// <summary>
/// The scenes between the preparation chain and the title: the first-launch notice, the logo sequence and
/// "BaseGameStarterCore", which builds the objects that live for the whole run.
/// </summary>
public static class ZrStartupSequenceScenes
{
    public const string NoticeScene = ZrStartupScenes.NextSceneAfterPreparation;
    public const string LogoScene = "StartupLogo";
    public const string BaseScene = AnimationSequence_Startup.NextScene;

    public static float TransitionInterval = 0.5f;
    public static float LastingDuration = 1.5f;

    public static void RegisterNotice() => SceneManager.Register(NoticeScene, _ => BuildNotice());
    public static void RegisterLogo() => SceneManager.Register(LogoScene, _ => BuildLogo());
    public static void RegisterBase() => SceneManager.Register(BaseScene, _ => BuildBase());

    // ----- notice -----

    public static ZrAlphaTestNoticeController BuildNotice()
    {
        var (root, _) = ZrUIBuilder.Canvas("Notice Canvas", 10);
        ZrUIBuilder.Image(ZrUIBuilder.FullScreen("Background", root), new Color(0.03f, 0.035f, 0.07f));
        var panels = ZrNoticeTexts.Panels;
        var groups = new CanvasGroup[panels.Count];
        var marks = new Image[panels.Count];
        var buttons = new List<(Button Tab, Button Continue, int Index)>();
        // Each panel takes an equal share of the canvas width, so the row fits any aspect (the canvas is 1536 units
        // tall; its width is 2048 at 4:3 and 2731 at 16:9). The panels' contents are inset from their sides.
        const float panelHeight = 1240f, gap = 40f;
        for (int i = 0; i < panels.Count; i++)
        {
            var p = panels[i];
            var panel = ZrUIBuilder.Rect("Panel " + p.Tab, root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, panelHeight));
            SpanHorizontally(panel, (float)i / panels.Count, (float)(i + 1) / panels.Count, gap);
            groups[i] = panel.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
            ZrUIBuilder.Image(panel, new Color(1f, 1f, 1f, 0.06f));

            var tab = ZrUIBuilder.Rect("Tab", panel, new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(0, 110));
            SpanHorizontally(tab, 0, 1, 40);
            ZrUIBuilder.Image(tab, new Color(1f, 1f, 1f, 0.08f), raycast: true);
            var tabButton = tab.AddComponent<Button>();
            ZrUIBuilder.Text(ZrUIBuilder.FullScreen("Label", tab), p.Tab, 50, TextAnchor.MiddleCenter, bold: true);
            var mark = ZrUIBuilder.Rect("Selected", panel, new Vector2(0.5f, 1f), new Vector2(0, -132), new Vector2(0, 10));
            SpanHorizontally(mark, 0, 1, 40);
            marks[i] = ZrUIBuilder.Image(mark, new Color(0.4f, 0.85f, 1f));
            marks[i].Enabled = false;

            var heading = ZrUIBuilder.Rect("Heading", panel, new Vector2(0.5f, 1f), new Vector2(0, -220), new Vector2(0, 90));
            SpanHorizontally(heading, 0, 1, 60);
            ZrUIBuilder.Text(heading, p.Heading, 52, TextAnchor.MiddleCenter, bold: true);
            var bodyRect = ZrUIBuilder.Rect("Body", panel, new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(0, 780));
            SpanHorizontally(bodyRect, 0, 1, 70);
            var body = ZrUIBuilder.Text(bodyRect, p.Body, 34, TextAnchor.UpperLeft);
            body.LineSpacing = 1.15f;

            var cont = ZrUIBuilder.Rect("Continue", panel, new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(0, 120));
            SpanHorizontally(cont, 0, 1, 120);
            ZrUIBuilder.Image(cont, new Color(0.25f, 0.55f, 0.9f), raycast: true);
            var contButton = cont.AddComponent<Button>();
            ZrUIBuilder.Text(ZrUIBuilder.FullScreen("Label", cont), p.Continue, 48, TextAnchor.MiddleCenter, bold: true);
            buttons.Add((tabButton, contButton, i));
        }
        var controller = root.AddComponent<ZrAlphaTestNoticeController>(c =>
        {
            c.groups = groups;
            c.selectedImages = marks;
        });
        foreach (var (tab, cont, index) in buttons)
        {
            tab.OnClick.AddListener(() => controller.SwitchToPanel(index));
            // A panel's own continue button plays in that panel's language.
            cont.OnClick.AddListener(() => { controller.SwitchToPanel(index); controller.GotoNextScene(); });
        }
        return controller;
    }

    /// <summary>Stretches a rect between two fractions of its parent's width, less <paramref name="inset"/> in all.</summary>
    private static void SpanHorizontally(GameObject go, float from, float to, float inset)
    {
        var rect = (RectTransform)go.Transform;
        rect.AnchorMin = new Vector2(from, rect.AnchorMin.Y);
        rect.AnchorMax = new Vector2(to, rect.AnchorMax.Y);
        rect.SizeDelta = new Vector2(-inset, rect.SizeDelta.Y);
        rect.AnchoredPosition = new Vector2(0, rect.AnchoredPosition.Y);
    }

    // ----- logo sequence -----

    public static AnimationSequence_Startup BuildLogo()
    {
        var (root, _) = ZrUIBuilder.Canvas("Startup Canvas", 10);
        var hit = root.AddComponent<RaycastArea>();
        hit.RaycastTarget = true;
        ZrUIBuilder.Image(ZrUIBuilder.FullScreen("Background", root), Color.Black);

        var info = Screen(root, "Information Screen");
        ZrUIBuilder.Text(ZrUIBuilder.Rect("Headphones", info, new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(1800, 120)),
            "Headphones or speakers recommended", 64, TextAnchor.MiddleCenter, bold: true)
            .GameObject.AddComponent<LocalizedText>(l => l.PhraseName = "Startup/Logo/Headphones");
        ZrUIBuilder.Text(ZrUIBuilder.Rect("Hint", info, new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(1800, 160)),
            "The notes follow the music. Play where you can hear it clearly.\nTap to continue.", 40, TextAnchor.MiddleCenter,
            color: new Color(0.8f, 0.8f, 0.85f))
            .GameObject.AddComponent<LocalizedText>(l => l.PhraseName = "Startup/Logo/Hint");

        var logo = Screen(root, "Logo Screen");
        ZrUIBuilder.Image(ZrUIBuilder.Rect("Emblem", logo, new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(560, 560)),
            Color.White, ZrLogoArt.Emblem(512));
        ZrUIBuilder.Text(ZrUIBuilder.Rect("Studio", logo, new Vector2(0.5f, 0.5f), new Vector2(0, -290), new Vector2(1400, 120)),
            "THE ZR TEAM", 72, TextAnchor.MiddleCenter, bold: true);

        return root.AddComponent<AnimationSequence_Startup>(c =>
        {
            c.StartUpInfoGO = new List<GameObject> { info };
            c.LogoGO = logo;
            c.TransitionInterval = TransitionInterval;
            c.LastingDuration = LastingDuration;
        });
    }

    private static GameObject Screen(GameObject root, string name)
    {
        var go = ZrUIBuilder.FullScreen(name, root);
        go.AddComponent<CanvasGroup>(g => g.Alpha = 0f);
        go.AddComponent<TweenCallbackMod_UI>();
        return go;
    }

    // ----- the persistent objects -----

    /// <summary>The song cue sheets the audio data manager may load: every manifest in the audio folder but the resident ones.</summary>
    public static ZrAcbInfoCollection DiscoverSongSheets()
    {
        var resident = new HashSet<string>(ZrStartupScenes.ResidentCueSheets().Select(a => a.name), StringComparer.Ordinal);
        var folder = ZrDiscreteAudioDataManager.DiscreteAudioFileLocation;
        var infos = new List<ZrAcbInfo>();
        if (!Directory.Exists(folder))
        {
            Log.Error($"The audio folder \"{folder}\" does not exist; no song can be played.");
            return new ZrAcbInfoCollection();
        }
        foreach (var file in Directory.EnumerateFiles(folder, "*.acb.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            var name = Path.GetFileName(file)[..^".acb.json".Length];
            if (name.Length == 0 || resident.Contains(name)) continue;
            infos.Add(new ZrAcbInfo { name = name, acbName = name + ".acb.json", awbName = name });
        }
        return new ZrAcbInfoCollection { acbInfo = infos.ToArray() };
    }

    /// <summary>The managers that live for the whole run (settings, assets, audio, progress, catalog) and the dispatcher.</summary>
    public static void BuildPersistentManagers()
    {
        // The screen's size is measured before the settings, whose defaults depend on it: now, since inside a scene
        // build the calculator's create callback would run only after the settings' constructor.
        ScreenShortEdgeCalculator.Measure();
        var managers = new GameObject("Persistent Managers");
        managers.AddComponent<ScreenShortEdgeCalculator>();
        managers.AddComponent<ZrGameRTSettings>();
        managers.AddComponent<ZrAssetManager>();
        var songSheets = DiscoverSongSheets();
        managers.AddComponent<ZrDiscreteAudioDataManager>(m => m.discreteAcbs = songSheets);
        managers.AddComponent<ZrPlayerDataManager>();
        managers.AddComponent<ZrFileSystemManager>();
        EngineObject.KeepAcrossLoads(managers);

        new GameObject("MainlandChinaForceLanguageTool").AddComponent<MainlandChinaForceLanguageTool>();

        new GameObject("ZrMainThreadDispatcher").AddComponent<ZrMainThreadDispatcher>();
    }

    public static ZrEternalGameStateController BuildBase()
    {
        BuildPersistentManagers();

        var (faderRoot, _) = ZrUIBuilder.Canvas("Screen Fader Canvas", SortOrderSlots.ScreenFader);
        var faderImage = ZrUIBuilder.Image(ZrUIBuilder.FullScreen("Screen Fader", faderRoot), Color.Black);
        EngineObject.KeepAcrossLoads(faderRoot);

        var notifications = ZrUnlockNotificationBuilder.Build();
        return new GameObject("ZrEternalGameStateController").AddComponent<ZrEternalGameStateController>(c =>
        {
            c.ScreenFader = new ZrImageScreenFader(faderImage);
            c.notificationController = notifications;
        });
    }
}

/// <summary>The scene stack's screen fader: a full-screen black image above everything else.</summary>
public sealed class ZrImageScreenFader : IZrScreenFader
{
    public ZrImageScreenFader(Image image) => Image = image;

    public Image Image { get; }

    public void SetVisible(bool visible)
    {
        if (Image.Alive()) Image.GameObject.SetActive(visible);
    }

    public void SetAlpha(float alpha)
    {
        if (Image.Alive()) Image.CrossFadeAlpha(alpha, 0f, true);
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        if (Image.Alive()) Image.CrossFadeAlpha(alpha, duration, ignoreTimeScale);
    }
}
