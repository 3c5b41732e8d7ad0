using System.Collections;
using Engine;
using Engine.Audio;
using Tests.Engine.Audio;
using Zr;
using FS = Zr.ZrEternalGameStateController.FunctionScene;

namespace Tests.Foundation.Scenes;

public sealed class BGMSceneTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly AudioFixture audio = new();
    private readonly AudioSource music;

    private sealed class TestMusic : ZrBGMSceneController
    {
        public AudioSource Source = null!;
        public float FadeOnExit;
        public int Exits;

        public override void ExitRequest()
        {
            Exits++;
            if (FadeOnExit > 0 && !IsExiting)
            {
                IsExiting = true;
                AudioSourceLerpToVolume(Source, 0, FadeOnExit, AtomCtrlAction.Stop);
            }
            base.ExitRequest();
        }
    }

    public BGMSceneTests()
    {
        audio.Constant("loop.wav", 4800, 0.5f);
        audio.Constant("short.wav", 480, 0.1f);
        var sheet = audio.Sheet("{ \"name\": \"Loop\", \"file\": \"loop.wav\", \"loop\": true }", "{ \"name\": \"Short\", \"file\": \"short.wav\" }");
        music = new AudioSource { CueSheet = sheet, CueName = "Loop" };
        SceneManager.Register("TestBGM", _ => new GameObject("music").AddComponent<TestMusic>(m =>
        {
            m.SceneName = "TestBGM";
            m.CompatibleScenes = new() { FS.Menu, FS.Playlist };
            m.Source = music;
        }));
        ZrEternalGameStateController.WhenFunctionSceneComesAlive.RemoveAllListeners();
    }

    public void Dispose()
    {
        ZrEternalGameStateController.WhenFunctionSceneComesAlive.RemoveAllListeners();
        host.Dispose();
        AudioKit.Shutdown();
        audio.Dispose();
    }

    private TestMusic LoadMusic()
    {
        SceneManager.LoadScene("TestBGM", LoadSceneMode.Additive);
        host.Step();
        return (TestMusic)ZrBGMSceneController.CurrentInstance!;
    }

    [Fact]
    public void ASecondCopyOfTheSameMusicSceneRemovesItselfAndTheMusicGoesOn()
    {
        var first = LoadMusic();
        music.Play();
        SceneManager.LoadScene("TestBGM", LoadSceneMode.Additive);
        host.Step();
        Assert.Same(first, ZrBGMSceneController.CurrentInstance);
        Assert.True(first.IsAlive);
        Assert.Single(EngineObject.FindAll<TestMusic>());
        Assert.True(music.IsPlaying);
        Assert.NotNull(SceneManager.GetSceneByName("TestBGM"));
        host.StepFrames(2);
        Assert.Single(SceneManager.LoadedScenes, s => s.Name == "TestBGM");
    }

    [Fact]
    public void WithoutACurrentControllerThereAreNoActiveAudioSequences()
    {
        Assert.Null(ZrBGMSceneController.CurrentInstance);
        Assert.False(ZrBGMSceneController.ActiveAudioSequencesExist);
    }

    [Fact]
    public void AnIncompatibleSceneMakesItLeaveOnlyAfterItsFade()
    {
        var controller = LoadMusic();
        controller.FadeOnExit = 2;
        music.Play();
        ZrEternalGameStateController.WhenFunctionSceneComesAlive.Invoke(FS.Playlist);
        host.Step();
        Assert.Equal(0, controller.Exits);
        ZrEternalGameStateController.WhenFunctionSceneComesAlive.Invoke(FS.Game);
        host.StepSeconds(1.5);
        Assert.True(controller.IsAlive);
        Assert.NotNull(SceneManager.GetSceneByName("TestBGM"));
        Assert.InRange(music.Volume, 0.1f, 0.4f);
        host.StepSeconds(1);
        Assert.False(controller.IsAlive);
        Assert.Null(SceneManager.GetSceneByName("TestBGM"));
        Assert.Equal(0f, music.Volume);
        Assert.Null(ZrBGMSceneController.CurrentInstance);
    }

    [Fact]
    public void ExitRequestedTwiceRunsOnce()
    {
        var controller = LoadMusic();
        controller.ExitRequest();
        controller.ExitRequest();
        host.StepFrames(3);
        Assert.False(controller.IsAlive);
        Assert.Equal(2, controller.Exits);
        Assert.Null(SceneManager.GetSceneByName("TestBGM"));
    }

    [Fact]
    public void AFadeWithNothingEndsOnTheExactTargetAndLeavesTheSourcePlaying()
    {
        var controller = LoadMusic();
        music.Play();
        music.Volume = 0.9f;
        var seq = controller.StartAndMemorizeSequence(ZrBGMSceneController.AudioSourceLerpToVolumeSequence(music, 0.3f, 0.5f, ZrBGMSceneController.AtomCtrlAction.Nothing));
        Assert.True(ZrBGMSceneController.ActiveAudioSequencesExist);
        host.StepSeconds(0.7);
        Assert.Equal(0.3f, music.Volume);
        Assert.True(music.IsPlaying);
        Assert.False(ZrBGMSceneController.ActiveAudioSequencesExist);
        Assert.True(seq.IsDone);
    }

    [Fact]
    public void AZeroLengthFadeAtTimeScaleZeroSetsTheVolumeAtOnce()
    {
        var controller = LoadMusic();
        music.Play();
        Time.TimeScale = 0;
        controller.StartAndMemorizeSequence(ZrBGMSceneController.AudioSourceLerpToVolumeSequence(music, 0.2f, 0f, ZrBGMSceneController.AtomCtrlAction.Pause));
        Assert.Equal(0.2f, music.Volume);
        Assert.False(float.IsNaN(music.Volume));
        Time.TimeScale = 1;
    }

    [Fact]
    public void WaitAudioSequenceEndsWhenTheSourceHasFinished()
    {
        var controller = LoadMusic();
        var once = new AudioSource { CueSheet = music.CueSheet };
        once.Play("Short");
        var wait = controller.StartAndMemorizeSequence(ZrBGMSceneController.WaitAudioSequence(once));
        host.Step();
        Assert.False(wait.IsDone);
        for (int i = 0; i < 10 && once.IsPlaying; i++) audio.Output.Render(480);
        host.StepFrames(2);
        Assert.True(wait.IsDone);
    }
}
