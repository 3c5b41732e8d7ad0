using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Zr.Locale;

namespace Zr.UI;

/// <summary>Builds the unlock-notification overlay on its own canvas, kept across scene loads.</summary>
public static class ZrUnlockNotificationBuilder
{
    private static readonly Color PanelColor = new(0.09f, 0.1f, 0.14f, 0.97f);
    private static readonly Color AccentColor = new(0.35f, 0.75f, 1f, 1f);

    private static GameObject Rect(string name, GameObject parent, Vector2 position, Vector2 size) => ZrLayout.Rect(name, parent, position, size);

    private static Text Label(GameObject parent, string name, Vector2 position, Vector2 size, float fontSize, bool bold = false, Color? color = null) =>
        ZrLayout.Label(parent, name, position, size, fontSize, bold, color);

    private static Button TextButton(GameObject parent, string name, string caption, Vector2 position, Vector2 size, Color color)
    {
        var go = Rect(name, parent, position, size);
        go.AddComponent<Image>(i => i.Color = color);
        var button = go.AddComponent<Button>();
        var label = Label(go, "Caption", Vector2.Zero, size, size.Y * 0.45f, bold: true);
        label.Content = caption;
        return button;
    }

    public static ZrInGameNotificationController Build()
    {
        var root = new GameObject("Unlock Notification Canvas", new RectTransform());
        root.AddComponent<Canvas>(c => c.SortOrder = SortOrderSlots.Overlay);
        EngineObject.KeepAcrossLoads(root);

        var blockerGo = new GameObject("Input Blocker", new RectTransform(), root);
        blockerGo.Rect()!.Stretch();
        var blocker = blockerGo.AddComponent<RaycastArea>(r => r.RaycastTarget = false);

        var faderGo = new GameObject("Screen Dimmer", new RectTransform(), root);
        faderGo.Rect()!.Stretch();
        var fader = faderGo.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.78f); i.RaycastTarget = false; });

        var panel = Rect("Unlock Panel", root, ZrInGameNotificationController.HiddenPanelPosition, new Vector2(1500, 1240));
        panel.AddComponent<Image>(i => { i.Color = PanelColor; i.RaycastTarget = false; });
        panel.AddComponent<TweenCallbackMod_UI>();
        var heading = Label(panel, "Heading", new Vector2(0, 550), new Vector2(1400, 90), 64, bold: true, color: AccentColor);
        heading.GameObject.AddComponent<LocalizedText>(l => l.PhraseName = "UnlockNotificationPanel/Heading");

        var listGo = Rect("Unlock List", panel, new Vector2(0, 170), new Vector2(900, 600));
        listGo.AddComponent<RectMask>();
        var content = Rect("Content", listGo, Vector2.Zero, new Vector2(900, 600)).Rect()!;
        listGo.AddComponent<RaycastArea>();
        var scroll = listGo.AddComponent<ScrollRect>(s => { s.Content = content; s.Viewport = listGo.Rect(); s.Vertical = false; });
        var snap = listGo.AddComponent<HorizontalScrollSnap>(s => s.ScrollRect = scroll);
        var spares = Rect("Spare Cells", listGo, Vector2.Zero, Vector2.Zero);
        var list = spares.AddComponent<UnlockListController>(l =>
        {
            l.scrollSnap = snap;
            l.scrollContent = content;
            l.template = BuildCell;
        });

        var previous = TextButton(panel, "Previous Page", "<", new Vector2(-600, 170), new Vector2(140, 140), new Color(1, 1, 1, 0.12f));
        var next = TextButton(panel, "Next Page", ">", new Vector2(600, 170), new Vector2(140, 140), new Color(1, 1, 1, 0.12f));
        var pageLabel = Label(panel, "Page", new Vector2(0, -160), new Vector2(400, 50), 36, color: new Color(1, 1, 1, 0.6f));
        var comment = Label(panel, "Comment", new Vector2(0, -230), new Vector2(1300, 60), 40);
        var major = Label(panel, "Title", new Vector2(0, -320), new Vector2(1300, 90), 64, bold: true);
        var minor = Label(panel, "Artist", new Vector2(0, -400), new Vector2(1300, 60), 40, color: new Color(1, 1, 1, 0.75f));
        var continueButton = TextButton(panel, "Continue", "", new Vector2(0, -520), new Vector2(560, 120), AccentColor);
        continueButton.GameObject.FindChild("Caption")!.AddComponent<LocalizedText>(l => l.PhraseName = "UnlockNotificationPanel/Continue");

        var controller = root.AddComponent<ZrInGameNotificationController>(c =>
        {
            c.screenFader = fader;
            c.blockingGraphic = blocker;
            c.panelTransform = panel.Rect();
            c.unlockList = list;
            c.commentText = comment;
            c.majorTitleText = major;
            c.minorTitleText = minor;
        });
        continueButton.OnClick.AddListener(controller.Continue);
        previous.OnClick.AddListener(snap.PreviousScreen);
        next.OnClick.AddListener(snap.NextScreen);
        void ShowPage(int page)
        {
            var count = controller.currentDisplayedIds.Count;
            pageLabel.Content = count > 1 ? string.Format(CultureInfo.InvariantCulture, "{0} / {1}", page + 1, count) : "";
            previous.GameObject.SetActive(count > 1);
            next.GameObject.SetActive(count > 1);
            previous.Interactable = page > 0;
            next.Interactable = page < count - 1;
        }
        snap.OnPageChanged.AddListener(controller.UpdateTextDisplay);
        snap.OnPageChanged.AddListener(ShowPage);
        controller.Filled += () => ShowPage(snap.CurrentPage);
        return controller;
    }

    /// <summary>One page: the square cover with the chart's difficulty badge below it.</summary>
    public static UnlockListCellController BuildCell(GameObject parent)
    {
        var page = new GameObject("Unlock Cell", new RectTransform(), parent);
        page.Rect()!.SizeDelta = new Vector2(900, 600);
        var cover = Rect("Cover", page, new Vector2(0, 50), new Vector2(460, 460)).AddComponent<Image>(i => i.RaycastTarget = false);
        var badge = Rect("Difficulty Badge", page, new Vector2(0, -250), new Vector2(360, 80));
        var badgeImage = badge.AddComponent<Image>(i => i.RaycastTarget = false);
        var name = Label(badge, "Name", new Vector2(-60, 0), new Vector2(220, 70), 40, bold: true);
        var levelBack = Rect("Level Back", badge, new Vector2(125, 0), new Vector2(100, 66));
        levelBack.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.55f); i.RaycastTarget = false; });
        var level = Label(levelBack, "Level", Vector2.Zero, new Vector2(100, 66), 42, bold: true);
        var label = badge.AddComponent<DifficultyLabelController>(d =>
        {
            d.difficultyLabelBackground = badgeImage;
            d.difficultyNameText = name;
            d.difficultyLevelText = level;
        });
        return page.AddComponent<UnlockListCellController>(c => { c.itemImage = cover; c.difficultyLabel = label; });
    }
}
