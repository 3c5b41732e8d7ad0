using System.Numerics;
using Zr.Locale;
using Engine;
using Engine.Audio;
using Engine.UI;
using Zr.Menu.Profile;
using Zr.Presentation;
using Zr.UI;

namespace Zr.Menu.Settings;

/// <summary>The in-menu settings panel's sections: gameplay (offset, note speed, touch area) and the language.</summary>
public static class SettingsPanelSections
{
    public const float OffsetRangeMs = 300f;
    public const float TouchAreaRange = 400f;

    public static void Build(GameObject content)
    {
        Gameplay(content);
        Language(content);
    }

    private static GameObject Section(GameObject content, string name, float height)
    {
        var go = new GameObject(name, new RectTransform(), content);
        go.AddComponent<LayoutElement>(l => { l.PreferredHeight = height; l.MinHeight = height; });
        ZrMenuUIBuilder.Fill(go, new Color(0, 0, 0, 0.22f));
        return go;
    }

    // Every row fits the narrowest panel (4:3 leaves ±800 canvas units inside the list): "-" [control] "+" value,
    // with the touch-area sample to the right of the rows, so the whole section shows when the panel opens.
    private const float ControlLeft = -640, ControlWidth = 680, RowHeight = 70, RowStep = 190;
    private const float ControlCentre = ControlLeft + ControlWidth / 2;

    private static float CaptionY(int row) => -30 - row * RowStep;
    private static float ControlY(int row) => -110 - row * RowStep;
    private static float ControlMiddleY(int row) => ControlY(row) - RowHeight / 2;

    private static Text Caption(GameObject parent, string phrase, float y, float left = ControlLeft) =>
        ZrMenuUIBuilder.Label(ZrMenuUIBuilder.Rect(phrase, parent, new Vector2(0.5f, 1), new Vector2(left + 350, y), new Vector2(700, 70), new Vector2(0.5f, 1)),
            phrase, 42, TextAnchor.MiddleLeft, color: ZrMenuUIBuilder.DimTextColor);

    private static GameObject Track(GameObject parent, string name, int row) =>
        ZrMenuUIBuilder.Rect(name, parent, new Vector2(0.5f, 1), new Vector2(ControlCentre, ControlY(row)), new Vector2(ControlWidth, RowHeight), new Vector2(0.5f, 1));

    private static Slider Slider(GameObject parent, string name, int row, float min, float max)
    {
        var track = Track(parent, name, row);
        var background = ZrMenuUIBuilder.Fill(track, ZrMenuUIBuilder.ButtonColor, raycast: true);
        var fillArea = ZrMenuUIBuilder.Stretched("Fill", track);
        fillArea.Rect()!.AnchorMax = new Vector2(0, 1);
        ZrMenuUIBuilder.Fill(fillArea, ZrMenuUIBuilder.AccentColor.WithAlpha(0.6f));
        return track.AddComponent<Slider>(s =>
        {
            s.TargetGraphic = background; s.FillRect = fillArea.Rect();
            s.MinValue = min; s.MaxValue = max; s.WholeNumbers = true;
        });
    }

    private static Text Value(GameObject parent, string name, int row) =>
        ZrMenuUIBuilder.Label(ZrMenuUIBuilder.Rect(name, parent, new Vector2(0.5f, 1), new Vector2(ControlLeft + ControlWidth + 290, ControlMiddleY(row)), new Vector2(240, 80)),
            "", 60, TextAnchor.MiddleCenter, bold: true, localized: false);

    private static void Gameplay(GameObject content)
    {
        var section = Section(content, "Gameplay Settings", 640);

        Caption(section, "Settings/Gameplay/Offset", CaptionY(0));
        var offset = Slider(section, "Chart Offset Slider", 0, -OffsetRangeMs, OffsetRangeMs);
        var offsetText = Value(section, "Chart Offset Value", 0);
        Button Small(string name, string caption, bool plus, int row, Action a) =>
            ZrMenuUIBuilder.Button(section, name, caption,
                new Vector2(plus ? ControlLeft + ControlWidth + 75 : ControlLeft - 75, ControlMiddleY(row)), new Vector2(110, 80), a,
                new Vector2(0.5f, 1), 44, localized: false);

        Caption(section, "Settings/Gameplay/NoteSpeed", CaptionY(1));
        var track = Track(section, "Note Speed Scrollbar", 1);
        var trackImage = ZrMenuUIBuilder.Fill(track, ZrMenuUIBuilder.ButtonColor, raycast: true);
        var handle = ZrMenuUIBuilder.Stretched("Handle", track);
        ZrMenuUIBuilder.Fill(handle, ZrMenuUIBuilder.AccentColor);
        var scrollbar = track.AddComponent<Scrollbar>(s => { s.HandleRect = handle.Rect(); s.TargetGraphic = trackImage; s.Size = 0.08f; });
        var speedText = Value(section, "Note Speed Value", 1);

        Caption(section, "Settings/Gameplay/TouchArea", CaptionY(2));
        var area = Slider(section, "Touch Area Slider", 2, 0, TouchAreaRange);
        var areaText = Value(section, "Touch Area Value", 2);

        // The sample: a note against the touch area it gets in play; the square turns cyan while pressed.
        var sample = ZrMenuUIBuilder.Rect("Sample", section, new Vector2(0.5f, 1), new Vector2(600, -330), new Vector2(10, 10));
        var areaSquare = ZrMenuUIBuilder.Rect("Touch Area Sample", sample, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(350, 350));
        var areaImage = ZrMenuUIBuilder.Fill(areaSquare, Color.White, raycast: true);
        areaImage.Color = Color.White;
        var note = ZrMenuUIBuilder.Rect("Note Sample", sample, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(250, 250));
        var noteImage = ZrMenuUIBuilder.Fill(note, ZrMenuUIBuilder.AccentColor.WithAlpha(0.85f));
        areaSquare.AddComponent<ZrScaleToFit>(f => f.MaxSide = SampleSide);
        note.AddComponent<ZrScaleToFit>(f => { f.MaxSide = SampleSide; f.Reference = areaSquare.Rect(); });

        var click = section.AddComponent<SoundActionWrapper>(w =>
        {
            var sheet = AudioKit.GetCueSheet("UISounds");
            if (sheet is not null) w.source = new AudioSource { CueSheet = sheet, CueName = "Decide" };
        });
        var controller = section.AddComponent<GameplaySettingsPanelConrtoller>(c =>
        {
            c.ChartOffsetSlider = offset; c.ChartOffsetDisplayText = offsetText;
            c.NoteVelocityOptimizerScrollbar = scrollbar; c.NoteVelocityOptimizerDisplayText = speedText;
            c.TouchAreaSizeSlider = area; c.TouchAreaSizeDisplayText = areaText; c.TouchAreaSizeIndicatorImage = areaImage;
            c.NoteImage = noteImage; c.clickSoundWrapper = click;
        });
        Small("Offset Minus", "-", false, 0, () => controller.DecreaseChartOffset(1));
        Small("Offset Plus", "+", true, 0, () => controller.IncreaseChartOffset(1));
        Small("Area Minus", "-", false, 2, () => controller.DecreasesTouchAreaSize(10));
        Small("Area Plus", "+", true, 2, () => controller.IncreasesTouchAreaSize(10));
        areaSquare.AddComponent<ZrPressRelay>(r => { r.Down = controller.TouchAreaSizeIndicatorImageTouchDown; r.Up = controller.TouchAreaSizeIndicatorImageTouchUp; });
    }

    /// <summary>The largest side the touch-area sample is drawn at; larger areas are scaled down with their note.</summary>
    public const float SampleSide = 300;

    private static void Language(GameObject content)
    {
        var section = Section(content, "Language Settings", 300);
        const float buttonWidth = 360, buttonStep = 390;
        Caption(section, "Settings/Language", -20, left: -1.5f * buttonStep - buttonWidth / 2);
        var tool = section.AddComponent<LocalizationSetLanguageTool>();
        (string Text, ZrLocale Locale)[] languages =
        {
            ("English", ZrLocale.English), ("日本語", ZrLocale.Japanese), ("한국어", ZrLocale.Korean), ("简体中文", ZrLocale.SimplifiedChinese),
        };
        var backs = new (Graphic? Back, ZrLocale Locale)[languages.Length];
        for (int i = 0; i < languages.Length; i++)
        {
            var (text, locale) = languages[i];
            var button = ZrMenuUIBuilder.Button(section, "Language " + locale, text, new Vector2((i - 1.5f) * buttonStep, -160), new Vector2(buttonWidth, 110),
                () =>
                {
                    tool.ChangeLanguage((int)locale);
                    // The bar's title was set from the panel's name, which has just been translated again.
                    ZrMainMenuNavigation.Find()?.RefreshCurrentPanelTitleDisplay();
                }, new Vector2(0.5f, 1), 46, localized: false);
            backs[i] = (button.TargetGraphic, locale);
        }
        // The language in use is marked; the mark follows every switch.
        section.AddComponent<ZrLanguageRefreshHook>(h => h.refresh = () =>
        {
            foreach (var (back, locale) in backs)
                if (back is not null)
                    back.Color = locale.ToPrettyString() == ZrLocalizationService.CurrentLanguage ? CurrentLanguageColor : ZrMenuUIBuilder.ButtonColor;
        });
    }

    public static readonly Color CurrentLanguageColor = new(0.2f, 0.45f, 0.65f, 1f);
}

/// <summary>Scales a sample down uniformly so its reference (or itself) fits a side; the sizes it shows stay true to each other.</summary>
public class ZrScaleToFit : Behaviour
{
    public float MaxSide = 300;
    public RectTransform? Reference;

    protected override void OnLateUpdate()
    {
        var reference = Reference ?? (RectTransform)Transform;
        float side = Math.Max(reference.SizeDelta.X, reference.SizeDelta.Y);
        float scale = side > MaxSide ? MaxSide / side : 1f;
        Transform.LocalScale = new Vector3(scale, scale, 1);
    }
}

/// <summary>Relays a press and its release on this object to two actions.</summary>
public class ZrPressRelay : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public Action? Down, Up;
    public void OnPointerDown(PointerEventData e) => Down?.Invoke();
    public void OnPointerUp(PointerEventData e) => Up?.Invoke();
}
