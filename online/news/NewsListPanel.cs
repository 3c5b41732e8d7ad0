using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Zr.Gameplay;
using Zr.Locale;
using Zr.Menu;
using Zr.Menu.Profile;
using Zr.Menu.Settings;
using Zr.Networking;
using Zr.Presentation;
using Panel = Zr.Menu.ZrPanelController.Panel;

namespace Zr.Online.News;

public class NewsListController : ZrUIPoolingList<ZrPlayFabNewsContent, NewsListCell> { }

/// <summary>
/// The news panel: fetches the backend's news each time it opens and shows them as cells. The appearance waits
/// for the fetch at most 1.5 s. A failed fetch ends the loading indicator with a message (and a log line);
/// an older fetch never overwrites the result of a newer one.
/// </summary>
public class NewsListPanelController : ZrPanelController
{
    public const double AppearanceWaitSeconds = 1.5;

    public NewsListController? NewsList;
    public GameObject? LoadingIndicator;
    public Text? loadingLabel;
    public Task? refreshNewsTask;
    public readonly NewsListRefresh Refresh = new();

    public override IEnumerator Appear(Panel fromWhere, Panel toWhere)
    {
        NewsList?.GameObject.SetActive(false);
        LoadingIndicator?.SetActive(true);
        if (loadingLabel is not null) loadingLabel.Content = ZrLocalizationExtension.ToTranslation("News/Loading");
        refreshNewsTask = RefreshNewsAsync();
        yield return null;
    }

    public override IEnumerator DidAppear()
    {
        var task = refreshNewsTask;
        if (task is null) { yield return null; yield break; }
        double until = Time.UnscaledTime + AppearanceWaitSeconds;
        while (!task.IsCompleted && Time.UnscaledTime < until) yield return null;
    }

    public Task RefreshNewsAsync() => Refresh.RefreshNewsAsync(Show, Failed);

    private void Show(List<ZrPlayFabNewsContent> records)
    {
        if (LoadingIndicator.Alive()) LoadingIndicator!.SetActive(false);
        if (!NewsList.Alive()) return;
        NewsList!.UpdateList(records);
        NewsList.GameObject.SetActive(true);
    }

    private void Failed(BackendErrorCode code)
    {
        if (LoadingIndicator.Alive()) LoadingIndicator!.SetActive(true);
        if (loadingLabel.Alive()) loadingLabel!.Content = ZrLocalizationExtension.ToTranslation("News/FetchFailed") + $" ({(int)code})";
    }
}

public sealed class NewsListPanelBuilder : IZrMenuPanelBuilder
{
    public Panel Panel => Panel.NewsList;

    public ZrPanelController Build(ZrMenuBuildContext menu)
    {
        var root = ZrMenuUIBuilder.Panel(menu.PanelParent, "News/Title/NewsList");
        // One preview player for the panel's preview buttons.
        root.AddComponent<ZrTunePreviewController>();
        var area = ZrMenuUIBuilder.Stretched("News Area", root, 0, 20, 0, 20);
        var width = ZrMenuUIBuilder.Rect("Column", area, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1900, 0));
        width.Rect()!.AnchorMin = new Vector2(0.5f, 0); width.Rect()!.AnchorMax = new Vector2(0.5f, 1);
        var (_, content) = ZrMenuUIBuilder.ScrollList(width, "News List", spacing: 24);

        var loading = ZrMenuUIBuilder.Rect("Loading Indicator", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1600, 140));
        var loadingLabel = ZrMenuUIBuilder.Label(loading, "", 56, localized: false, color: ZrMenuUIBuilder.DimTextColor);

        var cell = ObjectTemplate.Asset("News Cell", BuildCell);
        var list = content.AddComponent<NewsListController>(l => { l.listContentTransform = content; l.cellTemplate = cell; l.isTemplateAsset = true; });
        return root.AddComponent<NewsListPanelController>(c => { c.NewsList = list; c.LoadingIndicator = loading; c.loadingLabel = loadingLabel; });
    }

    /// <summary>Picture on the left (its width follows its aspect), texts beside it, the action area below the text.</summary>
    private static GameObject BuildCell(GameObject parent)
    {
        var go = new GameObject("News Cell", new RectTransform(), parent);
        ZrMenuUIBuilder.Fill(go, ZrMenuUIBuilder.ButtonColor.WithAlpha(0.55f));
        go.AddComponent<HorizontalLayoutGroup>(l =>
        {
            l.Spacing = 30; l.SetPadding(24);
            l.ChildControlWidth = true; l.ChildControlHeight = true; l.ChildForceExpandWidth = false; l.ChildForceExpandHeight = false;
        });
        go.AddComponent<LayoutElement>(l => l.MinHeight = 300);

        var picture = new GameObject("Picture", new RectTransform(), go);
        var image = ZrUIBuilder.Image(picture, Color.White);
        image.PreserveAspect = true;
        var pictureLayout = picture.AddComponent<LayoutElement>(l => { l.MinHeight = 252; l.MinWidth = 252; l.PreferredHeight = 252; });

        var texts = new GameObject("Texts", new RectTransform(), go);
        texts.AddComponent<LayoutElement>(l => l.FlexibleWidth = 1);
        texts.AddComponent<VerticalLayoutGroup>(l => { l.Spacing = 10; l.ChildControlHeight = true; l.ChildControlWidth = true; l.ChildForceExpandHeight = false; });
        Text Line(string name, float size, bool bold, Color colour, bool wrap)
        {
            var o = new GameObject(name, new RectTransform(), texts);
            var t = ZrMenuUIBuilder.Label(o, "", size, TextAnchor.UpperLeft, bold, colour, localized: false, wrap: wrap);
            o.AddComponent<LayoutElement>(l => l.MinHeight = size * 1.3f);
            return t;
        }
        var date = Line("Date", 34, false, ZrMenuUIBuilder.AccentColor, false);
        var title = Line("Title", 54, true, Color.White, true);
        title.RichText = false;
        var body = Line("Content", 38, false, ZrMenuUIBuilder.DimTextColor, true);
        body.RichText = false;

        var actions = new GameObject("Actions", new RectTransform(), texts);
        actions.AddComponent<LayoutElement>(l => { l.MinHeight = 100; l.PreferredHeight = 100; });
        var previewObject = ZrMenuUIBuilder.Rect("Preview Button", actions, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(420, 96), new Vector2(0, 0.5f));
        var background = ZrMenuUIBuilder.Fill(previewObject, ZrMenuUIBuilder.ButtonColor, raycast: true);
        var progress = ZrMenuUIBuilder.Rect("Progress", previewObject, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 96), new Vector2(0, 0.5f));
        ZrMenuUIBuilder.Fill(progress, ZrMenuUIBuilder.AccentColor.WithAlpha(0.45f));
        ZrMenuUIBuilder.Label(ZrMenuUIBuilder.Stretched("Caption", previewObject), "News/PlayPreview", 40, bold: true);
        var button = previewObject.AddComponent<Button>(b => b.TargetGraphic = background);
        var preview = previewObject.AddComponent<PreviewButtonController>(p => { p.referenceTransform = previewObject.Rect(); p.progressTransform = progress.Rect(); });
        button.OnClick.AddListener(preview.PlayPreview);

        go.AddComponent<NewsListCell>(c =>
        {
            c.titleLabel = title; c.contentLabel = body; c.publishDateLabel = date;
            c.contentImage = image; c.contentImageLayoutElement = pictureLayout;
            c.playPreviewButton = preview; c.actionButtonTransform = actions;
        });
        return go;
    }
}
