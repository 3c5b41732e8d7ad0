using Engine;
using Zr;
using Zr.Gameplay;
using Zr.Menu;
using Zr.Presentation;
using FS = Zr.ZrEternalGameStateController.FunctionScene;
using Panel = Zr.Menu.ZrPanelController.Panel;

namespace Tests.Menu;

/// <summary>Starting plays from the menu, through the real start-up, catalog and scene stack, headless.</summary>
public sealed class GotoGameTests : IDisposable
{
    private const string Credits = ZrMainMenuNavigation.aprilFoolSeedChartId;
    private readonly string dataRoot = HeadlessHost.NewTempDataRoot();
    private readonly LogCapture log = new();
    private string? contentRoot;

    public GotoGameTests()
    {
        ZrMainMenuNavigation.StoredMainMenuPanelHierachy = null;
        ZrPlayerDataManager.ResetState();
    }

    public void Dispose()
    {
        ZrMainMenuNavigation.StoredMainMenuPanelHierachy = null;
        ZrPlayerDataManager.ResetState();
        log.Dispose();
        if (contentRoot is not null) Directory.Delete(contentRoot, recursive: true);
    }

    /// <summary>The game's content with some charts or catalog records left out (links to everything else).</summary>
    private string ContentWithout(params string[] relativeFiles)
    {
        var source = Path.Combine(AppContext.BaseDirectory, "resources");
        contentRoot = Path.Combine(Path.GetTempPath(), "zr-menu-content-" + Guid.NewGuid().ToString("N"));
        void Mirror(string from, string to)
        {
            Directory.CreateDirectory(to);
            foreach (var entry in Directory.EnumerateFileSystemEntries(from))
            {
                var relative = Path.GetRelativePath(source, entry).Replace('\\', '/');
                var target = Path.Combine(to, Path.GetFileName(entry));
                if (relativeFiles.Contains(relative)) continue;
                if (Directory.Exists(entry) && relativeFiles.Any(r => r.StartsWith(relative + "/", StringComparison.Ordinal))) Mirror(entry, target);
                else if (Directory.Exists(entry)) Directory.CreateSymbolicLink(target, entry);
                else File.CreateSymbolicLink(target, entry);
            }
        }
        Mirror(source, contentRoot);
        return contentRoot;
    }

    private (HeadlessHost Host, ZrMainMenuNavigation Nav) BootToMenu(string? content = null, Action? beforeBoot = null)
    {
        var options = new EngineOptions { Headless = true, DataRoot = dataRoot };
        if (content is not null) options = new EngineOptions { Headless = true, DataRoot = dataRoot, ContentRoot = content };
        var host = new HeadlessHost(options, inMemoryPrefs: false);
        beforeBoot?.Invoke();
        Tests.Drivers.ChartBoot.StartIntoChart("CH_TEST", autoplay: true);
        Assert.True(host.StepUntil(() => EngineObject.FindFirst<ZrTheaterNavigationController>() is not null, 6000));
        host.StepSeconds(1);
        EngineObject.FindFirst<ZrTheaterNavigationController>()!.GoBackToMainMenu(false);
        Assert.True(host.StepUntil(() => MenuFlowTests.MenuSettled(out _), 6000));
        return (host, ZrMainMenuNavigation.Find()!);
    }

    private static ZrTuneInfo Tune(string id) => ZrFileSystemManager.Instance!.GetTuneInfo(id)!;

    public static TheoryData<bool, bool, bool, string, string, bool[], bool, string, bool[]> Plays => new()
    {
        // watched credits, credits played, chaos, focus, toggles h v a r, key A held => plays, modifiers h v a r
        { false, false, false, "CH_TEST", "none", new[] { false, false, false, false }, false, "CH_TEST", new[] { false, false, false, false } },
        { false, false, false, "CH_TEST", "toolbar", new[] { true, true, true, true }, false, "CH_TEST", new[] { true, true, true, true } },
        { false, false, false, "CH_TEST", "toolbar", new[] { true, false, false, false }, true, "CH_TEST", new[] { true, false, true, false } },
        { false, false, false, "CH_TEST", "none", new[] { false, false, false, false }, true, "CH_TEST", new[] { false, false, true, false } },
        { false, false, true, "CH_TEST", "toolbar", new[] { false, false, false, false }, false, "CH_TEST", new[] { false, false, false, true } },
        { true, false, false, "CH_TEST", "toolbar", new[] { true, true, true, true }, true, Credits, new[] { false, false, false, false } },
        { true, true, false, "CH_TEST", "toolbar", new[] { false, true, false, false }, false, "CH_TEST", new[] { false, true, false, false } },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void APlayRequestPicksTheChartAndWritesItsModifiers(bool watched, bool creditsPlayed, bool chaos, string focus, string toolbar,
        bool[] toggles, bool keyHeld, string plays, bool[] modifiers)
    {
        var (host, nav) = BootToMenu();
        using (host)
        {
            if (watched) ZrPlayerDataManager.HasWatchedCredits.SetToTrue();
            if (creditsPlayed) ZrPlayerDataManager.SetLocalHighScoreData(Credits, new ZrScoreData { accuracy = 0.5f });
            var tune = Tune(focus);
            if (chaos) tune = new ZrTuneInfo { ID = tune.ID, Title = tune.Title, AudioSourceID = tune.AudioSourceID, VisualSourceID = tune.VisualSourceID, DifficultyName = "chaos" };
            ZrStateSaver.StoredTuneInfo = tune;
            if (toolbar == "toolbar")
            {
                // The tune confirm panel's own toolbar when that panel is built, else one of our own.
                var bar = EngineObject.FindFirst<TuneConfirmModToolbar>() ?? TuneConfirmModToolbar.Build(nav.BottomPanel!.FindChild("Toolbars")!);
                host.Step();
                bar.Initialization();
                bar.flipHorizontalToggle!.IsOn = toggles[0];
                bar.flipVerticalToggle!.IsOn = toggles[1];
                bar.autoplayToggle!.IsOn = toggles[2];
                if (!chaos) bar.randomizeToggle!.IsOn = toggles[3];
            }
            EngineObject.FindFirst<TuneConfirmAutoplayTriggerTool>()!.keyHeld = keyHeld;
            int decided = 0;
            nav.WhenMainMenuDecides.AddListener(() => decided++);
            nav.GotoGame();
            nav.GotoGame();   // a double tap decides once

            Assert.Equal(1, decided);
            Assert.Equal(plays, ZrStateSaver.StoredTuneInfo.ID);
            Assert.NotNull(ZrStateSaver.StoredWrapper);
            Assert.True(ZrEternalGameStateController.Instance!.IsTransitioning);
            var p = ZrStateSaver.StoredInGameParameter;
            var preset = plays == Credits ? ZrInGameParameter.aprilFoolSeedParameter : ZrInGameParameter.generalGameplayParameter;
            Assert.Equal(preset.shouldDisplayFinalScore, p.shouldDisplayFinalScore);
            Assert.Equal(preset.disableRestart, p.disableRestart);
            Assert.Equal(modifiers, new[] { p.shouldFlipHorizontally, p.shouldFlipVertically, p.useAutoplay, p.shouldRandomize });
            Assert.True(host.StepUntil(() => ZrEternalGameStateController.Instance!.CurrentFunctionScene == FS.Game
                && EngineObject.FindFirst<ZrTheaterNavigationController>() is not null, 3000));
            Assert.Equal(new[] { FS.Game, FS.Menu }, ZrEternalGameStateController.Instance!.FunctionSceneHeirarchyStack);
            Assert.Empty(log.Errors);
        }
    }

    [Fact]
    public void AChartThatCannotBeReadStartsNothingAndKeepsTheMusic()
    {
        var (host, nav) = BootToMenu();
        using (host)
        {
            int decided = 0;
            nav.WhenMainMenuDecides.AddListener(() => decided++);
            ZrStateSaver.StoredTuneInfo = new ZrTuneInfo { ID = "CH_NOT_THERE", VisualSourceID = ZrEternalGameStateController.DefaultScenerySceneName };
            nav.GotoGame();
            Assert.Equal(0, decided);
            Assert.False(ZrEternalGameStateController.Instance!.IsTransitioning);
            nav.GotoPanel(Panel.Settings);   // the menu goes on
            Assert.True(nav.IsTransiting);
        }
    }

    public static TheoryData<string> BrokenCredits => new()
    {
        "ZrJSON/ZrNoteBPMWrappers/" + Credits + ".json",   // the record is there, its chart is not
        "ZrJSON/ZrTunes/" + Credits + ".json",             // no record at all
    };

    [Theory]
    [MemberData(nameof(BrokenCredits))]
    public void ABrokenCreditsChartDoesNotLockThePlayerOutOfEveryChart(string missing)
    {
        var (host, nav) = BootToMenu(ContentWithout(missing), () => ZrPlayerDataManager.ResetState());
        using (host)
        {
            ZrPlayerDataManager.HasWatchedCredits.SetToTrue();
            ZrStateSaver.StoredTuneInfo = Tune("CH_TEST");
            int decided = 0;
            nav.WhenMainMenuDecides.AddListener(() => decided++);
            nav.GotoGame();
            Assert.Equal(1, decided);
            Assert.Equal("CH_TEST", ZrStateSaver.StoredTuneInfo.ID);
            Assert.True(ZrEternalGameStateController.Instance!.IsTransitioning);
            Assert.Contains(log.Errors, e => e.Contains(Credits) && e.Contains("the chart in focus is played instead"));
        }
    }

    [Fact]
    public void TheTutorialsStartTheirChartsWithTheTutorialPreset()
    {
        var (host, nav) = BootToMenu();
        using (host)
        {
            nav.GotoTutorial();
            Assert.Equal(ZrMainMenuNavigation.tutorialChartId, ZrStateSaver.StoredTuneInfo.ID);
            Assert.Equal(ZrInGameParameter.tutorialParameter.shouldImmediatelyExit, ZrStateSaver.StoredInGameParameter.shouldImmediatelyExit);
            Assert.True(ZrEternalGameStateController.Instance!.IsTransitioning);
        }
    }
}
