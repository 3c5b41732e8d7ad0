using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Zr.Locale;
using Zr.Networking;
using Zr.Presentation;
using Zr.Threading;
using Panel = Zr.Menu.ZrPanelController.Panel;

namespace Zr.Menu.Profile;

/// <summary>
/// The profile panel: the name (sent when editing ends, not per keystroke), the icon, the backend account id,
/// a hint when the account has no recovery e-mail, and the statistics rows.
/// <list type="bullet">
/// <item>The listeners on the static name and icon variables are removed on dismissal and on destruction.</item>
/// <item>A name or icon change the backend refuses is logged and shown as failed; the local value stays.</item>
/// <item>The recovery-e-mail answer is applied only while the panel still exists.</item>
/// </list>
/// </summary>
public class PlayerInfoPanelController : ZrPanelController
{
    public Image? iconImage;
    public InputField? nameInput;
    public Text? serviceIDLabel;
    public GameObject? missingRecoveryEmailAction;
    public StatisticsPoolingList? statisticsList;
    /// <summary>Shows a failed name or icon change; hidden otherwise.</summary>
    public Text? statusLabel;

    /// <summary>The recovery-e-mail question; tests replace it.</summary>
    public static Func<Task<bool?>> CheckRecoveryEmail = ZrPlayFabUtility.CheckUserRecoveryEmail;

    private Action<string>? nameListener, iconListener;
    private string? requestedIconPath;
    private Action<string>? endEdit;

    protected override void OnCreate()
    {
        if (nameInput is not null)
        {
            endEdit = UpdateName;
            nameInput.OnEndEdit.AddListener(endEdit);
        }
    }

    protected override void OnDestroy()
    {
        RemoveListeners();
        if (nameInput is not null && endEdit is not null) nameInput.OnEndEdit.RemoveListener(endEdit);
    }

    public override IEnumerator Appear(Panel fromWhere, Panel toWhere)
    {
        if (statusLabel is not null) statusLabel.Content = "";
        missingRecoveryEmailAction?.SetActive(false);
        _ = AskRecoveryEmail();

        RemoveListeners();
        nameListener = RefreshName;
        iconListener = RefreshIcon;
        ZrPlayerDataManager.PlayerName.OnValueChange += nameListener;
        ZrPlayerDataManager.PlayerIconID.OnValueChange += iconListener;
        RefreshName(ZrPlayerDataManager.PlayerName.Read());
        RefreshIcon(ZrPlayerDataManager.PlayerIconID.Read());

        if (serviceIDLabel is not null) serviceIDLabel.Content = ZrPlayFabUtility.UserID ?? "";

        var catalog = ZrFileSystemManager.Instance;
        var charts = catalog.Alive() ? catalog!.GetUnfilteredAvailableTuneInfoList() : Enumerable.Empty<ZrTuneInfo>();
        statisticsList?.UpdateList(PlayerProfileLogic.StatisticsRows(charts, ZrPlayerDataManager.ClearCountAchievement.Value));
        yield return null;
    }

    public override IEnumerator Dismiss(Panel fromWhere, Panel toWhere)
    {
        RemoveListeners();
        yield return null;
    }

    private void RemoveListeners()
    {
        if (nameListener is not null) ZrPlayerDataManager.PlayerName.OnValueChange -= nameListener;
        if (iconListener is not null) ZrPlayerDataManager.PlayerIconID.OnValueChange -= iconListener;
        nameListener = iconListener = null;
    }

    private async Task AskRecoveryEmail()
    {
        bool? hasEmail;
        try { hasEmail = await CheckRecoveryEmail().ConfigureAwait(false); }
        catch (Exception e)
        {
            Log.Warning($"The recovery e-mail could not be checked: {e.Message}");
            return;
        }
        if (hasEmail is null) return;
        await ZrMainThreadDispatcher.Execute(() =>
        {
            if (IsAlive && missingRecoveryEmailAction.Alive()) missingRecoveryEmailAction!.SetActive(hasEmail == false);
        }).ConfigureAwait(false);
    }

    /// <summary>Bound to the end of editing: the name is stored at once and sent; a refusal shows as failed.</summary>
    public void UpdateName(string newName)
    {
        if (newName == ZrPlayerDataManager.PlayerName.Read()) return;
        _ = PlayerProfileLogic.UpdateName(newName, code => ShowFailure("Profile/NameChangeFailed", code));
    }

    public void ShowFailure(string phrase, BackendErrorCode code)
    {
        if (!IsAlive || statusLabel is null) return;
        statusLabel.Content = ZrLocalizationExtension.ToTranslation(phrase) + $" ({(int)code})";
    }

    public void RefreshName(string name)
    {
        if (nameInput is not null) nameInput.SetTextWithoutNotify(name ?? "");
    }

    public void RefreshIcon(string iconID) => PlayerIconLoader.Load(iconID, p => requestedIconPath = p, () => requestedIconPath, () => iconImage);
}

/// <summary>The three icons to choose from.</summary>
public class PlayerIconSelectionPanelController : ZrPanelController
{
    public sealed class IconInfo
    {
        public string Name = "";
        public string ImageID = "";
    }

    public static readonly IReadOnlyList<IconInfo> AvailableIcons =
        PlayerProfileLogic.AvailableIcons.Select(i => new IconInfo { Name = i.Name, ImageID = i.ImageID }).ToList();

    public PlayerIconSelectionList? iconSelectionList;

    public override IEnumerator Appear(Panel fromWhere, Panel toWhere)
    {
        iconSelectionList?.UpdateList(AvailableIcons);
        yield return null;
    }
}

public class StatisticsPoolingListCell : ZrUIPoolingListCell<Pair<string, string>>
{
    public Text? title, content;

    public override void UpdateInformation(int index, Pair<string, string> data)
    {
        if (title is not null) title.Content = ZrLocalizationService.GetTranslation("Profile/Statistics/" + data.first) ?? data.first;
        if (content is not null) content.Content = data.second;
    }
}

public class StatisticsPoolingList : ZrUIPoolingList<Pair<string, string>, StatisticsPoolingListCell> { }

public class PlayerIconSelectionCell : ZrUIPoolingListCell<PlayerIconSelectionPanelController.IconInfo>
{
    public Text? nameLabel;
    public Image? image;
    public string imageID = "";
    public Button? button;
    private string? requestedPath;

    protected override void OnCreate() => button?.OnClick.AddListener(SetIcon);

    public override void UpdateInformation(int index, PlayerIconSelectionPanelController.IconInfo data)
    {
        if (nameLabel is not null) nameLabel.Content = ZrLocalizationService.GetTranslation("Profile/Icons/" + data.ImageID) ?? data.Name;
        imageID = data.ImageID;
        PlayerIconLoader.Load(imageID, p => requestedPath = p, () => requestedPath, () => image);
    }

    /// <summary>Bound to the cell's button: the icon changes at once and is sent; a refusal is logged.</summary>
    public void SetIcon()
    {
        if (string.IsNullOrEmpty(imageID)) return;
        _ = PlayerProfileLogic.SetIcon(imageID);
    }
}

public class PlayerIconSelectionList : ZrUIPoolingList<PlayerIconSelectionPanelController.IconInfo, PlayerIconSelectionCell> { }

// ----- builders -----

internal static class ProfileUI
{
    /// <summary>The banner: icon, name and level, at the top left of a panel.</summary>
    public static PlayerInfoBannerController Banner(GameObject parent, Vector2 position)
    {
        var root = ZrMenuUIBuilder.Rect("Player Banner", parent, new Vector2(0, 1), position, new Vector2(900, 170), new Vector2(0, 1));
        ZrMenuUIBuilder.Fill(root, ZrMenuUIBuilder.ButtonColor);
        var icon = ZrMenuUIBuilder.Rect("Icon", root, new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(140, 140), new Vector2(0, 0.5f));
        var iconImage = ZrUIBuilder.Image(icon, Color.White);
        iconImage.PreserveAspect = true;
        var name = ZrMenuUIBuilder.Rect("Name", root, new Vector2(0, 0.5f), new Vector2(190, 30), new Vector2(680, 80), new Vector2(0, 0.5f));
        var nameLabel = ZrMenuUIBuilder.Label(name, "", 56, TextAnchor.MiddleLeft, bold: true, localized: false);
        var level = ZrMenuUIBuilder.Rect("Level", root, new Vector2(0, 0.5f), new Vector2(190, -40), new Vector2(680, 60), new Vector2(0, 0.5f));
        var levelLabel = ZrMenuUIBuilder.Label(level, "", 40, TextAnchor.MiddleLeft, color: ZrMenuUIBuilder.AccentColor, localized: false);
        return root.AddComponent<PlayerInfoBannerController>(b => { b.iconImage = iconImage; b.nameLabel = nameLabel; b.levelLabel = levelLabel; });
    }
}

public sealed class PlayerInfoPanelBuilder : IZrMenuPanelBuilder
{
    public Panel Panel => Panel.PlayerInfo;

    public ZrPanelController Build(ZrMenuBuildContext menu)
    {
        var root = ZrMenuUIBuilder.Panel(menu.PanelParent, "Profile/Title/PlayerInfo");
        var nav = menu.Navigation;
        var centre = new Vector2(0.5f, 0.5f);

        // Left column: icon, its change button, name field, account id, hint.
        var icon = ZrMenuUIBuilder.Rect("Icon", root, centre, new Vector2(-700, 220), new Vector2(340, 340));
        var iconImage = ZrUIBuilder.Image(icon, Color.White);
        iconImage.PreserveAspect = true;
        ZrMenuUIBuilder.Button(root, "Change Icon Button", "Profile/ChangeIcon", new Vector2(-700, -10), new Vector2(440, 110),
            () => nav.GotoPanel(Panel.PlayerIconSelection), fontSize: 42);

        ZrMenuUIBuilder.Label(ZrMenuUIBuilder.Rect("Name Caption", root, centre, new Vector2(-250, 340), new Vector2(560, 60)), "Profile/NameCaption", 40,
            TextAnchor.MiddleLeft, color: ZrMenuUIBuilder.DimTextColor);
        var field = ZrMenuUIBuilder.Rect("Name Input", root, centre, new Vector2(-250, 250), new Vector2(560, 110));
        var fieldImage = ZrMenuUIBuilder.Fill(field, ZrMenuUIBuilder.ButtonColor, raycast: true);
        var fieldText = ZrMenuUIBuilder.Label(ZrMenuUIBuilder.Stretched("Text", field, 24, 0, 24, 0), "", 54, TextAnchor.MiddleLeft, localized: false);
        fieldText.RichText = false;
        var placeholder = ZrMenuUIBuilder.Label(ZrMenuUIBuilder.Stretched("Placeholder", field, 24, 0, 24, 0), "Profile/NamePlaceholder", 48,
            TextAnchor.MiddleLeft, color: ZrMenuUIBuilder.DimTextColor);
        var input = field.AddComponent<InputField>(f => { f.TextComponent = fieldText; f.Placeholder = placeholder; f.CharacterLimit = 25; f.TargetGraphic = fieldImage; });

        ZrMenuUIBuilder.Label(ZrMenuUIBuilder.Rect("Service ID Caption", root, centre, new Vector2(-250, 150), new Vector2(560, 50)), "Profile/ServiceID", 34,
            TextAnchor.MiddleLeft, color: ZrMenuUIBuilder.DimTextColor);
        var serviceId = ZrMenuUIBuilder.Label(ZrMenuUIBuilder.Rect("Service ID", root, centre, new Vector2(-250, 100), new Vector2(560, 50)), "", 34,
            TextAnchor.MiddleLeft, localized: false);
        var status = ZrMenuUIBuilder.Label(ZrMenuUIBuilder.Rect("Status", root, centre, new Vector2(-470, -120), new Vector2(1000, 60)), "", 38,
            TextAnchor.MiddleLeft, color: new Color(1f, 0.55f, 0.45f, 1f), localized: false);

        var hint = ZrMenuUIBuilder.Rect("Missing Recovery Email", root, centre, new Vector2(-470, -260), new Vector2(1000, 190));
        ZrMenuUIBuilder.Fill(hint, new Color(0.35f, 0.22f, 0.1f, 0.8f));
        ZrMenuUIBuilder.Label(ZrMenuUIBuilder.Rect("Hint", hint, centre, new Vector2(-150, 0), new Vector2(660, 170)), "Profile/MissingRecoveryEmail", 34,
            TextAnchor.MiddleLeft, wrap: true);
        ZrMenuUIBuilder.Button(hint, "Add Email Button", "Profile/AddEmail", new Vector2(330, 0), new Vector2(300, 120), nav.GotoRelinkEmail, fontSize: 38);
        hint.SetActive(false);

        // Right column: statistics.
        var statsArea = ZrMenuUIBuilder.Rect("Statistics", root, centre, new Vector2(560, 60), new Vector2(820, 560));
        ZrMenuUIBuilder.Fill(statsArea, new Color(0, 0, 0, 0.25f));
        statsArea.AddComponent<VerticalLayoutGroup>(l => { l.Spacing = 12; l.SetPadding(24); l.ChildControlHeight = true; l.ChildForceExpandHeight = false; });
        var cell = ObjectTemplate.Asset("Statistics Cell", parent =>
        {
            var go = new GameObject("Statistics Cell", new RectTransform(), parent);
            go.AddComponent<LayoutElement>(l => l.PreferredHeight = 110);
            var t = ZrMenuUIBuilder.Label(ZrMenuUIBuilder.Stretched("Title", go, 10, 0, 380, 0), "", 42, TextAnchor.MiddleLeft, localized: false);
            var c = ZrMenuUIBuilder.Label(ZrMenuUIBuilder.Stretched("Content", go, 380, 0, 10, 0), "", 60, TextAnchor.MiddleRight, bold: true, localized: false);
            go.AddComponent<StatisticsPoolingListCell>(s => { s.title = t; s.content = c; });
            return go;
        });
        var stats = statsArea.AddComponent<StatisticsPoolingList>(l => { l.listContentTransform = statsArea; l.cellTemplate = cell; l.isTemplateAsset = true; });

        return root.AddComponent<PlayerInfoPanelController>(c =>
        {
            c.iconImage = iconImage; c.nameInput = input; c.serviceIDLabel = serviceId;
            c.missingRecoveryEmailAction = hint; c.statisticsList = stats; c.statusLabel = status;
        });
    }
}

public sealed class PlayerIconSelectionPanelBuilder : IZrMenuPanelBuilder
{
    public Panel Panel => Panel.PlayerIconSelection;

    public ZrPanelController Build(ZrMenuBuildContext menu)
    {
        var root = ZrMenuUIBuilder.Panel(menu.PanelParent, "Profile/Title/PlayerIconSelection");
        ProfileUI.Banner(root, new Vector2(60, -40));
        var row = ZrMenuUIBuilder.Rect("Icons", root, new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(1800, 620));
        row.AddComponent<HorizontalLayoutGroup>(l => { l.Spacing = 60; l.ChildControlWidth = true; l.ChildForceExpandWidth = true; l.ChildControlHeight = true; l.ChildForceExpandHeight = true; });
        var cell = ObjectTemplate.Asset("Icon Cell", parent =>
        {
            var go = new GameObject("Icon Cell", new RectTransform(), parent);
            var background = ZrMenuUIBuilder.Fill(go, ZrMenuUIBuilder.ButtonColor, raycast: true);
            var button = go.AddComponent<Button>(b => b.TargetGraphic = background);
            var picture = ZrMenuUIBuilder.Rect("Image", go, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(380, 380));
            var image = ZrUIBuilder.Image(picture, Color.White);
            image.PreserveAspect = true;
            var name = ZrMenuUIBuilder.Rect("Name", go, new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(520, 80));
            var label = ZrMenuUIBuilder.Label(name, "", 52, bold: true, localized: false);
            go.AddComponent<PlayerIconSelectionCell>(c => { c.image = image; c.nameLabel = label; c.button = button; });
            return go;
        });
        var list = row.AddComponent<PlayerIconSelectionList>(l => { l.listContentTransform = row; l.cellTemplate = cell; l.isTemplateAsset = true; });
        return root.AddComponent<PlayerIconSelectionPanelController>(c => c.iconSelectionList = list);
    }
}
