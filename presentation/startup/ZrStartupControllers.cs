using System.Collections;
using System.Globalization;
using Engine;
using Engine.Audio;
using Zr.Gameplay;

namespace Zr.Presentation;

/// <summary>Shared by the three preparation scenes: a failed step is logged and shown over the frame, and the chain stops there.</summary>
public abstract class ZrStartupStepController : Behaviour
{
    public string sceneToGoNext = "";

    /// <summary>Set once this step has failed; the chain does not go on.</summary>
    public string? FailureMessage { get; private set; }

    protected override void OnStart() => StartSequence(StartSequenceBody());

    protected abstract IEnumerator StartSequenceBody();

    protected void Fail(string message)
    {
        FailureMessage = message;
        Log.Error(message);
        HostStatus.Message = message;
    }

    protected void GoNext()
    {
        if (HostStatus.Message == ProgressMessage) HostStatus.Message = null;
        SceneManager.LoadScene(sceneToGoNext, LoadSceneMode.Single);
    }

    /// <summary>The progress text this step shows while it waits; cleared when it goes on.</summary>
    protected string? ProgressMessage { get; set; }

    protected void ShowProgress(string message)
    {
        ProgressMessage = message;
        HostStatus.Message = message;
    }
}

/// <summary>Makes sure both expansion files are on the device, fetching them when they are not, then goes on.</summary>
public class OBBDownloadController : ZrStartupStepController
{
    public static bool AreOBBDownloaded(IZrExpansionFileDownloader downloader) =>
        !string.IsNullOrEmpty(downloader.GetMainOBBPath()) && !string.IsNullOrEmpty(downloader.GetPatchOBBPath());

    protected override IEnumerator StartSequenceBody()
    {
        var fetch = StartSequence(AndroidFetchOBBSequence());
        yield return fetch;
        if (FailureMessage is null) GoNext();
    }

    public IEnumerator AndroidFetchOBBSequence()
    {
        yield return Wait.RealSeconds(0.1);
        var downloader = ZrExpansionPlatform.Downloader;
        if (downloader is null || string.IsNullOrEmpty(downloader.GetExpansionFilePath()))
        {
            // Without a place for the game data the game cannot run; say so instead of vanishing.
            Fail("The game data cannot be downloaded on this device (no expansion-file storage).");
            yield break;
        }
        if (AreOBBDownloaded(downloader)) yield break;
        downloader.FetchOBB();
        ShowProgress("Downloading game data…");
        while (!AreOBBDownloaded(downloader)) yield return null;
    }
}

/// <summary>Mounts the patch expansion file and publishes its mounted folder as the audio folder, then goes on.</summary>
public class StreamingAssetExtactorController : ZrStartupStepController
{
    /// <summary>How long a mount may take before it is reported as failed, in real seconds.</summary>
    public double MountTimeout = 30;

    protected override IEnumerator StartSequenceBody()
    {
        yield return null;
        var rawPath = ZrExpansionPlatform.Downloader?.GetPatchOBBPath();
        if (string.IsNullOrEmpty(rawPath))
        {
            Fail("The game data file is missing; it cannot be opened.");
            yield break;
        }
        if (!ExpansionFileMounter.IsOBBMounted(rawPath))
        {
            ExpansionFileMounter.MountOBB(rawPath);
            ShowProgress("Opening game data…");
            double deadline = Time.UnscaledTime + MountTimeout;
            while (!ExpansionFileMounter.IsOBBMounted(rawPath))
            {
                if (Time.UnscaledTime >= deadline)
                {
                    Fail($"The game data could not be opened (state: {ExpansionFileMounter.GetOBBMountingState(rawPath)}).");
                    yield break;
                }
                yield return null;
            }
        }
        ZrDiscreteAudioDataManager.AndroidMountedOBBPath = ExpansionFileMounter.GetMountedOBBPath(rawPath);
        GoNext();
    }
}

/// <summary>The audio kit's decryption settings. The key is decimal text of an unsigned 64-bit number, empty for none; it is never logged or shown.</summary>
public sealed class ZrDecrypterConfig
{
    public string key = "";
    public string authenticationFile = "";
    public bool enableAtomDecryption = true;
    public bool enableManaDecryption;

    public override string ToString() => "ZrDecrypterConfig(key hidden)";
}

/// <summary>Sets the audio kit up from the mounted folder: decryption, global settings file and resident cue sheets, then goes on.</summary>
public class AudioKitConfigController : ZrStartupStepController
{
    public string acfFileName = "";
    public ZrAcbInfo[] acbs = Array.Empty<ZrAcbInfo>();
    public ZrDecrypterConfig decrypterConfig = new();

    /// <summary>Parses the key text: empty is 0, anything but an unsigned 64-bit decimal number is refused.</summary>
    public static bool TryParseKey(string? text, out ulong key)
    {
        key = 0;
        if (string.IsNullOrEmpty(text)) return true;
        return text.All(char.IsAsciiDigit) && ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out key);
    }

    protected override IEnumerator StartSequenceBody()
    {
        var basePath = ZrDiscreteAudioDataManager.AudioFileLocation;
        if (!TryParseKey(decrypterConfig.key, out var key))
        {
            Fail("Audio set-up failed: the audio decryption key setting is not a valid number.");
            yield break;
        }
        AudioKit.SetDecryption(key, Path.Combine(basePath, decrypterConfig.authenticationFile),
            decrypterConfig.enableAtomDecryption, decrypterConfig.enableManaDecryption);
        if (!string.IsNullOrEmpty(acfFileName) && !AudioKit.RegisterGlobalSettingsFile(Path.Combine(basePath, acfFileName)))
        {
            Fail($"Audio set-up failed: the global settings file \"{acfFileName}\" could not be registered.");
            yield break;
        }
        var failed = new List<string>();
        foreach (var acb in acbs)
        {
            if (AudioKit.AddCueSheet(acb.name, Path.Combine(basePath, acb.acbName), Path.Combine(basePath, acb.awbName)) is null)
                failed.Add(acb.name);
        }
        // A lost sheet costs only its own sounds: the game goes on and plays silence where they would sound.
        if (failed.Count > 0)
            Log.Error("Audio set-up: the cue sheet(s) " + string.Join(", ", failed) + " could not be loaded; the game goes on without their sounds.");
        yield return Wait.Seconds(0.5);
        GoNext();
    }
}
