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

    private static Text Caption(GameObject parent, string phrase, Vector2 position) =>
        ZrMenuUIBuilder.Label(ZrMenuUIBuilder.Rect(phrase, parent, new Vector2(0.5f, 1), position, new Vector2(700, 70), new Vector2(0.5f, 1)),
            phrase, 42, TextAnchor.MiddleLeft, color: ZrMenuUIBuilder.DimTextColor);

    private static Slider Slider(GameObject parent, string name, Vector2 position, float min, float max, float width = 800)
    {
        var track = ZrMenuUIBuilder.Rect(name, parent, new Vector2(0.5f, 1), position, new Vector2(width, 70), new Vector2(0.5f, 1));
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

    private static Text Value(GameObject parent, string name, Vector2 position) =>
        ZrMenuUIBuilder.Label(ZrMenuUIBuilder.Rect(name, parent, new Vector2(0.5f, 1), position, new Vector2(300, 80), new Vector2(0.5f, 1)),
            "", 60, TextAnchor.MiddleCenter, bold: true, localized: false);

    private static void Gameplay(GameObject content)
    {
        var section = Section(content, "Gameplay Settings", 900);

        Caption(section, "Settings/Gameplay/Offset", new Vector2(-200, -30));
        var offset = Slider(section, "Chart Offset Slider", new Vector2(-200, -110), -OffsetRangeMs, OffsetRangeMs);
        var offsetText = Value(section, "Chart Offset Value", new Vector2(500, -105));
        Button Small(string name, string caption, Vector2 p, Action a) =>
            ZrMenuUIBuilder.Button(section, name, caption, p, new Vector2(110, 80), a, new Vector2(0.5f, 1), 44, localized: false);

        Caption(section, "Settings/Gameplay/NoteSpeed", new Vector2(-200, -220));
        var track = ZrMenuUIBuilder.Rect("Note Speed Scrollbar", section, new Vector2(0.5f, 1), new Vector2(-200, -300), new Vector2(800, 70), new Vector2(0.5f, 1));
        var trackImage = ZrMenuUIBuilder.Fill(track, ZrMenuUIBuilder.ButtonColor, raycast: true);
        var handle = ZrMenuUIBuilder.Stretched("Handle", track);
        ZrMenuUIBuilder.Fill(handle, ZrMenuUIBuilder.AccentColor);
        var scrollbar = track.AddComponent<Scrollbar>(s => { s.HandleRect = handle.Rect(); s.TargetGraphic = trackImage; s.Size = 0.08f; });
        var speedText = Value(section, "Note Speed Value", new Vector2(500, -295));

        Caption(section, "Settings/Gameplay/TouchArea", new Vector2(-200, -410));
        var area = Slider(section, "Touch Area Slider", new Vector2(-200, -490), 0, TouchAreaRange);
        var areaText = Value(section, "Touch Area Value", new Vector2(500, -485));

        // The sample: a note against the touch area it gets in play; the square turns cyan while pressed.
        var sample = ZrMenuUIBuilder.Rect("Sample", section, new Vector2(0.5f, 1), new Vector2(-200, -720), new Vector2(10, 10));
        var areaSquare = ZrMenuUIBuilder.Rect("Touch Area Sample", sample, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(350, 350));
        var areaImage = ZrMenuUIBuilder.Fill(areaSquare, Color.White, raycast: true);
        areaImage.Color = Color.White;
        var note = ZrMenuUIBuilder.Rect("Note Sample", sample, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(250, 250));
        var noteImage = ZrMenuUIBuilder.Fill(note, ZrMenuUIBuilder.AccentColor.WithAlpha(0.85f));
        var areaScale = areaSquare.AddComponent<ZrScaleToFit>(f => f.MaxSide = 300);
        note.AddComponent<ZrScaleToFit>(f => { f.MaxSide = 300; f.Reference = areaSquare.Rect(); });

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
        Small("Offset Minus", "-", new Vector2(-700, -105), () => controller.DecreaseChartOffset(1));
        Small("Offset Plus", "+", new Vector2(300, -105), () => controller.IncreaseChartOffset(1));
        Small("Area Minus", "-", new Vector2(-700, -485), () => controller.DecreasesTouchAreaSize(10));
        Small("Area Plus", "+", new Vector2(300, -485), () => controller.IncreasesTouchAreaSize(10));
        areaSquare.AddComponent<ZrPressRelay>(r => { r.Down = controller.TouchAreaSizeIndicatorImageTouchDown; r.Up = controller.TouchAreaSizeIndicatorImageTouchUp; });
        _ = areaScale;
    }

    private static void Language(GameObject content)
    {
        var section = Section(content, "Language Settings", 300);
        Caption(section, "Settings/Language", new Vector2(-250, -20));
        var tool = section.AddComponent<LocalizationSetLanguageTool>();
        (string Text, ZrLocale Locale)[] languages =
        {
            ("English", ZrLocale.English), ("日本語", ZrLocale.Japanese), ("한국어", ZrLocale.Korean), ("简体中文", ZrLocale.SimplifiedChinese),
        };
        var backs = new (Graphic? Back, ZrLocale Locale)[languages.Length];
        for (int i = 0; i < languages.Length; i++)
        {
            var (text, locale) = languages[i];
            var button = ZrMenuUIBuilder.Button(section, "Language " + locale, text, new Vector2(-675 + i * 450, -160), new Vector2(420, 110),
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
