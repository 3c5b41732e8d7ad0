using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.UI;
using Zr.Gameplay;
using Zr.Presentation;
using FS = Zr.ZrEternalGameStateController.FunctionScene;

namespace Zr.Menu;

/// <summary>
/// The menu scene "MenuUICore" and its music scene. The frame (bars, back button, title, block panel) is built
/// here; every panel comes from its own <see cref="IZrMenuPanelBuilder"/>.
/// </summary>
public static class ZrMenuScene
{
    public const string SceneName = "MenuUICore";
    public const string MusicSceneName = "MainMenuBGM";

    /// <summary>The menu music: a layered cue per pair; the second pair plays after the signature remix.</summary>
    public const string MusicSheet = "AS_MENU";
    public const string MusicCue = "AS_MENU_LOOP";
    public const string HarborMusicSheet = "AS_MENU_HARBOR";
    public const string HarborMusicCue = "AS_MENU_HARBOR_LOOP";

    public static void Register()
    {
        SceneManager.Register(SceneName, _ => Build());
        SceneManager.Register(MusicSceneName, _ => BuildMusic());
    }

    public static ZrMainMenuNavigation Build()
    {
        var (root, _) = ZrUIBuilder.Canvas(AnimationSequence_GenericTheme_UI.OverlayCanvasName, 10);
        var nav = root.AddComponent<ZrMainMenuNavigation>(n =>
        {
            n.SceneType = FS.Menu;
            n.BGMSceneName = MusicSceneName;
        });
        root.AddComponent<AnimationSequence_GenericTheme_UI>();
        root.AddComponent<TuneConfirmAutoplayTriggerTool>();

        // The mask culls the panels that wait off screen, so only what is on screen is drawn.
        var panels = ZrMenuUIBuilder.FullScreen("Panels", root);
        panels.AddComponent<RectMask>();

        var upper = ZrMenuUIBuilder.Bar("Upper Panel", root, top: true);
        upper.Rect()!.AnchoredPosition = new Vector2(0, AnimationSequence_GenericTheme_UI.BarTravel);
        var titleGo = ZrMenuUIBuilder.Stretched("Title", upper, 420, 0, 420, 0);
        var title = ZrMenuUIBuilder.Label(titleGo, "", 72, TextAnchor.MiddleCenter, bold: true, localized: false);
        var titleUpdater = titleGo.AddComponent<TitleTextUpdate>(t => t.TextRef = title);

        var back = ZrMenuUIBuilder.Button(upper, "Back Button", "Menu/Back", new Vector2(40, 0), new Vector2(340, 130), nav.GoBackToPreviousPanel,
            anchor: new Vector2(0, 0.5f));
        back.RectTransform.Pivot = new Vector2(0, 0.5f);
        var backText = back.GameObject.GetComponentInChildren<Text>()!;
        back.GameObject.AddComponent<BackButtonUpdate>(b =>
        {
            b.ButtonRef = back;
            b.ButtonImageRef = back.TargetGraphic;
            b.ButtonTextRef = backText;
        });

        var bottom = ZrMenuUIBuilder.Bar("Bottom Panel", root, top: false);
        bottom.Rect()!.AnchoredPosition = new Vector2(0, -AnimationSequence_GenericTheme_UI.BarTravel);
        var toolbars = ZrMenuUIBuilder.FullScreen("Toolbars", bottom);

        var block = ZrMenuUIBuilder.FullScreen("Block Panel", root);
        block.AddComponent<RaycastArea>().RaycastTarget = true;
        block.SetActive(false);

        var context = new ZrMenuBuildContext { Navigation = nav, PanelParent = panels, ToolbarParent = toolbars, Overlay = root };
        foreach (var builder in ZrMenuPanelRegistry.Builders)
        {
            try
            {
                var panel = builder.Build(context);
                nav.Panels[builder.Panel] = panel;
            }
            catch (Exception e)
            {
                Log.Error($"Menu panel {builder.Panel} could not be built; the menu goes on without it.", e);
            }
        }

        nav.UpperPanel = upper;
        nav.BottomPanel = bottom;
        nav.TitleUpdater = titleUpdater;
        nav.BackButtonRef = back.GameObject;
        nav.BlockPanel = block;
        return nav;
    }

    public static ZrBGMSceneController_vornMainMenu BuildMusic()
    {
        var go = new GameObject("Menu Music");
        return go.AddComponent<ZrBGMSceneController_vornMainMenu>(c =>
        {
            c.SceneName = MusicSceneName;
            c.CompatibleScenes.Add(FS.Menu);
            c.CompatibleScenes.Add(FS.PreGameChecks);
            c.IntelligentAudioSource = Source(MusicSheet, MusicCue);
            c.IntelligentAudioSourceHarbor = Source(HarborMusicSheet, HarborMusicCue) ?? Source(MusicSheet, MusicCue);
            c.DecideAudioSource = Source(ZrTitleScenes.DecideSheet, ZrTitleScenes.DecideCue);
            c.DecideAudioSourceHarbor = Source(ZrTitleScenes.DecideSheet, ZrTitleScenes.DecideCue);
        });
    }

    /// <summary>A source for a cue of a sheet under ZrTunes/, loading the sheet once; null (logged) when it is missing.</summary>
    private static AudioSource? Source(string sheetName, string cue)
    {
        var sheet = AudioKit.GetCueSheet(sheetName);
        if (sheet is null)
        {
            var acb = Path.Combine(Application.ContentRoot, "ZrTunes", sheetName + ".acb.json");
            if (File.Exists(acb)) sheet = AudioKit.AddCueSheet(sheetName, acb, Path.Combine(Application.ContentRoot, "ZrTunes", sheetName));
        }
        if (sheet is null || sheet.GetCue(cue) is null)
        {
            Log.Warning($"Menu music: the cue \"{cue}\" of sheet \"{sheetName}\" is not available; it stays silent.");
            return null;
        }
        return new AudioSource { CueSheet = sheet, CueName = cue };
    }
}
