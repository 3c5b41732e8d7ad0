using System.Globalization;
using Engine;
using Engine.UI;
using Zr;
using Zr.Menu.Settings;
using Zr.Networking;
using Zr.Online.News;
using Zr.Threading;

namespace Tests.Online.News;

public sealed class NewsFormatTests
{
    [Theory]
    [InlineData("PlayPreview:AS_X_PR", "AS_X_PR")]
    [InlineData("PlayPreview:AS_X_PR:with:colons", "AS_X_PR:with:colons")]
    [InlineData("PlayPreview:", "")]
    [InlineData("PlayPreview", null)]
    [InlineData("OpenPage:https://example.invalid", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void TheActionStringSplitsAtTheFirstColon(string? action, string? previewId)
    {
        var parsed = action.ToActionParameters();
        if (previewId is null) Assert.Null(parsed);
        else Assert.Equal(previewId, Assert.IsType<PlayPreviewActionParameters>(parsed).PreviewID);
    }

    [Theory]
    [InlineData("")]
    [InlineData("de-DE")]
    [InlineData("ja-JP")]
    public void TheDateShowsMonthBoldDayAndYearWithTheCulturesSeparator(string cultureName)
    {
        var culture = new CultureInfo(cultureName);
        var date = new DateTime(2026, 8, 4, 23, 30, 0);
        var month = culture.DateTimeFormat.AbbreviatedMonthGenitiveNames[7];
        var sep = culture.DateTimeFormat.DateSeparator;
        Assert.Equal($"{month}{sep}<b>4</b>{sep}2026", NewsListCell.FormatPublishDate(date, culture));
    }

    [Theory]
    [InlineData(90f, 1600, 900, 160f)]
    [InlineData(90f, 900, 900, 90f)]
    [InlineData(90f, 1600, 0, null)]
    public void ThePictureWidthFollowsItsAspectAndAZeroHeightGivesNone(float minHeight, int w, int h, float? expected) =>
        Assert.Equal(expected, NewsListCell.MinimumWidthFor(minHeight, w, h));

    [Theory]
    [InlineData("NW_SEASON_BANNER", true)]
    [InlineData("CV-1", true)]
    [InlineData("../IC_PLAYER", false)]
    [InlineData("sub/IC_PLAYER", false)]
    [InlineData("IC_PLAYER.png", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("", false)]
    public void OnlyAPlainIdBecomesAPicturePath(string id, bool plain) => Assert.Equal(plain, NewsListCell.IsPlainImageId(id));
}

/// <summary>Cells and the fetch, headless, with a stub fetch that the test completes.</summary>
public sealed class NewsListTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LogCapture log = new();

    public NewsListTests()
    {
        ZrMainThreadDispatcher.CreateDispatcher();
        new GameObject("assets").AddComponent<ZrAssetManager>();
        host.Step();
    }

    public void Dispose()
    {
        log.Dispose();
        ZrMainThreadDispatcher.ClearPending();
        host.Dispose();
    }

    private (NewsListCell Cell, GameObject Actions) Cell()
    {
        var root = new GameObject("cell", new RectTransform());
        Text T(string n) => new GameObject(n, new RectTransform(), root).AddComponent<Text>();
        var picture = new GameObject("picture", new RectTransform(), root);
        var image = picture.AddComponent<Image>();
        var layout = picture.AddComponent<LayoutElement>(l => l.MinHeight = 90);
        var actions = new GameObject("actions", new RectTransform(), root);
        var preview = new GameObject("preview", new RectTransform(), actions).AddComponent<PreviewButtonController>();
        var cell = root.AddComponent<NewsListCell>(c =>
        {
            c.titleLabel = T("title"); c.contentLabel = T("content"); c.publishDateLabel = T("date");
            c.contentImage = image; c.contentImageLayoutElement = layout;
            c.playPreviewButton = preview; c.actionButtonTransform = actions;
        });
        host.Step();
        return (cell, actions);
    }

    private static ZrPlayFabNewsContent Item(string title, string? image = null, params string[] actions) =>
        new() { Title = title, ContentText = "text", PublishDate = new DateTime(2026, 9, 3), ContentImageID = image!, Actions = actions.Length == 0 ? null! : actions };

    [Fact]
    public void ACellShowsItsPictureAndItsPreviewButtonOnlyWhenTheItemHasThem()
    {
        var (cell, actions) = Cell();
        cell.UpdateInformation(0, Item("banner", "NW_SEASON_BANNER", "PlayPreview:AS_LANTERNFALL_PR"));
        Assert.True(cell.contentImage!.GameObject.ActiveSelf);
        Assert.True(actions.ActiveSelf);
        Assert.Equal("AS_LANTERNFALL_PR", cell.playPreviewButton!.referencedId);
        Assert.True(host.StepUntil(() => cell.contentImage.Texture is not null, 30));
        Assert.Equal(90f * 800 / 450, cell.contentImageLayoutElement!.MinWidth, 2);

        cell.UpdateInformation(1, Item("plain", null, "PlayPreview"));
        Assert.False(cell.contentImage.GameObject.ActiveSelf);
        Assert.False(cell.playPreviewButton.GameObject.ActiveSelf);
        Assert.False(actions.ActiveSelf);

        cell.UpdateInformation(2, Item("escape", "../ZrTextures/IC_PLAYER"));
        Assert.False(cell.contentImage.GameObject.ActiveSelf);
        Assert.Contains(log.Errors, e => e.Contains("not a plain id"));
    }

    [Fact]
    public void APictureLoadThatArrivesAfterTheCellWasRefilledIsNotApplied()
    {
        var (cell, _) = Cell();
        cell.UpdateInformation(0, Item("first", "NW_SEASON_BANNER"));
        cell.UpdateInformation(1, Item("second", "NW_TIPS_SQUARE"));
        var stale = new Texture2D(4, 2, "stale");
        cell.ApplyPicture("ZrTextures/NW_SEASON_BANNER", stale);
        Assert.NotSame(stale, cell.contentImage!.Texture);
    }

    [Fact]
    public void TwentyItemsWithOneUnreadableBodyGiveNineteenRecords()
    {
        var refresh = new NewsListRefresh
        {
            Fetch = () => Task.FromResult<(List<ZrPlayFabNewsContent?>?, BackendErrorCode)>(
                (Enumerable.Range(0, 20).Select(i => i == 7 ? null : Item("n" + i)).ToList(), BackendErrorCode.Success)),
        };
        List<ZrPlayFabNewsContent>? shown = null;
        _ = refresh.RefreshNewsAsync(r => shown = r, _ => { });
        Assert.True(host.StepUntil(() => shown is not null, 60));
        Assert.Equal(19, shown!.Count);
        Assert.DoesNotContain(shown, n => n.Title == "n7");
        Assert.Equal("n8", shown[7].Title);
    }

    [Fact]
    public void AnOlderFetchThatEndsLastDoesNotOverwriteTheNewerOne()
    {
        var answers = new Queue<TaskCompletionSource<(List<ZrPlayFabNewsContent?>?, BackendErrorCode)>>();
        var older = new TaskCompletionSource<(List<ZrPlayFabNewsContent?>?, BackendErrorCode)>();
        var newer = new TaskCompletionSource<(List<ZrPlayFabNewsContent?>?, BackendErrorCode)>();
        answers.Enqueue(older); answers.Enqueue(newer);
        var refresh = new NewsListRefresh { Fetch = () => answers.Dequeue().Task };
        var applied = new List<string>();
        _ = refresh.RefreshNewsAsync(r => applied.Add(r[0].Title), _ => { });
        _ = refresh.RefreshNewsAsync(r => applied.Add(r[0].Title), _ => { });
        newer.SetResult((new List<ZrPlayFabNewsContent?> { Item("new") }, BackendErrorCode.Success));
        // The fetch's continuation may resume on a pool thread; wait for its hand-off before stepping frames.
        Assert.True(SpinWait.SpinUntil(() => ZrMainThreadDispatcher.PendingCount > 0, 5000));
        Assert.True(host.StepUntil(() => applied.Count == 1, 60));
        older.SetResult((new List<ZrPlayFabNewsContent?> { Item("old") }, BackendErrorCode.Success));
        Assert.True(SpinWait.SpinUntil(() => ZrMainThreadDispatcher.PendingCount > 0, 5000));
        host.StepFrames(10);
        Assert.Equal(new[] { "new" }, applied);
    }

    [Theory]
    [InlineData("error code")]
    [InlineData("faulted")]
    public void AFailedFetchIsLoggedAndReported(string how)
    {
        var refresh = new NewsListRefresh
        {
            Fetch = how == "faulted"
                ? () => Task.FromException<(List<ZrPlayFabNewsContent?>?, BackendErrorCode)>(new IOException("down"))
                : () => Task.FromResult<(List<ZrPlayFabNewsContent?>?, BackendErrorCode)>((null, BackendErrorCode.ConnectionError)),
        };
        BackendErrorCode? failed = null;
        bool applied = false;
        _ = refresh.RefreshNewsAsync(_ => applied = true, c => failed = c);
        Assert.True(host.StepUntil(() => failed is not null, 60));
        Assert.False(applied);
        Assert.Equal(how == "faulted" ? BackendErrorCode.Unknown : BackendErrorCode.ConnectionError, failed);
        Assert.Contains(log.Errors, e => e.Contains("news could not be fetched"));
    }
}
