using Engine;
using Engine.Audio;
using Zr;
using Zr.Menu;
using FS = Zr.ZrEternalGameStateController.FunctionScene;

namespace Tests.Menu;

/// <summary>The menu music with the game's own layered cues, on a virtual audio output, in virtual time.</summary>
public sealed class MenuMusicTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly VirtualAudioOutput output = new();
    private readonly LogCapture log = new();

    public MenuMusicTests()
    {
        AudioKit.Initialize(output, synchronousStreaming: true);
        ZrEternalGameStateController.WhenFunctionSceneComesAlive.RemoveAllListeners();
        ZrMenuScene.Register();
        ZrStateSaver.StoredTuneInfo = null!;
    }

    public void Dispose()
    {
        ZrStateSaver.StoredTuneInfo = null!;
        ZrEternalGameStateController.WhenFunctionSceneComesAlive.RemoveAllListeners();
        log.Dispose();
        host.Dispose();
        AudioKit.Shutdown();
    }

    private void Frames(int n, double delta = 1.0 / 60)
    {
        for (int i = 0; i < n; i++)
        {
            output.Render((int)Math.Round(AudioKit.OutputSampleRate * delta));
            host.Step(delta);
        }
    }

    private ZrBGMSceneController_vornMainMenu LoadMusic()
    {
        SceneManager.LoadScene(ZrMenuScene.MusicSceneName, LoadSceneMode.Additive);
        Frames(2);
        return (ZrBGMSceneController_vornMainMenu)ZrBGMSceneController.CurrentInstance!;
    }

    private (ZrBGMSceneController_vornMainMenu Music, ZrMainMenuNavigation Nav) MusicWithMenu()
    {
        var nav = new GameObject("Menu").AddComponent<ZrMainMenuNavigation>();
        var music = LoadMusic();
        music.InitializeForMenuScene();
        return (music, nav);
    }

    public static TheoryData<string?, bool> Pairs => new()
    {
        { null, false }, { "AS_TEST", false }, { "AS_RUVUDOVARIRODA", false }, { "AS_RUVUDOVARIRODADUVMX", true },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void TheTuneInFocusWhenTheMusicStartsChoosesThePair(string? audioId, bool second)
    {
        if (audioId is not null) ZrStateSaver.StoredTuneInfo = new ZrTuneInfo { ID = "CH_X", AudioSourceID = audioId };
        var music = LoadMusic();
        Assert.Same(second ? music.IntelligentAudioSourceHarbor : music.IntelligentAudioSource, music.focusedBgmPlayer);
        Assert.Same(second ? music.DecideAudioSourceHarbor : music.DecideAudioSource, music.focusedDecidePlayer);
        Assert.NotSame(music.IntelligentAudioSource, music.IntelligentAudioSourceHarbor);
        Assert.True(music.focusedBgmPlayer!.IsPlaying);
        Assert.Equal(0f, music.focusedBgmPlayer.GetAudioControl(1));
        Assert.Empty(log.Warnings);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    [InlineData(144)]
    public void TheDepthControlMovesAtOneStepPer60thOfASecondWhateverTheFrameRate(int fps)
    {
        var (music, nav) = MusicWithMenu();
        nav.WhenPanelDepthChanges.Invoke(7);   // beyond the deepest level: same as 4
        Frames(fps, 1.0 / fps);
        Assert.Equal(1f / 8f, music.focusedBgmPlayer!.GetAudioControl(1), 3);   // 60 steps of 1/480 in one second
        Frames(fps * 8, 1.0 / fps);
        Assert.Equal(1f, music.focusedBgmPlayer.GetAudioControl(1), 4);
        Assert.Equal(4f, music.memorizedDepth);
    }

    [Fact]
    public void QuickDepthChangesHeadForTheLatestTarget()
    {
        var (music, nav) = MusicWithMenu();
        nav.WhenPanelDepthChanges.Invoke(1);
        nav.WhenPanelDepthChanges.Invoke(3);
        Frames(30);
        nav.WhenPanelDepthChanges.Invoke(2);
        Frames(30);
        var value = music.focusedBgmPlayer!.GetAudioControl(1);
        Assert.Equal(60f / 480f, value, 3);   // still climbing toward 0.5, never faster than a step a frame
        Frames(600);
        Assert.Equal(0.5f, music.focusedBgmPlayer.GetAudioControl(1), 4);
    }

    [Fact]
    public void DecidingAPlayStopsTheMusicAtOnceAndTheSceneWaitsForTheDecideSound()
    {
        var (music, nav) = MusicWithMenu();
        var bgm = music.focusedBgmPlayer!;
        nav.WhenMainMenuDecides.Invoke();
        Frames(3);
        Assert.False(bgm.IsPlaying);
        Assert.True(music.focusedDecidePlayer!.IsPlaying);
        ZrEternalGameStateController.WhenFunctionSceneComesAlive.Invoke(FS.Game);   // the play is not compatible
        Frames(2);
        Assert.True(music.IsAlive);   // still sounding the decide
        Frames(240);
        Assert.False(music.IsAlive);
        Assert.Null(SceneManager.GetSceneByName(ZrMenuScene.MusicSceneName));
    }

    [Fact]
    public void LeavingWithoutADecideFadesOutOverTwoSeconds()
    {
        var music = LoadMusic();
        var bgm = music.focusedBgmPlayer!;
        ZrEternalGameStateController.WhenFunctionSceneComesAlive.Invoke(FS.Credits);
        Frames(60);
        Assert.InRange(bgm.Volume, 0.4f, 0.6f);
        Assert.True(music.IsAlive);
        Frames(70);
        Assert.False(bgm.IsPlaying);
        Assert.False(music.IsAlive);
    }

    [Fact]
    public void ComingBackWhileTheOldCopyFadesOutKeepsTheMenuAudible()
    {
        var old = LoadMusic();
        ZrEternalGameStateController.WhenFunctionSceneComesAlive.Invoke(FS.Credits);   // leaves, fading
        Frames(30);
        var fresh = LoadMusic();   // back to the menu before the fade ended
        Assert.NotSame(old, fresh);
        Assert.Same(fresh, ZrBGMSceneController.CurrentInstance);
        Assert.True(fresh.focusedBgmPlayer!.IsPlaying);
        Frames(150);
        Assert.False(old.IsAlive);
        Assert.True(fresh.IsAlive);
        Assert.True(fresh.focusedBgmPlayer.IsPlaying);
        Assert.NotNull(SceneManager.GetSceneByName(ZrMenuScene.MusicSceneName));
    }

    [Fact]
    public void WithoutAMenuItSaysSoAndPlaysOn()
    {
        var music = LoadMusic();
        music.InitializeForMenuScene();
        Assert.Contains("Cannot find Main Menu Navigation Controller!!", log.Warnings);
        Assert.True(music.focusedBgmPlayer!.IsPlaying);
    }
}
