using Engine;
using Engine.Audio;
using Tests.Engine.Audio;
using Tests.Presentation.Title;
using Zr;
using Zr.Gameplay;
using Zr.Presentation;
using FS = Zr.ZrEternalGameStateController.FunctionScene;

namespace Tests.Presentation.Credits;

/// <summary>The credits scene over the real scene stack, with a short credits cue of the test's own.</summary>
public sealed class CreditsTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly AudioFixture audio = new();
    private ZrEternalGameStateController controller = null!;

    public CreditsTests()
    {
        ZrDiscreteAudioDataManager.AndroidMountedOBBPath = audio.Folder;
        ZrPlayerDataManager.HasWatchedCredits.Invalidate();
    }

    public void Dispose()
    {
        host.Dispose();
        audio.Dispose();
        ZrDiscreteAudioDataManager.AndroidMountedOBBPath = "";
        ZrPlayerDataManager.HasWatchedCredits.Invalidate();
    }

    private CreditsController Open(bool withCue)
    {
        var sheets = new List<ZrAcbInfo>();
        if (withCue)
        {
            audio.Constant(Path.Combine("ZrTunes", "AS_RUVUDOVARIRODA", "credits.wav"), 48000, 0.1f);
            audio.Manifest(Path.Combine("ZrTunes", "AS_RUVUDOVARIRODA.acb.json"),
                "{ \"cues\": [ { \"name\": \"AS_RUVUDOVARIRODA\", \"file\": \"credits.wav\", \"loop\": true } ] }");
        }
        sheets.Add(new ZrAcbInfo { name = "AS_RUVUDOVARIRODA", acbName = "AS_RUVUDOVARIRODA.acb.json", awbName = "AS_RUVUDOVARIRODA" });
        new GameObject("audio data").AddComponent<ZrDiscreteAudioDataManager>(m => m.discreteAcbs = new ZrAcbInfoCollection { acbInfo = sheets.ToArray() });

        SceneManager.Register(ZrEternalGameStateController.DefaultScenerySceneName, _ => new GameObject("scenery").AddComponent<StubScenery>());
        SceneManager.Register("TitleCore", _ => new GameObject("title").AddComponent<StubFunctionScene>(s => s.SceneType = FS.Title));
        ZrCreditsScene.Register();
        controller = new GameObject("stack").AddComponent<ZrEternalGameStateController>(c => c.ScreenFader = new NullFader());
        Assert.True(host.StepUntil(() => EngineObject.FindFirst<StubFunctionScene>() is not null && !controller.IsTransitioning, 600));
        controller.TransitToFunctionScene(FS.Credits, true);
        Assert.True(host.StepUntil(() => EngineObject.FindFirst<CreditsController>() is not null, 600));
        return EngineObject.FindFirst<CreditsController>()!;
    }

    [Fact]
    public void TheContentScrollsFromBelowTheScreenToAboveItIn123SecondsThenTheFlagIsRaisedOnceAndTheSceneReturns()
    {
        var credits = Open(withCue: true);
        float canvasHeight = credits.canvas!.rect.height;
        float contentHeight = credits.creditsContent!.SizeDelta.Y;
        Assert.True(host.StepUntil(() => credits.Elapsed > 0, 600));
        Assert.InRange(credits.creditsContent.AnchoredPosition.Y, -canvasHeight, -canvasHeight + (contentHeight + canvasHeight) * 0.001f);
        // A looping cue: only the scene's leaving can end it.
        Assert.NotEqual(PlaybackStatus.Removed, credits.player!.Status);

        int raised = 0;
        double lastY = double.MinValue;
        // Long frames (the engine's longest scaled step) must not carry the content past its end.
        while (credits.IsAlive && credits.Elapsed < CreditsController.ScrollDuration)
        {
            if (ZrPlayerDataManager.HasWatchedCredits.Flag) raised++;
            var y = credits.creditsContent.AnchoredPosition.Y;
            Assert.True(y >= lastY);
            Assert.True(y <= contentHeight + 1e-3f);
            lastY = y;
            host.Step(0.3);
        }
        Assert.Equal(0, raised);
        Assert.Equal(contentHeight, credits.creditsContent.AnchoredPosition.Y, 3);
        Assert.True(ZrPlayerDataManager.HasWatchedCredits.Flag);

        var player = credits.player;
        Assert.True(host.StepUntil(() => !credits.IsAlive && controller.CurrentFunctionScene == FS.Title && !controller.IsTransitioning, 600));
        Assert.Equal(new[] { FS.Title }, controller.FunctionSceneHeirarchyStack.ToArray());
        Assert.Equal(PlaybackStatus.Removed, player.Status);
    }

    [Fact]
    public void TheContentWaitsBelowTheScreenUntilTheScrollBegins()
    {
        // The scroll starts about a second after the scene appears (music, background fade); the credit lines
        // must not show at the top in that time and then jump away.
        var credits = Open(withCue: true);
        do
        {
            float canvasHeight = credits.canvas!.rect.height;
            Assert.True(canvasHeight > 0);
            Assert.True(credits.creditsContent!.AnchoredPosition.Y <= -canvasHeight + 1e-3f,
                $"the credit lines show at y {credits.creditsContent.AnchoredPosition.Y} before the scroll (canvas {canvasHeight})");
            host.Step(1 / 60.0);
        } while (credits.Elapsed == 0);
    }

    [Fact]
    public void WithoutItsMusicTheSceneLogsWhyAndReturnsInsteadOfHanging()
    {
        var credits = Open(withCue: false);
        Assert.True(host.StepUntil(() => !credits.IsAlive && controller.CurrentFunctionScene == FS.Title, 600));
        Assert.Contains(audio.Log.Errors, e => e.Contains("Credits: the cue sheet \"AS_RUVUDOVARIRODA\" could not be loaded"));
        Assert.False(ZrPlayerDataManager.HasWatchedCredits.Flag);
    }
}
