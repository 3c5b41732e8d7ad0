using Engine;
using Engine.Audio;
using Tests.Engine.Audio;
using Zr.Gameplay;
using Zr.Presentation;

namespace Tests.Presentation.Startup;

public sealed class StartupChainTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly AudioFixture audio = new();
    private readonly List<string> loaded = new();

    private sealed class FakePlatform : IZrExpansionFileDownloader, IZrExpansionFileMounterBackend
    {
        public string? Folder = "/obb";
        public string? Main = "/obb/main.obb", Patch = "/obb/patch.obb";
        public int Fetches, Mounts;
        public bool Mounted;
        public string? GetExpansionFilePath() => Folder;
        public string? GetMainOBBPath() => Main;
        public string? GetPatchOBBPath() => Patch;
        public void FetchOBB() => Fetches++;
        public bool MountOBB(string rawPath) { Mounts++; return true; }
        public bool UnmountOBB(string rawPath) => false;
        public string GetMountedOBBPath(string rawPath) => Application.ContentRoot;
        public string GetOBBMountingState(string rawPath) => Mounted ? "MOUNTED" : "PENDING";
        public bool IsOBBMounted(string rawPath) => Mounted;
    }

    public StartupChainTests()
    {
        HostStatus.Message = null;
        ZrDiscreteAudioDataManager.AndroidMountedOBBPath = "";
        ZrExpansionPlatform.UseDesktop();
        SceneManager.Register("Next", s => loaded.Add("Next"));
    }

    public void Dispose()
    {
        ZrExpansionPlatform.UseDesktop();
        ZrDiscreteAudioDataManager.AndroidMountedOBBPath = "";
        HostStatus.Message = null;
        host.Dispose();
        audio.Dispose();
    }

    private string? Current => SceneManager.LoadedScenes.Count > 0 ? SceneManager.LoadedScenes[0].Name : null;

    private void Start(Func<ZrAcbInfo[]>? sheets = null)
    {
        ZrStartupScenes.Register("Next", sheets);
        SceneManager.LoadScene(ZrStartupScenes.OBBDownload);
    }

    /// <summary>Steps frame by frame and records each scene change, with the unscaled time it happened at.</summary>
    private List<(string Scene, double At)> RunChain(int maxFrames = 200)
    {
        var seen = new List<(string, double)>();
        string? last = null;
        for (int i = 0; i < maxFrames && last != "Next"; i++)
        {
            host.Step();
            if (Current != last) { last = Current; seen.Add((last ?? "", host.Runtime.Time.UnscaledTime)); }
        }
        return seen;
    }

    [Fact]
    public void OnDesktopTheChainRunsInOrderAndLeavesTheAudioKitSetUp()
    {
        Start();
        var seen = RunChain();

        Assert.Equal(new[] { ZrStartupScenes.OBBDownload, ZrStartupScenes.StreamingAssetExtractor, ZrStartupScenes.AudioKitConfig, "Next" },
            seen.Select(s => s.Scene));
        Assert.Equal(Application.ContentRoot, ZrDiscreteAudioDataManager.AudioFileLocation);
        Assert.NotNull(AudioKit.GetCueSheet("HitSounds"));
        Assert.NotNull(AudioKit.GetCueSheet("UISounds"));
        // The audio set-up scene holds for 0.5 s after adding its sheets.
        Assert.True(seen[3].At - seen[2].At >= 0.5 - 1e-9);
        Assert.Null(HostStatus.Message);
        Assert.Empty(audio.Log.Errors);
        // The first scene set the frame rate and the rendering size (the display's own: no rescaling).
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.Equal((Screen.NativeWidth, Screen.NativeHeight), (Screen.CurrentResolutionWidth, Screen.CurrentResolutionHeight));
        Assert.Equal(1f, Screen.ResolutionScale);
    }

    [Fact]
    public void AfterAFetchTheDownloadSceneStaysUntilBothFilesArePresent()
    {
        var fake = new FakePlatform { Main = null, Mounted = true };
        ZrExpansionPlatform.Downloader = fake;
        ZrExpansionPlatform.Mounter = fake;
        Start();
        host.StepSeconds(1);
        Assert.Equal(ZrStartupScenes.OBBDownload, Current);
        Assert.Equal(1, fake.Fetches);
        Assert.NotNull(HostStatus.Message);

        fake.Main = "/obb/main.obb";
        var seen = RunChain();
        Assert.Equal("Next", seen[^1].Scene);
        Assert.Equal(1, fake.Fetches);
        Assert.Null(HostStatus.Message);
    }

    [Fact]
    public void AMountedPatchIsNotMountedAgainAndTheNextSceneLoadsInTheSecondFrame()
    {
        var fake = new FakePlatform { Mounted = true };
        ZrExpansionPlatform.Downloader = fake;
        ZrExpansionPlatform.Mounter = fake;
        ZrStartupScenes.Register("Next");
        SceneManager.LoadScene(ZrStartupScenes.StreamingAssetExtractor);
        host.Step();    // built; its sequence waits one frame
        host.Step();    // publishes the path and asks for the next scene
        Assert.Equal(Application.ContentRoot, ZrDiscreteAudioDataManager.AndroidMountedOBBPath);
        host.Step();
        Assert.Equal(ZrStartupScenes.AudioKitConfig, Current);
        Assert.Equal(0, fake.Mounts);
    }

    [Fact]
    public void AMountIsWaitedForAndOneThatNeverCompletesIsReported()
    {
        var fake = new FakePlatform();
        ZrExpansionPlatform.Downloader = fake;
        ZrExpansionPlatform.Mounter = fake;
        Start();
        host.StepSeconds(5);
        Assert.Equal(ZrStartupScenes.StreamingAssetExtractor, Current);
        Assert.Equal(1, fake.Mounts);

        host.StepSeconds(30);
        Assert.Equal(ZrStartupScenes.StreamingAssetExtractor, Current);
        Assert.Contains(audio.Log.Errors, e => e.Contains("could not be opened (state: PENDING)"));
        Assert.Contains("could not be opened", HostStatus.Message);
    }

    [Fact]
    public void NoDownloaderIsShownInsteadOfVanishing()
    {
        ZrExpansionPlatform.Downloader = null;
        Start();
        host.StepSeconds(1);
        Assert.Equal(ZrStartupScenes.OBBDownload, Current);
        Assert.Single(audio.Log.Errors);
        Assert.Equal(audio.Log.Errors.Single(), HostStatus.Message);
    }

    [Fact]
    public void AMissingCueSheetIsLoggedAndTheChainGoesOnWithoutIt()
    {
        Start(() => new[]
        {
            new ZrAcbInfo { name = "Lost", acbName = "ZrTunes/Lost.acb.json", awbName = "ZrTunes/Lost" },
            ZrStartupScenes.ResidentCueSheets()[0],
        });
        host.StepSeconds(3);
        Assert.Equal("Next", Current);
        Assert.NotNull(AudioKit.GetCueSheet("HitSounds"));
        Assert.Null(AudioKit.GetCueSheet("Lost"));
        Assert.Contains(audio.Log.Errors, e => e.Contains("Lost") && e.Contains("goes on"));
    }

    [Theory]
    [InlineData("", true, 0UL)]
    [InlineData("18446744073709551615", true, ulong.MaxValue)]
    [InlineData("18446744073709551616", false, 0UL)]
    [InlineData("-1", false, 0UL)]
    [InlineData(" 12", false, 0UL)]
    [InlineData("0x1F", false, 0UL)]
    public void TheKeyTextIsEmptyOrAnUnsigned64BitDecimal(string text, bool ok, ulong expected)
    {
        Assert.Equal(ok, AudioKitConfigController.TryParseKey(text, out var key));
        if (ok) Assert.Equal(expected, key);
    }

    [Fact]
    public void ABadKeyStopsTheSetUpWithoutShowingOrLoggingTheKey()
    {
        const string secret = "98765x4321";
        Environment.SetEnvironmentVariable(ZrStartupScenes.DecryptionKeyVariable, secret);
        try
        {
            Start();
            host.StepSeconds(3);
        }
        finally { Environment.SetEnvironmentVariable(ZrStartupScenes.DecryptionKeyVariable, null); }
        Assert.Equal(ZrStartupScenes.AudioKitConfig, Current);
        Assert.Contains("decryption key", HostStatus.Message);
        Assert.DoesNotContain(secret, HostStatus.Message);
        Assert.DoesNotContain(audio.Log.Lines, l => l.Message.Contains(secret));
        Assert.Null(AudioKit.GetCueSheet("HitSounds"));
    }

    [Fact]
    public void AnUnregisteredNextSceneIsTheRegistrysLoggedError()
    {
        ZrStartupScenes.Register("NotYetBuilt");
        SceneManager.LoadScene(ZrStartupScenes.OBBDownload);
        host.StepSeconds(2);
        Assert.Contains(audio.Log.Errors, e => e.Contains("NotYetBuilt"));
    }
}
