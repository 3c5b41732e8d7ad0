using Engine;
using Zr.Gameplay;
using Zr.Presentation.Sceneries;

namespace Zr.Presentation;

/// <summary>
/// Registers every scene of the game in one fixed build order. Build positions matter: the game starts at
/// position 0 and the first-launch notice forwards to position 2, so the start-up scenes come first and
/// in exactly this order; the preparation chain and everything after it go by name.
/// </summary>
public static class ZrGameScenes
{
    /// <summary>The start-up scenes in build order (positions 0 to 5).</summary>
    public static readonly string[] StartupBuildOrder =
    {
        ZrStartupScenes.OBBDownload,                 // 0: first scene of the game
        ZrStartupSequenceScenes.NoticeScene,         // 1
        ZrStartupSequenceScenes.LogoScene,           // 2: where the notice forwards
        ZrStartupScenes.StreamingAssetExtractor,     // 3
        ZrStartupScenes.AudioKitConfig,              // 4: leads to the notice
        ZrStartupSequenceScenes.BaseScene,           // 5
    };

    /// <summary>The scenes a boot needs, in build order: the start-up chain, the default scenery and the title.</summary>
    public static readonly string[] RequiredScenes =
        StartupBuildOrder.Concat(new[] { ZrSceneryScenes.DefaultScenery, ZrTitleScenes.TitleSceneName }).ToArray();

    public static bool IsRegistered => SceneManager.IsRegistered(ZrStartupSequenceScenes.BaseScene);

    /// <summary>
    /// Registers every scene once per runtime; a second call does nothing. <paramref name="straightToBase"/>
    /// makes the preparation chain go on to "BaseGameStarterCore" directly, past the notice and the logo (a
    /// launch straight into a chart); <paramref name="afterPreparation"/> names another scene to go on to.
    /// </summary>
    public static void RegisterAll(bool straightToBase = false, string? afterPreparation = null)
    {
        if (IsRegistered) return;
        ZrStartupScenes.RegisterDownload();
        ZrStartupSequenceScenes.RegisterNotice();
        ZrStartupSequenceScenes.RegisterLogo();
        ZrStartupScenes.RegisterExtractor();
        ZrStartupScenes.RegisterAudioKitConfig(afterPreparation ?? (straightToBase ? ZrStartupSequenceScenes.BaseScene : ZrStartupSequenceScenes.NoticeScene));
        ZrStartupSequenceScenes.RegisterBase();

        // Sceneries.
        ZrSceneryScenes.Register();

        // Function scenes and their music scenes.
        ZrTitleScenes.Register();
        ZrCreditsScene.Register();
        ZrStartScreenScene.Register();
        ZrPlaySceneRegistration.Register();
        Zr.Menu.ZrMenuScene.Register();
        Zr.Menu.Settings.RichSettingsScene.Register();
        Zr.Online.ZrOnlineScenes.Register();
        Zr.Selection.ZrPlaylistScene.Register();
    }
}
