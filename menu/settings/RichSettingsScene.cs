using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.UI;
using Zr.UI;
using Zr.Gameplay;
using Zr.Locale;

namespace Zr.Menu.Settings;

/// <summary>
/// Builds the settings scene: the live note field, the background filter, the top panel and one bar per
/// setting module. Bars are laid out to read at 16:9 and 4:3 (at most 1900 units wide).
/// </summary>
public static class RichSettingsScene
{
    public const string SceneName = "RichSettingsCore";
    public const float BarHeight = 300f;
    public const float BarWidth = 1900f;

    private static readonly Color PanelColor = new(0.04f, 0.05f, 0.09f, 0.6f);
    private static readonly Color ButtonColor = new(0.16f, 0.2f, 0.3f, 0.95f);
    private static readonly Color Accent = new(0.45f, 0.85f, 1f, 1f);

    public static void Register() => SceneManager.Register(SceneName, _ => Build());

    /// <summary>The scene's bars by name, in carousel order; the scene names are the titles' phrase keys.</summary>
    public static readonly string[] BarNames =
    {
        "Note Size", "Note Position", "Touch Area Position", "Note Appearance", "Indicator Distance", "Indicator Time",
        "Touch Point", "Measure Lines", "Hit Sounds", "Hit Sound Volume", "Background Filter", "Resolution", "Anti-Aliasing",
    };

    public static RichSettingsCoreController Build()
    {
        var root = new GameObject("Rich Settings");
        var field = ZrNoteFieldBuilder.Build(root);

        var filterCanvas = new GameObject("Background Filter Canvas", new RectTransform(), root);
        filterCanvas.AddComponent<Canvas>(c => c.CameraDepth = ZrTheaterSceneBuilder.BackgroundFilterDepth);
        var filterObject = Stretch("Background Filter", filterCanvas);
        var filterImage = Fill(filterObject, Color.Black);
        filterImage.CrossFadeAlpha(0f, 0f, true);
        var filter = filterObject.AddComponent<BGFilterController>(f => f.BGFilterGraphic = filterImage);

        var canvasObject = new GameObject("Rich Settings Canvas", new RectTransform(), root);
        canvasObject.AddComponent<Canvas>(c => c.SortOrder = 10);

        // Top panel, hidden above the screen until the scene's reset slides it in.
        var upper = Rect("Upper Panel", canvasObject, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, RichSettingsCoreController.UpperPanelHiddenY), new Vector2(0, 200));
        upper.AddComponent<TweenCallbackMod_UI>();
        Fill(upper, PanelColor);
        var exit = MakeButton(upper, "Exit Button", "<", new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(160, 150), new Vector2(0, 0.5f));
        var previous = MakeButton(upper, "Previous Bar Button", "<<", new Vector2(0.5f), new Vector2(-420, 0), new Vector2(150, 150));
        var next = MakeButton(upper, "Next Bar Button", ">>", new Vector2(0.5f), new Vector2(420, 0), new Vector2(150, 150));
        var title = Label(upper, "Setting Title", new Vector2(0.5f), Vector2.Zero, new Vector2(640, 150), 64, TextAnchor.MiddleCenter, "", true);
        var toggle = MakeButton(upper, "Toggle Settings Button", "", new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(360, 150), new Vector2(1, 0.5f));
        var toggleText = toggle.GameObject.GetComponentInChildren<Text>()!;
        toggleText.FontSize = 44;

        // Bars along the bottom edge, each hidden below the screen until it is focused.
        var bars = new List<RectTransform>();
        var strip = Rect("Setting Bars", canvasObject, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(BarWidth, BarHeight));
        GameObject Bar(string name)
        {
            var bar = Rect(name, strip, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, -BarHeight), new Vector2(0, BarHeight));
            bar.AddComponent<TweenCallbackMod_UI>();
            Fill(bar, PanelColor);
            bars.Add(bar.Rect()!);
            return bar;
        }

        var manipulator = field.Manipulator;
        foreach (var name in BarNames)
        {
            var bar = Bar(name);
            switch (name)
            {
                case "Note Size":
                    StepRow(bar, bar.AddComponent<NoteSizeSettingModuleController>(m => m.manipulator = manipulator), 0.05f, (m, d) => m.IncreaseShift(d));
                    break;
                case "Note Position":
                    StepRow(bar, bar.AddComponent<NotePositionShiftSettingModuleController>(m => m.manipulator = manipulator), 0.05f, (m, d) => m.IncreaseShift(d));
                    break;
                case "Touch Area Position":
                    StepRow(bar, bar.AddComponent<CentralShiftSettingModuleController>(m => m.manipulator = manipulator), 0.05f, (m, d) => m.IncreaseShift(d));
                    break;
                case "Note Appearance":
                    StepRow(bar, bar.AddComponent<NoteAppearanceDistanceSettingModuleController>(), 0.05f, (m, d) => m.IncreaseNoteAppearanceDistance(d));
                    break;
                case "Indicator Distance":
                    StepRow(bar, bar.AddComponent<MarkerTravelDistanceSettingModuleController>(), 25f, (m, d) => m.IncreaseMarkerTravelDistance(d));
                    break;
                case "Indicator Time":
                    StepRow(bar, bar.AddComponent<MarkerTravelTimeSettingModuleController>(), 0.25f, (m, d) => m.IncreaseMarkerTravelDistance(d));
                    break;
                case "Touch Point":
                    StepRow(bar, bar.AddComponent<TouchPointTransparencySettingModuleController>(m => m.manipulator = manipulator), 0.05f, (m, d) => m.IncreaseNoteAppearanceDistance(d));
                    break;
                case "Background Filter":
                    StepRow(bar, bar.AddComponent<BackgroundFilterSettingModuleController>(m => m.filter = filter), 0.05f, (m, d) => m.IncreaseBackgroundFiltering(d));
                    break;
                case "Hit Sound Volume":
                {
                    var module = bar.AddComponent<ShotSoundVolumeSettingModuleController>();
                    StepRow(bar, module, 0.1f, (m, d) => m.IncreaseVolume(d), module.Refresh);
                    break;
                }
                case "Measure Lines":
                    BuildMeasureLineBar(bar, field.MeasureLines);
                    break;
                case "Hit Sounds":
                    BuildShotSoundBar(bar, field.HitSounds);
                    break;
                case "Resolution":
                {
                    var dropdown = MakeDropdown(bar);
                    bar.AddComponent<ScreenResolutionSettingModuleController>(m => m.dropdown = dropdown);
                    break;
                }
                case "Anti-Aliasing":
                {
                    var dropdown = MakeDropdown(bar);
                    bar.AddComponent<AntiAliasingSettingModuleController>(m => m.dropdownField = dropdown);
                    break;
                }
            }
        }

        var controller = root.AddComponent<RichSettingsCoreController>(c =>
        {
            c.noteEntitiesParent = field.NoteGroup;
            c.AudioPlayerRef = field.Audio;
            c.clock = field.Clock;
            c.backgroundFilter = filter;
            c.upperPanel = upper.Rect();
            c.settingBarTransforms = bars;
            c.toggleButtonText = toggleText;
            c.settingTitleText = title;
        });
        exit.OnClick.AddListener(controller.Exit);
        previous.OnClick.AddListener(controller.PreviousSettingsBar);
        next.OnClick.AddListener(controller.NextSettingsBar);
        toggle.OnClick.AddListener(controller.ToggleSettingsBar);
        return controller;
    }

    // ----- bars -----

    /// <summary>[−] value [+] [reset]: each button runs its operation, then the module's refresh.</summary>
    private static void StepRow<T>(GameObject bar, T module, float delta, Action<T, float> increase, Action? refresh = null) where T : ZrFloatSettingModule
    {
        refresh ??= module.RefreshLabel;
        var label = Label(bar, "Value", new Vector2(0.5f), new Vector2(-100, 0), new Vector2(520, 160), 96, TextAnchor.MiddleCenter, "", true);
        module.label = label;
        var minus = MakeButton(bar, "Decrease Button", "-", new Vector2(0.5f), new Vector2(-520, 0), new Vector2(200, 180));
        var plus = MakeButton(bar, "Increase Button", "+", new Vector2(0.5f), new Vector2(320, 0), new Vector2(200, 180));
        var reset = MakeButton(bar, "Reset Button", "RESET", new Vector2(0.5f), new Vector2(680, 0), new Vector2(360, 180), phrase: "RichSettings/Bar/Reset");
        minus.OnClick.AddListener(() => { increase(module, -delta); refresh(); });
        plus.OnClick.AddListener(() => { increase(module, delta); refresh(); });
        reset.OnClick.AddListener(() => { module.ResetValue(); refresh(); });
    }

    private static void BuildMeasureLineBar(GameObject bar, MeasureLineSpawner spawner)
    {
        var box = Rect("Toggle", bar, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(-200, 0), new Vector2(180, 180));
        var background = Fill(box, ButtonColor);
        background.RaycastTarget = true;
        var check = Rect("Checkmark", box, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(120, 120));
        var mark = Fill(check, Accent);
        var toggle = box.AddComponent<Toggle>(t => { t.TargetGraphic = background; t.Graphic = mark; });
        var caption = Label(bar, "Caption", new Vector2(0.5f), new Vector2(250, 0), new Vector2(600, 160), 64, TextAnchor.MiddleLeft, "Show measure lines", phrase: "RichSettings/Bar/MeasureLineCaption");
        // The caption belongs to the switch: a tap on it switches too, as on the menu's labelled switches.
        caption.RaycastTarget = true;
        caption.GameObject.AddComponent<Button>().OnClick.AddListener(() => { if (toggle.IsInteractable()) toggle.IsOn = !toggle.IsOn; });
        var sound = bar.AddComponent<SoundActionWrapper>(w => w.source = UiSound());
        bar.AddComponent<MeasureLineSettingModuleController>(m => { m.toggle = toggle; m.spawner = spawner; m.buttonSound = sound; });
    }

    private static void BuildShotSoundBar(GameObject bar, PlayOnceController sounds)
    {
        var module = bar.AddComponent<ShotSoundSettingModuleController>(m => m.sfxCtrl = sounds);
        (string Caption, string Phrase, float X)[] columns =
        {
            ("Perfect", "RichSettings/Bar/Perfect", -620), ("Early / Late", "RichSettings/Bar/EarlyLate", 0), ("Miss", "RichSettings/Bar/Miss", 620),
        };
        for (int c = 0; c < columns.Length; c++)
        {
            var (caption, phrase, x) = columns[c];
            var column = Rect(caption, bar, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(x, 0), new Vector2(600, BarHeight));
            Label(column, "Caption", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(560, 60), 40, TextAnchor.MiddleCenter, caption, phrase: phrase);
            var label = Label(column, "Short Name", new Vector2(0.5f), new Vector2(0, -20), new Vector2(200, 120), 80, TextAnchor.MiddleCenter, "", true);
            var letterUp = MakeButton(column, "Letter Up", "A+", new Vector2(0.5f), new Vector2(-200, 40), new Vector2(150, 90));
            var letterDown = MakeButton(column, "Letter Down", "A-", new Vector2(0.5f), new Vector2(-200, -80), new Vector2(150, 90));
            var flavorUp = MakeButton(column, "Flavor Up", "1+", new Vector2(0.5f), new Vector2(200, 40), new Vector2(150, 90));
            var flavorDown = MakeButton(column, "Flavor Down", "1-", new Vector2(0.5f), new Vector2(200, -80), new Vector2(150, 90));
            var preview = MakeButton(column, "Preview", ">", new Vector2(0.5f), new Vector2(0, -100), new Vector2(150, 64));
            Action refresh;
            switch (c)
            {
                case 0:
                    module.perfectShotSoundLabel = label; refresh = module.RefreshPerfectShotSound;
                    Wire(letterUp, module.IncreasePerfectMainIndex, refresh); Wire(letterDown, module.DecreasePerfectMainIndex, refresh);
                    Wire(flavorUp, module.IncreasePerfectFlavorIndex, refresh); Wire(flavorDown, module.DecreasePerfectFlavorIndex, refresh);
                    preview.OnClick.AddListener(module.PreviewPerfectSound);
                    break;
                case 1:
                    module.earlyLateShotSoundLabel = label; refresh = module.RefreshEarlyLateShotSound;
                    Wire(letterUp, module.IncreaseEarlyLateMainIndex, refresh); Wire(letterDown, module.DecreaseEarlyLateMainIndex, refresh);
                    Wire(flavorUp, module.IncreaseEarlyLateFlavorIndex, refresh); Wire(flavorDown, module.DecreaseEarlyLateFlavorIndex, refresh);
                    preview.OnClick.AddListener(module.PreviewEarlyLateSound);
                    break;
                default:
                    module.missShotSoundLabel = label; refresh = module.RefreshMissShotSound;
                    Wire(letterUp, module.IncreaseMissMainIndex, refresh); Wire(letterDown, module.DecreaseMissMainIndex, refresh);
                    Wire(flavorUp, module.IncreaseMissFlavorIndex, refresh); Wire(flavorDown, module.DecreaseMissFlavorIndex, refresh);
                    preview.OnClick.AddListener(module.PreviewMissSound);
                    break;
            }
        }
    }

    private static void Wire(Button button, Action operation, Action refresh) => button.OnClick.AddListener(() => { operation(); refresh(); });

    private static Dropdown MakeDropdown(GameObject bar)
    {
        var o = Rect("Dropdown", bar, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(800, 170));
        var image = Fill(o, ButtonColor);
        image.RaycastTarget = true;
        var caption = Label(o, "Caption", new Vector2(0.5f), Vector2.Zero, new Vector2(760, 150), 72, TextAnchor.MiddleCenter, "", true);
        return o.AddComponent<Dropdown>(d => { d.TargetGraphic = image; d.CaptionText = caption; d.ItemHeight = 110; d.ItemFontSize = 56; });
    }

    private static AudioSource? UiSound()
    {
        var sheet = AudioKit.GetCueSheet("UISounds");
        return sheet is null ? null : new AudioSource { CueSheet = sheet, CueName = "Decide" };
    }

    // ----- small builders -----

    private static GameObject Rect(string name, GameObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size) =>
        ZrLayout.Rect(name, parent, anchorMin, anchorMax, pivot, position, size);

    private static GameObject Stretch(string name, GameObject parent) =>
        Rect(name, parent, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);

    private static Image Fill(GameObject o, Color color) => o.AddComponent<Image>(i => { i.Color = color; i.RaycastTarget = false; });

    private static Text Label(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, TextAnchor align,
        string content = "", bool bold = false, string? phrase = null)
    {
        var o = Rect(name, parent, anchor, anchor, new Vector2(0.5f), position, size);
        var t = o.AddComponent<Text>(t => { t.FontSize = fontSize; t.Alignment = align; t.Content = content; t.Bold = bold; t.Wrap = false; t.RaycastTarget = false; });
        if (phrase is not null) o.AddComponent<LocalizedText>(l => l.PhraseName = phrase);
        return t;
    }

    private static Button MakeButton(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Vector2? pivot = null, string? phrase = null)
    {
        var o = Rect(name, parent, anchor, anchor, pivot ?? new Vector2(0.5f), position, size);
        var image = o.AddComponent<Image>(i => i.Color = ButtonColor);
        var button = o.AddComponent<Button>(b => b.TargetGraphic = image);
        Label(o, "Caption", new Vector2(0.5f), Vector2.Zero, size, 54, TextAnchor.MiddleCenter, caption, true, phrase);
        return button;
    }
}
