using System.Numerics;
using Engine;
using Engine.UI;
using Zr.UI;

namespace Zr.Gameplay;

/// <summary>
/// The play's interface on one canvas (1536 units tall, as wide as the screen makes it; laid out to read at 16:9
/// and 4:3): filter, side panels, remaining-time bars, pause panel, note-speed panel and result panel.
/// </summary>
public sealed class ZrTheaterUiBuilder
{
    public ZrTheaterPanelController Panels = null!;
    public InGameVelocityOptimizePanelController Velocity = null!;
    public BGFilterController Filter = null!;
    public FlashWithMeasure MeasureFlash = null!;
    private Button pauseButton = null!, resumeButton = null!, pauseRestart = null!, pauseLeave = null!, resultBack = null!, resultRestart = null!;

    private static readonly Color Panel = ZrTheaterSceneBuilder.PanelColor;
    private static readonly Color Accent = ZrTheaterSceneBuilder.AccentColor;

    private static GameObject Rect(string name, GameObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size) =>
        ZrLayout.Rect(name, parent, anchorMin, anchorMax, pivot, position, size);

    private static GameObject Centered(string name, GameObject parent, Vector2 position, Vector2 size) =>
        Rect(name, parent, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), position, size);

    private static Image Fill(GameObject o, Color color)
    {
        var image = o.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    private static Text Label(GameObject parent, string name, Vector2 position, Vector2 size, float fontSize, TextAnchor align, string content = "", bool bold = false)
    {
        var o = Centered(name, parent, position, size);
        var t = o.AddComponent<Text>();
        t.FontSize = fontSize; t.Alignment = align; t.Content = content; t.Bold = bold; t.Wrap = false;
        t.RaycastTarget = false;
        if (Phrases.TryGetValue(content, out var phrase)) o.AddComponent<Zr.Locale.LocalizedText>(l => l.PhraseName = "Theater/" + phrase);
        return t;
    }

    // The fixed words of the play's interface and their phrases (resources/Localization/Theater).
    private static readonly Dictionary<string, string> Phrases = new(StringComparer.Ordinal)
    {
        ["COMBO"] = "Combo", ["AUTOPLAY"] = "Autoplay", ["BPM"] = "BPM", ["MEASURE"] = "Measure", ["TIME"] = "Time",
        ["PAUSED"] = "Paused", ["RESUME"] = "Resume", ["RESTART"] = "Restart", ["LEAVE"] = "Leave", ["NOTE SPEED"] = "NoteSpeed",
        ["PERFECT"] = "Perfect", ["FAST"] = "Fast", ["SLOW"] = "Slow", ["TOO FAST"] = "TooFast", ["TOO SLOW"] = "TooSlow",
        ["MAX COMBO"] = "MaxCombo", ["HIT"] = "Hit", ["BACK"] = "Back", ["RETRY"] = "Retry",
    };

    private static Button MakeButton(GameObject parent, string name, string caption, Vector2 position, Vector2 size)
    {
        var o = Centered(name, parent, position, size);
        var image = Fill(o, new Color(0.16f, 0.2f, 0.3f, 0.95f));
        var button = o.AddComponent<Button>();
        button.TargetGraphic = image;
        Label(o, "Caption", Vector2.Zero, size, 54, TextAnchor.MiddleCenter, caption, bold: true);
        return button;
    }

    public static ZrTheaterUiBuilder Build(GameObject root, MeasureClock clock, ZrAudioPlayer audio)
    {
        var b = new ZrTheaterUiBuilder();
        var canvasObject = new GameObject("Theater Canvas", new RectTransform(), root);
        var canvas = canvasObject.AddComponent<Canvas>(c => c.SortOrder = 10);
        var canvasRect = canvasObject.Rect()!;

        // Filter: its own full-screen canvas drawn between the scenery camera and the note camera, so it dims
        // the scenery and not the notes. A root of its own, since the filter outlives the scene to fade out.
        var filterCanvas = new GameObject("Background Filter Canvas", new RectTransform(), null);
        filterCanvas.AddComponent<Canvas>(c => c.CameraDepth = ZrTheaterSceneBuilder.BackgroundFilterDepth);
        var filterObject = Rect("Background Filter", filterCanvas, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var filterImage = Fill(filterObject, Color.Black);
        filterImage.RaycastTarget = false;
        filterImage.CrossFadeAlpha(0f, 0f, true);
        b.Filter = filterObject.AddComponent<BGFilterController>(f => f.BGFilterGraphic = filterImage);

        // Remaining-time bars along both sides.
        var bars = new List<RectTransform>();
        foreach (var (name, x) in new[] { ("Time Bar Left", 0f), ("Time Bar Right", 1f) })
        {
            var bar = Rect(name, canvasObject, new Vector2(x, 0), new Vector2(x, 0), new Vector2(x, 0), Vector2.Zero, new Vector2(14, 0));
            Fill(bar, Accent.WithAlpha(0.8f)).RaycastTarget = false;
            bars.Add(bar.Rect()!);
        }
        canvasObject.AddComponent<TrackTimeProgressController>(t => { t.transforms = bars; t.player = audio; });

        // Upper panel: score, combo, autoplay status, pause.
        var upper = Rect("Upper Panel", canvasObject, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 232), new Vector2(0, 200));
        upper.AddComponent<TweenCallbackMod_UI>();
        Fill(upper, Panel).RaycastTarget = false;
        // Score and combo both inside the panel, so they leave the screen with it.
        var score = Label(upper, "Score", new Vector2(0, 30), new Vector2(800, 130), 100, TextAnchor.MiddleCenter, "0.00%", bold: true);
        var combo = Label(upper, "Combo", new Vector2(-10, -68), new Vector2(300, 60), 48, TextAnchor.MiddleRight, "0", bold: true);
        combo.GameObject.Rect()!.Pivot = new Vector2(1, 0.5f);
        var comboCaption = Label(upper, "Combo Caption", new Vector2(10, -68), new Vector2(300, 60), 40, TextAnchor.MiddleLeft, "COMBO");
        comboCaption.GameObject.Rect()!.Pivot = new Vector2(0, 0.5f);
        var autoplay = Label(upper, "Autoplay", Vector2.Zero, new Vector2(500, 100), 52, TextAnchor.MiddleLeft, "AUTOPLAY", bold: true);
        var ar = autoplay.GameObject.Rect()!;
        ar.AnchorMin = ar.AnchorMax = new Vector2(0, 0.5f); ar.Pivot = new Vector2(0, 0.5f); ar.AnchoredPosition = new Vector2(60, 0);
        autoplay.Color = new Color(1f, 0.75f, 0.3f, 1f);
        autoplay.GameObject.AddComponent<AutoplayStatusVisualizer>(v => v.textGraphic = autoplay);
        b.pauseButton = MakeButton(upper, "Pause Button", "II", Vector2.Zero, new Vector2(160, 160));
        var pr = b.pauseButton.GameObject.Rect()!;
        pr.AnchorMin = pr.AnchorMax = new Vector2(1, 0.5f); pr.Pivot = new Vector2(1, 0.5f); pr.AnchoredPosition = new Vector2(-40, 0);

        // A line under the upper panel that pulses once per measure (switched on when the music starts).
        var flashLine = Rect("Measure Flash", upper, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 8));
        Fill(flashLine, Accent).RaycastTarget = false;
        var flashGroup = flashLine.AddComponent<CanvasGroup>(g => { g.Alpha = 0f; g.BlocksRaycasts = false; });
        b.MeasureFlash = flashLine.AddComponent<FlashWithMeasure>(f => { f.clock = clock; f.groups.Add(flashGroup); });
        b.MeasureFlash.Enabled = false;

        // Bottom panel: tune and difficulty.
        var bottom = Rect("Bottom Panel", canvasObject, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, -232), new Vector2(0, 170));
        bottom.AddComponent<TweenCallbackMod_UI>();
        Fill(bottom, Panel).RaycastTarget = false;
        Text Left(string name, float y, float size, bool bold)
        {
            var t = Label(bottom, name, Vector2.Zero, new Vector2(1200, size * 1.4f), size, TextAnchor.MiddleLeft, "", bold);
            var r = t.GameObject.Rect()!;
            r.AnchorMin = r.AnchorMax = new Vector2(0, 0.5f); r.Pivot = new Vector2(0, 0.5f); r.AnchoredPosition = new Vector2(60, y);
            return t;
        }
        var tuneName = Left("Tune Name", 28, 62, true);
        var tuneArtist = Left("Tune Artist", -42, 40, false);
        // Tempo, measure and audio time, small in the middle of the bottom panel.
        Text Readout(string name, string caption, float x)
        {
            Label(bottom, name + " Caption", new Vector2(x, 24), new Vector2(220, 40), 28, TextAnchor.MiddleCenter, caption).Color = new Color(1f, 1f, 1f, 0.5f);
            return Label(bottom, name, new Vector2(x, -22), new Vector2(220, 56), 40, TextAnchor.MiddleCenter, "", bold: true);
        }
        var bpmText = Readout("BPM", "BPM", -240);
        var measureText = Readout("Measure", "MEASURE", 0);
        var timeText = Readout("Time", "TIME", 240);
        bottom.AddComponent<TextBPMUpdate>(t => { t.clock = clock; t.text = bpmText; });
        bottom.AddComponent<TextMeasureUpdate>(t => { t.clock = clock; t.text = measureText; });
        bottom.AddComponent<TextTimeUpdate>(t => t.text = timeText);
        var diffColour = Rect("Difficulty Colour", bottom, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(420, 110));
        var diffImage = Fill(diffColour, Color.White);
        diffImage.RaycastTarget = false;
        var diffName = Label(diffColour, "Difficulty Name", new Vector2(-60, 0), new Vector2(280, 100), 46, TextAnchor.MiddleCenter, "", true);
        diffName.Color = Color.Black;
        var diffLevel = Label(diffColour, "Difficulty Level", new Vector2(140, 0), new Vector2(140, 100), 60, TextAnchor.MiddleCenter, "", true);
        diffLevel.Color = Color.Black;

        // Pause panel.
        var pause = Rect("Pause Panel", canvasObject, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        Fill(pause, new Color(0, 0, 0, 0.6f));
        var pauseBox = Centered("Pause Box", pause, Vector2.Zero, new Vector2(900, 760));
        Fill(pauseBox, Panel);
        Label(pauseBox, "Title", new Vector2(0, 270), new Vector2(800, 120), 80, TextAnchor.MiddleCenter, "PAUSED", true);
        b.resumeButton = MakeButton(pauseBox, "Resume Button", "RESUME", new Vector2(0, 100), new Vector2(640, 140));
        b.pauseRestart = MakeButton(pauseBox, "Restart Button", "RESTART", new Vector2(0, -70), new Vector2(640, 140));
        b.pauseLeave = MakeButton(pauseBox, "Leave Button", "LEAVE", new Vector2(0, -240), new Vector2(640, 140));

        // Note-speed panel, hidden below the screen until the play asks for it.
        var velocityObject = Rect("Note Speed Panel", canvasObject, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, -475), new Vector2(1400, 420));
        velocityObject.AddComponent<TweenCallbackMod_UI>();
        Fill(velocityObject, Panel);
        Label(velocityObject, "Title", new Vector2(0, 150), new Vector2(1300, 80), 50, TextAnchor.MiddleCenter, "NOTE SPEED", true);
        var valueText = Label(velocityObject, "Value", new Vector2(-350, 60), new Vector2(500, 100), 76, TextAnchor.MiddleCenter, "", true);
        var comparison = Label(velocityObject, "Comparison", new Vector2(350, 60), new Vector2(600, 100), 56, TextAnchor.MiddleCenter);
        var track = Centered("Scrollbar", velocityObject, new Vector2(0, -70), new Vector2(1240, 90));
        var trackImage = Fill(track, new Color(0.12f, 0.14f, 0.2f, 1f));
        var handle = Rect("Handle", track, new Vector2(0, 0), new Vector2(0.1f, 1), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        Fill(handle, Accent).RaycastTarget = false;
        var scrollbar = track.AddComponent<Scrollbar>(s => { s.HandleRect = handle.Rect(); s.TargetGraphic = trackImage; s.Size = 0.1f; });
        var timer = Rect("Timer Bar", velocityObject, new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), Vector2.Zero, new Vector2(0, 14));
        Fill(timer, Accent).RaycastTarget = false;
        b.Velocity = velocityObject.AddComponent<InGameVelocityOptimizePanelController>(v =>
        {
            v.timerBarTransform = timer.Rect();
            v.NoteVelocityOptimizerScrollbar = scrollbar;
            v.NoteVelocityOptimizerDisplayText = valueText;
            v.NoteVelocityComparisonText = comparison;
            v.clock = clock;
            v.digitSound = DigitSound();
        });

        // Result panel: 1900 units wide so it fits a 4:3 canvas (2048 units).
        var result = Centered("Result Panel", canvasObject, Vector2.Zero, new Vector2(1900, 1200));
        result.AddComponent<TweenCallbackMod_UI>();
        result.AddComponent<CanvasGroup>();
        Fill(result, Panel);
        var cover = Centered("Background Tune Cover", result, new Vector2(-620, 180), new Vector2(520, 520));
        var coverImage = Fill(cover, new Color(1, 1, 1, 0.9f));
        coverImage.PreserveAspect = true;
        var resultTitle = Label(result, "Tune Name", new Vector2(260, 460), new Vector2(1200, 100), 70, TextAnchor.MiddleLeft, "", true);
        var resultArtist = Label(result, "Tune Artist", new Vector2(260, 370), new Vector2(1200, 70), 44, TextAnchor.MiddleLeft);
        var badgeObject = Centered("Difficulty Label", result, new Vector2(-620, -160), new Vector2(420, 100));
        var badgeImage = Fill(badgeObject, Color.White);
        var badgeName = Label(badgeObject, "Name", new Vector2(-60, 0), new Vector2(280, 90), 44, TextAnchor.MiddleCenter, "", true);
        badgeName.Color = Color.Black;
        var badgeLevel = Label(badgeObject, "Level", new Vector2(140, 0), new Vector2(140, 90), 56, TextAnchor.MiddleCenter, "", true);
        var badge = badgeObject.AddComponent<DifficultyLabelController>(d => { d.miniMode = true; d.difficultyLabelBackground = badgeImage; d.difficultyNameText = badgeName; d.difficultyLevelText = badgeLevel; });
        badgeLevel.Color = Color.Black;
        var finalResult = Label(result, "Final Result", new Vector2(260, 220), new Vector2(1200, 180), 150, TextAnchor.MiddleLeft, "", true);
        var difference = Label(result, "Changes Comparing With Hi Score", new Vector2(260, 100), new Vector2(1200, 70), 50, TextAnchor.MiddleLeft);
        difference.Color = Accent;
        var hue = Centered("Performance Hue", result, new Vector2(260, 10), new Vector2(1200, 60));
        var hueImage = Fill(hue, Color.White);
        Text Count(string name, string caption, float x, float y, Color colour)
        {
            Label(result, name + " Caption", new Vector2(x, y + 46), new Vector2(300, 50), 34, TextAnchor.MiddleCenter, caption).Color = colour;
            return Label(result, name, new Vector2(x, y - 10), new Vector2(300, 70), 56, TextAnchor.MiddleCenter, "0", true);
        }
        var perfect = Count("Perfect", "PERFECT", -100, -150, new Color(1f, 0.9f, 0.4f, 1f));
        var fast = Count("Fast", "FAST", 200, -150, new Color(0.4f, 0.7f, 1f, 1f));
        var slow = Count("Slow", "SLOW", 500, -150, new Color(1f, 0.5f, 0.4f, 1f));
        var tooFast = Count("Too Fast", "TOO FAST", 800, -150, new Color(0.6f, 0.6f, 0.7f, 1f));
        var tooSlow = Count("Too Slow", "TOO SLOW", 200, -300, new Color(0.6f, 0.6f, 0.7f, 1f));
        var highest = Count("Highest Combo", "MAX COMBO", 500, -300, Color.White);
        var total = Count("Total Hit Count", "HIT", 800, -300, Color.White);
        total.GameObject.Rect()!.SizeDelta = new Vector2(360, 70);
        b.resultBack = MakeButton(result, "Back Button", "BACK", new Vector2(-400, -480), new Vector2(560, 140));
        b.resultRestart = MakeButton(result, "Restart Button", "RETRY", new Vector2(400, -480), new Vector2(560, 140));

        // Touch markers over everything of the play, pointers pass through them.
        var markerCanvas = new GameObject("Touch Marker Canvas", new RectTransform(), root);
        markerCanvas.AddComponent<Canvas>(c => c.SortOrder = 20);
        var markerLayer = Rect("Touch Markers", markerCanvas, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        markerCanvas.AddComponent<ScreenTouchRippleController>(t =>
        {
            t.touchRippleEntityTemplate = () => ZrHitEffectTemplates.TouchRippleMarker();
            t.canvasTransform = markerLayer;
        });

        b.Panels = canvasObject.AddComponent<ZrTheaterPanelController>(p =>
        {
            p.clock = clock;
            p.backgroundFilter = b.Filter;
            p.CanvasTransform = canvasRect;
            p.UpperPanel = upper.Rect(); p.BottomPanel = bottom.Rect();
            p.RestartButtons = new[] { b.pauseRestart, b.resultRestart };
            p.PauseButton = b.pauseButton;
            p.ButtomPanelTuneName = tuneName; p.ButtomPanelTuneArtist = tuneArtist;
            p.ButtomPanelDifficultyName = diffName; p.ButtomPanelDifficultyLevel = diffLevel;
            p.ButtomPanelDifficultyColorLabel = diffImage;
            p.ResultPanel = result.Rect();
            p.FinalResult = finalResult; p.DifficultyLabel = badge; p.ChangesComparingWithHiScore = difference;
            p.HighestCombo = highest; p.TuneName = resultTitle; p.TuneArtist = resultArtist;
            p.PerformanceHueRawImage = hueImage; p.BackgroundTuneCover = coverImage;
            p.PerfectCountLabel = perfect; p.FastCountLabel = fast; p.SlowCountLabel = slow;
            p.TooFastCountLabel = tooFast; p.TooSlowCountLabel = tooSlow; p.TotalHitCountLabel = total;
            p.PausePanel = pause;
            p.ScoreLabel = score; p.ComboLabel = combo; p.ComboCaption = comboCaption; p.AutoplayLabel = autoplay;
        });
        return b;
    }

    private static Engine.Audio.AudioSource? DigitSound()
    {
        var sheet = Engine.Audio.AudioKit.GetCueSheet("UISounds");
        return sheet is null ? null : new Engine.Audio.AudioSource { CueSheet = sheet, CueName = "Decide" };
    }

    /// <summary>Binds every control of the interface to the play scene's controller.</summary>
    public void Wire(ZrTheaterNavigationController nav)
    {
        Panels.navigation = nav;
        pauseButton.OnClick.AddListener(nav.PauseGame);
        resumeButton.OnClick.AddListener(nav.ResumeGame);
        pauseRestart.OnClick.AddListener(nav.RestartFromPause);
        pauseLeave.OnClick.AddListener(nav.LeaveFromPause);
        resultBack.OnClick.AddListener(Panels.GoBackToMainMenuAfterFinalResult);
        resultRestart.OnClick.AddListener(Panels.RestartAfterFinalResult);
    }
}
