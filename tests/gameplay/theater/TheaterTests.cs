using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Zr;
using Zr.Gameplay;
using static Tests.Gameplay.Chart;
using T = Zr.NoteObj.NoteType;

namespace Tests.Gameplay.Theater;

public sealed class RandomPlacementTests
{
    public RandomPlacementTests() => ZrTheaterNavigationController.RandomSource = () => new Random(7);

    [Fact]
    public void SimultaneousNotesAreApartAndALaterNoteIgnoresThemUnlessAHoldRuns()
    {
        for (int seed = 0; seed < 50; seed++)
        {
            ZrTheaterNavigationController.RandomSource = () => new Random(seed);
            var notes = new List<NoteObj> { Note(1), Note(1, T.Hold, endMeasure: 3), Note(2) };
            ZrTheaterNavigationController.RandomizeNoteLocationsInPlace(notes);
            Assert.True(Vector2.Distance(Pos(notes[0]), Pos(notes[1])) >= 175f);
            Assert.True(Vector2.Distance(Pos(notes[2]), Pos(notes[1])) >= 175f, "the hold still runs at measure 2");
            foreach (var n in notes)
            {
                Assert.InRange(n.notePositionX, -341, 340);
                Assert.InRange(n.notePositionY, -206, 205);
            }
        }
    }

    [Fact]
    public void AFieldWithNoFreePointEndsWithTheBestDrawInsteadOfLooping()
    {
        var notes = Enumerable.Range(0, 40).Select(_ => Note(1)).ToList();
        var placed = ZrTheaterNavigationController.RandomizeNoteLocationsInPlace(notes);
        Assert.Same(notes, placed);
        Assert.All(notes, n => Assert.InRange(n.notePositionX, -341, 340));
    }

    [Fact]
    public void AnEmptyOrAbsentListIsReturnedUnchanged()
    {
        Assert.Null(ZrTheaterNavigationController.RandomizeNoteLocationsInPlace(null));
        Assert.Empty(ZrTheaterNavigationController.RandomizeNoteLocationsInPlace(new List<NoteObj>())!);
    }

    private static Vector2 Pos(NoteObj n) => new(n.notePositionX, n.notePositionY);
}

public sealed class ResultTextTests
{
    [Theory]
    [InlineData(0.75f, 0.5f, "+25.00%")]
    [InlineData(0.5f, 0.5f, "+0.00%")]
    [InlineData(0.5f, 0.75f, "-25.00%")]
    public void TheDifferenceCarriesPlusOnlyForNoLoss(float accuracy, float best, string expected) =>
        Assert.Equal(expected, ZrTheaterPanelController.DifferenceText(accuracy, best));

    [Theory]
    [InlineData(0.5f, -1f, 5f, 0.1f, 2.0f)]
    [InlineData(0f, -1f, 5f, 0.1f, -1.0f)]
    [InlineData(1.2f, -1f, 5f, 0.1f, 5.0f)]
    [InlineData(0.52f, -1f, 5f, 0.1f, 2.1f)]
    public void TheNoteSpeedValueIsTheClampedBlendInSteps(float input, float lo, float hi, float step, float expected) =>
        Assert.Equal(expected, InGameVelocityOptimizePanelController.QuantizeOptimizerValue(input, lo, hi, step), 3);
}

/// <summary>The play scene built by its builder, driven by the scene stack with virtual time and a virtual audio output.</summary>
public sealed class TheaterSceneTests : IDisposable
{
    /// <summary>Registers the play scene and brings up the services a play needs: the audio cache and the scene stack.</summary>
    internal static ZrEternalGameStateController StartServices(Tests.Gameplay.Audio.SongSheetFixture fx)
    {
        ZrTheaterNavigationController.RandomSource = () => new Random(3);
        ZrPlaySceneRegistration.Register();
        SceneManager.Register("Menu Stand-in", _ => { });
        var services = new GameObject("Services");
        EngineObject.KeepAcrossLoads(services);
        services.AddComponent<ZrDiscreteAudioDataManager>(c => c.discreteAcbs = fx.Collection);
        return services.AddComponent<ZrEternalGameStateController>();
    }

    private readonly Tests.Gameplay.Audio.SongSheetFixture fx = new(songs: 1);
    private ZrEternalGameStateController stack = null!;

    public TheaterSceneTests()
    {
        ZrPlaySettings.Current = new ZrPlaySettings();
        stack = StartServices(fx);
        Step();
    }

    public void Dispose()
    {
        fx.Dispose();
        ZrScoringSystem.DisposeCurrentInstance();
        // A play that ended schedules a score sync that waits on this run's main thread; do not let it block later runs.
        Zr.Threading.ZrLongTermTaskManager.ForgetAll();
        Zr.Threading.ZrMainThreadDispatcher.ClearPending();
    }

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) { fx.Render(800); fx.Host.Step(1.0 / 60); }
    }

    private static ZrTuneInfo Tune => new() { ID = "CH_T", Title = "T", Artist = "A", AudioSourceID = "AS_1", DifficultyName = "BASIC", DifficultyLevel = 3 };

    private void HandOver(List<NoteObj> notes, ZrInGameParameter p, List<BPMObj>? bpms = null, float factorX = 1f)
    {
        ZrStateSaver.StoredTuneInfo = Tune;
        ZrStateSaver.StoredWrapper = new ZrNoteBPMWrapper(bpms ?? new List<BPMObj> { Tempo(0, 2400) }, notes) { GlobalCoordinateModifierX = factorX };
        ZrStateSaver.StoredInGameParameter = p;
        stack.TransitToSceneryScene(stack.CurrentScenerySceneName, ZrEternalGameStateController.FunctionScene.Game, true);
    }

    private ZrTheaterNavigationController? Nav => EngineObject.FindFirst<ZrTheaterNavigationController>();

    private static ZrInGameParameter Quick(bool display = true, bool autoplay = false) => ZrInGameParameter.generalGameplayParameter with
    {
        shouldShowVelocityOptimizer = false, shouldDisplayFinalScore = display, useAutoplay = autoplay,
    };

    [Fact]
    public void MirroringFollowsTheCoordinateFactorAndTheStoredChartKeepsItsPositions()
    {
        var note = Note(1, x: 100, y: 50);
        HandOver(new List<NoteObj> { note }, Quick() with { shouldFlipHorizontally = true, shouldFlipVertically = true }, factorX: 2f);
        Assert.True(fx.Host.StepUntil(() => Nav?.PlayNoteList.Count == 1));
        Assert.Equal(-200f, Nav!.PlayNoteList[0].notePositionX);
        Assert.Equal(-50f, Nav.PlayNoteList[0].notePositionY);
        Assert.Equal(100f, note.notePositionX);
    }

    [Theory]
    [InlineData("empty tempo list")]
    [InlineData("bpm zero")]
    public void AChartThatCannotBeTimedReturnsWithALoggedError(string fault)
    {
        List<BPMObj> bpms = fault switch
        {
            "empty tempo list" => new List<BPMObj>(),
            "bpm zero" => new List<BPMObj> { Tempo(0, 0) },
            _ => new List<BPMObj> { Tempo(4, 120) },
        };
        var notes = fault.StartsWith("hold") ? new List<NoteObj> { Note(1, T.Hold, endMeasure: 2) } : new List<NoteObj> { Note(1) };
        HandOver(notes, Quick(), bpms);
        Step(5);
        Assert.True(fx.Host.StepUntil(() => stack.CurrentFunctionScene == ZrEternalGameStateController.FunctionScene.Title && !stack.IsTransitioning && Nav is null, 600));
        Assert.True(ZrStateSaver.GameplayAborted);
    }

    [Fact]
    public void MusicThatCannotBeLoadedLeavesCleanly()
    {
        HandOver(new List<NoteObj> { Note(1) }, Quick());
        ZrStateSaver.StoredTuneInfo = new ZrTuneInfo { ID = "CH_T", AudioSourceID = "AS_MISSING" };
        Assert.True(fx.Host.StepUntil(() => Nav?.FailureReason is not null, 600));
        Assert.True(fx.Host.StepUntil(() => Nav is null && !stack.IsTransitioning, 600));
        Assert.Equal(ZrEternalGameStateController.FunctionScene.Title, stack.CurrentFunctionScene);
    }

    [Fact]
    public void AnAutoplayPlayEndsWithAFullComboAndRecordsNothingEvenWithTheResultPanel()
    {
        HandOver(new List<NoteObj> { Note(1), Note(1.5f), Note(2, T.Hold, endMeasure: 2.5f) }, Quick(display: true, autoplay: true));
        int exits = 0;
        Assert.True(fx.Host.StepUntil(() => Nav is not null, 600));
        Nav!.WhenTheaterSceneExits.AddListener(() => exits++);
        for (int i = 0; i < 600 && exits == 0; i++) Step();
        Assert.Equal(1, exits);
        Assert.True(ZrScoringSystem.Instance!.scoreData.hasFullComboed);
        Assert.False(ZrPlayerDataManager.HasLocalHighScoreData("CH_T"));
    }

    [Fact]
    public void TheComboShowsItsNumberDimmedBelowTwo()
    {
        // The fixture's music lasts 0.1 s: at 2400 BPM a measure is 25 ms.
        HandOver(new List<NoteObj> { Note(1), Note(2), Note(3) }, Quick(autoplay: true));
        Assert.True(fx.Host.StepUntil(() => Nav?.clock?.IsTiming == true, 600));
        var panel = Nav!.panelController!;
        Assert.Equal("0", panel.ComboLabel!.Content);
        Assert.Equal(panel.ComboDisabledColor, panel.ComboLabel.Color);
        Assert.Equal(panel.ComboDisabledColor, panel.ComboCaption!.Color);
        for (int i = 0; i < 10 && ZrScoringSystem.Instance!.combo < 1; i++) Step();
        Assert.Equal("1", panel.ComboLabel.Content);
        Assert.Equal(panel.ComboDisabledColor, panel.ComboLabel.Color);
        for (int i = 0; i < 10 && ZrScoringSystem.Instance!.combo < 2; i++) Step();
        Assert.Equal("2", panel.ComboLabel.Content);
        Assert.Equal(Color.White, panel.ComboLabel.Color);
        Assert.Equal(Color.White, panel.ComboCaption.Color);
    }

    [Fact]
    public void DuringPlayTheHiddenResultPanelTakesNoTouchAndTheMeasureReadoutsRun()
    {
        HandOver(new List<NoteObj> { Note(3) }, Quick());
        Assert.True(fx.Host.StepUntil(() => Nav?.clock?.IsTiming == true, 600));
        var nav = Nav!;
        var panel = nav.panelController!;
        var back = panel.ResultPanel!.GameObject.GetComponentsInChildren<global::Engine.UI.Button>().First(b => b.GameObject.Name == "Back Button");
        int clicks = 0;
        back.OnClick.AddListener(() => clicks++);
        var canvas = back.GameObject.GetComponentInParent<global::Engine.UI.Canvas>()!;
        var pixel = canvas.CanvasToScreen(back.GameObject.Rect()!.CanvasBounds.Center);
        fx.Host.Press(0, pixel);
        Step();
        fx.Host.Release(0);
        Step();
        Assert.Equal(0, clicks);
        Assert.True(nav.IsAlive && nav.clock!.IsTiming);
        // The measure flash runs once the music plays; the readouts follow the clock.
        var flash = EngineObject.FindFirst<FlashWithMeasure>()!;
        Assert.True(flash.Enabled);
        Assert.Equal(FlashWithMeasure.AlphaAt(nav.clock.currentMeasureOffset, flash.FlashColor1, flash.FlashColor2), flash.groups[0].Alpha, 2);
        var bpm = EngineObject.FindFirst<TextBPMUpdate>()!;
        Assert.Equal("2400", bpm.text!.Content);
        var measure = EngineObject.FindFirst<TextMeasureUpdate>()!;
        Assert.Equal(nav.clock.currentMeasureCount.ToString(System.Globalization.CultureInfo.InvariantCulture), measure.text!.Content);
    }

    [Fact]
    public void TheAutoplayLabelFadesInAndOutOverHalfASecondOfGameTime()
    {
        var label = new GameObject("Autoplay", new RectTransform()).AddComponent<Text>();
        var visualizer = label.GameObject.AddComponent<AutoplayStatusVisualizer>(v => v.textGraphic = label);
        ZrScoringSystem.DisposeCurrentInstance();
        var scoring = ZrScoringSystem.GenerateNewInstance(new List<NoteObj> { Note(1) });
        Step();
        Assert.Equal(0f, label.CrossFadeAlphaValue);
        scoring.EnableAutoplay();
        Step(16); // about a quarter second
        Assert.InRange(label.CrossFadeAlphaValue, 0.2f, 0.8f);
        Step(30);
        Assert.Equal(1f, label.CrossFadeAlphaValue, 3);
        scoring.DisableAutoplay();
        Step(31);
        Assert.Equal(0f, label.CrossFadeAlphaValue, 3);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 0.575f)]
    [InlineData(1f, 0.15f)]
    [InlineData(1.5f, 0.15f)]
    public void TheMeasureFlashBlendsOverTheMeasure(float offset, float alpha) =>
        Assert.Equal(alpha, FlashWithMeasure.AlphaAt(offset, new Color(1, 1, 1, 1), new Color(1, 1, 1, 0.15f)), 3);

    [Fact]
    public void PauseFreezesClockAndMusicAndFocusLossPausesLikeTheButton()
    {
        // The fixture's music is short; a chart may not reach past it.
        HandOver(new List<NoteObj> { Note(1) }, Quick());
        Assert.True(fx.Host.StepUntil(() => Nav?.clock?.IsTiming == true, 600));
        var nav = Nav!;
        var panel = nav.panelController!;
        fx.Host.Runtime.PostFocus(false);
        Step();
        Assert.True(nav.IsPaused);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(panel.PausePanel!.ActiveSelf);
        double t = nav.clock!.currentTime;
        Step(10);
        Assert.Equal(t, nav.clock.currentTime);
        nav.ResumeGame();
        Step(10);
        Assert.False(panel.PausePanel.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(nav.clock.currentTime > t);
    }

    [Fact]
    public void TheSceneWiresEffectsSoundsPanelsAndTheNoteCameraAndUnwiresThemWhenItLeaves()
    {
        HandOver(new List<NoteObj> { Note(2, x: 120, y: 60) }, Quick(display: false, autoplay: true));
        Assert.True(fx.Host.StepUntil(() => Nav?.clock?.IsTiming == true, 600));
        var effects = EngineObject.FindFirst<PlayEffectsController>()!;
        var sounds = EngineObject.FindFirst<PlayOnceController>()!;
        Assert.Same(effects, NoteBinding.HitEffects);
        Assert.Same(sounds, NoteBinding.HitSounds);
        Assert.NotNull(sounds.sfxSoundSource.CueSheet);

        // The scenery's animation shows the side panels through the link the scene set.
        var panels = Nav!.panelController!;
        Assert.NotNull(Zr.Presentation.Animations.ZrInGameAnimationLinks.ShowUpperAndBottomPanels);
        Zr.Presentation.Animations.ZrInGameAnimationLinks.ShowUpperAndBottomPanels!();
        Assert.True(panels.hasUpperAndBottonPanelShown);

        // The judged note leaves an explosion where it was hit, and a hit sound.
        var nav = Nav!;
        for (int i = 0; i < 300 && (ZrScoringSystem.Instance?.combo ?? 0) == 0; i++) Step();
        Step();
        var explosion = effects.GameObject.GetComponentsInChildren<ExplosionPlayback>().FirstOrDefault(e => e.GameObject.ActiveInHierarchy);
        Assert.NotNull(explosion);
        Assert.Equal(new Vector2(120, 60), new Vector2(explosion!.Transform.LocalPosition.X, explosion.Transform.LocalPosition.Y));
        Assert.NotNull(sounds.LastSource);

        // Only the note camera draws the play field, and it draws nothing else.
        var noteCamera = EngineObject.FindFirst<Camera>()!;
        Assert.Equal(ZrPlayFieldLayer.Mask, noteCamera.CullingMask);
        Assert.All(nav.GameObject.GetComponentsInChildren<Renderer>(includeInactive: true), r => Assert.Equal(ZrPlayFieldLayer.Layer, r.Layer));
        Assert.All(effects.GameObject.GetComponentsInChildren<Renderer>(includeInactive: true), r => Assert.Equal(ZrPlayFieldLayer.Layer, r.Layer));

        // The filter dims the scenery from between the cameras, on a root of its own.
        var filterCanvas = EngineObject.FindFirst<BGFilterController>()!.GameObject.GetComponentInParent<global::Engine.UI.Canvas>()!;
        Assert.Equal(ZrTheaterSceneBuilder.BackgroundFilterDepth, filterCanvas.CameraDepth);
        Assert.True(filterCanvas.CameraDepth < noteCamera.Depth);

        for (int i = 0; i < 2000 && (Nav is not null || stack.IsTransitioning); i++) Step();
        Assert.Null(Nav);
        Assert.Null(Zr.Presentation.Animations.ZrInGameAnimationLinks.ShowUpperAndBottomPanels);
        Assert.Null(NoteBinding.HitEffects);
    }

    [Fact]
    public void NotesLineUpWithTheirTouchAreasOnScreen()
    {
        HandOver(new List<NoteObj> { Note(3, x: 200, y: -120) }, Quick());
        Assert.True(fx.Host.StepUntil(() => Nav?.clock?.IsTiming == true, 600));
        var spawner = EngineObject.FindFirst<NoteSpawner>()!;
        for (int i = 0; i < 50 && spawner.NoteGroup!.GetComponentsInChildren<BasicMovementMod>().Count == 0; i++) Step();
        var mover = spawner.NoteGroup!.GetComponentsInChildren<BasicMovementMod>()[0];
        var area = spawner.CanvasNoteGroupRef!.GetComponentsInChildren<ZrTouchArea>()[0];
        var camera = EngineObject.FindFirst<Camera>()!;
        var hitPlanePoint = new Vector3(mover.PosX, mover.PosY, 0);
        var screen = camera.WorldToScreenPoint(hitPlanePoint);
        float scale = NoteTouchEventDispatcher.CanvasHeight / Screen.Height;
        var canvas = new Vector2((screen.X - Screen.Width / 2f) * scale, (screen.Y - Screen.Height / 2f) * scale);
        Assert.InRange(Vector2.Distance(canvas, area.AnchoredPosition), 0f, 1f);
    }
}
