using Engine;
using Zr.Gameplay;

namespace Zr.Presentation;

/// <summary>
/// Registers the three preparation scenes, in chain order, ahead of the rest of the start-up. The first of them
/// is the first scene of the game; the last forwards to <see cref="NextSceneAfterPreparation"/>.
/// </summary>
public static class ZrStartupScenes
{
    public const string OBBDownload = "OBBDownload";
    public const string StreamingAssetExtractor = "StreamingAssetExtractor";
    public const string AudioKitConfig = "AudioKitConfig";

    /// <summary>The first-launch notice that follows the preparation.</summary>
    public const string NextSceneAfterPreparation = "AlphaTestNotice";

    /// <summary>Environment variable holding the audio decryption key (decimal text); unset means no key.</summary>
    public const string DecryptionKeyVariable = "ZR_AUDIO_DECRYPTION_KEY";

    /// <summary>The cue sheets made resident for the whole run: hit sounds and interface sounds.</summary>
    public static ZrAcbInfo[] ResidentCueSheets() => new[]
    {
        new ZrAcbInfo { name = "HitSounds", acbName = Path.Combine("ZrTunes", "HitSounds.acb.json"), awbName = Path.Combine("ZrTunes", "HitSounds") },
        new ZrAcbInfo { name = "UISounds", acbName = Path.Combine("ZrTunes", "UISounds.acb.json"), awbName = Path.Combine("ZrTunes", "UISounds") },
    };

    public static void Register(string nextScene = NextSceneAfterPreparation, Func<ZrAcbInfo[]>? cueSheets = null)
    {
        RegisterDownload();
        RegisterExtractor();
        RegisterAudioKitConfig(nextScene, cueSheets);
    }

    // One registration per scene, so a caller that needs other scenes at fixed build positions can interleave them.

    /// <summary>The first scene: the frame rate and the rendering size (the display's own) are set here, before anything draws.</summary>
    public static void RegisterDownload() =>
        SceneManager.Register(OBBDownload, _ =>
        {
            new GameObject("SetFrameRate").AddComponent<SetFrameRate>();
            new GameObject("SetResolution").AddComponent<SetResolution>(r => { r.X = Screen.NativeWidth; r.Y = Screen.NativeHeight; });
            new GameObject("OBBDownloadController").AddComponent<OBBDownloadController>(c => c.sceneToGoNext = StreamingAssetExtractor);
        });

    public static void RegisterExtractor() =>
        SceneManager.Register(StreamingAssetExtractor, _ =>
            new GameObject("StreamingAssetExtactorController").AddComponent<StreamingAssetExtactorController>(c => c.sceneToGoNext = AudioKitConfig));

    public static void RegisterAudioKitConfig(string nextScene = NextSceneAfterPreparation, Func<ZrAcbInfo[]>? cueSheets = null) =>
        SceneManager.Register(AudioKitConfig, _ =>
            new GameObject("AudioKitConfigController").AddComponent<AudioKitConfigController>(c =>
            {
                c.sceneToGoNext = nextScene;
                c.acbs = (cueSheets ?? ResidentCueSheets)();
                c.decrypterConfig = new ZrDecrypterConfig { key = Environment.GetEnvironmentVariable(DecryptionKeyVariable) ?? "" };
            }));
}
