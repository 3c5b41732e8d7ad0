using System.Numerics;
using Engine;
using Engine.UI;
using Zr.Presentation;
using Zr.UI;
using FS = Zr.ZrEternalGameStateController.FunctionScene;

namespace Zr.Selection;

/// <summary>The Playlist function scene "PlaylistCore": the number wheel, the chart roller, the scoreboard and the back control.</summary>
public static class ZrPlaylistScene
{
    public const string SceneName = "PlaylistCore";

    public static readonly Vector2 RollerCardSize = new(1150, 210);
    public static readonly Vector2 ScoreRowSize = new(1900, 170);

    public static void Register() => SceneManager.Register(SceneName, _ => Build());

    public static ZrPlaylistCoreNavigationController Build()
    {
        var (root, _) = ZrUIBuilder.Canvas("Playlist Canvas", 10);

        // The filter outlives the scene to fade out, so it is a root of its own, under the scene's canvas.
        var (filterRoot, _) = ZrUIBuilder.Canvas("Playlist Filter Canvas", 5);
        var filterObject = ZrUIBuilder.FullScreen("Background Filter", filterRoot);
        var filterImage = ZrUIBuilder.Image(filterObject, Color.Black);
        filterImage.CrossFadeAlpha(0f, 0f, true);
        var filter = filterObject.AddComponent<BGFilterController>(f => { f.BGFilterGraphic = filterImage; f.BGFilterTransparency = 0.55f; });

        // Number wheel: the running number of the chart to come.
        var wheel = ZrChartCard.Rect("Number Wheel", root, new Vector2(0.5f, 0.5f), new Vector2(-720, 0), new Vector2(360, 900));
        var wheelGroup = ZrMenuUIBuilder.Animated(wheel, 0f);
        ZrMenuUIBuilder.Label(ZrChartCard.Rect("Number Caption", wheel, new Vector2(0.5f, 1f), new Vector2(0, 20), new Vector2(360, 80)),
            "Playlist/Wheel/Caption", 44, bold: true, color: ZrMenuUIBuilder.DimTextColor);
        var digitGo = ZrChartCard.Rect("Digit", wheel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 240));
        var digitText = digitGo.AddComponent<Text>(t =>
        {
            t.FontSize = 210;
            t.Bold = true;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Color = Color.White;
            t.RaycastTarget = false;
        });
        var digit = digitGo.AddComponent<DigitalRollerDigitController>(d => d.text = digitText);
        var digitRoller = wheel.AddComponent<DigitRollerController>(r =>
        {
            r.digitTemplate = digit;
            r.verticalSpacing = 20;
            r.visibleSideDigits = 2;
            r.boundaryDigitVisible = false;
        });

        // Chart roller.
        var rollerArea = ZrChartCard.Rect("Chart Roller", root, new Vector2(0.5f, 0.5f), new Vector2(230, 0), new Vector2(RollerCardSize.X, 1200));
        var rollerGroup = ZrMenuUIBuilder.Animated(rollerArea, 0f);
        var cardTemplate = ObjectTemplate.Asset("Roller Card", parent => BuildRollerCard(parent).GameObject);
        var firstCard = BuildRollerCard(rollerArea);
        var roller = rollerArea.AddComponent<PlaylistRollerController>(r =>
        {
            r.itemTemplate = firstCard;
            r.itemCopyTemplate = cardTemplate;
            r.verticalSpacing = 30;
        });

        var scoreboard = BuildScoreboard(root);

        var controller = root.AddComponent<ZrPlaylistCoreNavigationController>(c =>
        {
            c.SceneType = FS.Playlist;
            c.digitRoller = digitRoller;
            c.digitRollerGroup = wheelGroup;
            c.playlistRoller = roller;
            c.playlistRollerGroup = rollerGroup;
            c.backgroundFilter = filter;
            c.scoreboard = scoreboard;
        });

        var back = ZrMenuUIBuilder.Button(root, "Back Button", "Playlist/Back", new Vector2(40, -40), new Vector2(340, 130),
            controller.ExitPlaylist, anchor: new Vector2(0, 1));
        back.RectTransform.Pivot = new Vector2(0, 1);
        return controller;
    }

    internal static PlaylistRollerItemController BuildRollerCard(GameObject parent)
    {
        var card = ZrChartCard.Build(parent, "Roller Card", RollerCardSize, raycast: false);
        var group = ZrMenuUIBuilder.Animated(card.Root, 0f);
        group.BlocksRaycasts = false;
        return card.Root.AddComponent<PlaylistRollerItemController>(c =>
        {
            c.titleText = card.Title;
            c.artistText = card.Artist;
            c.difficultyLabel = card.DifficultyLabel;
            c.tuneCoverImage = card.Cover;
            c.group = group;
        });
    }

    private static PlaylistScoreboardController BuildScoreboard(GameObject root)
    {
        var board = ZrMenuUIBuilder.Stretched("Scoreboard", root, 0, 60, 0, 200);
        ZrMenuUIBuilder.Animated(board, 0f);
        board.Rect()!.AnchoredPosition = new Vector2(-2400, 0);

        var header = ZrChartCard.Rect("Totals", board, new Vector2(0.5f, 1f), new Vector2(0, 0), new Vector2(ScoreRowSize.X, 220), new Vector2(0.5f, 1f));
        ZrMenuUIBuilder.Fill(header, ZrMenuUIBuilder.PanelColor);
        ZrMenuUIBuilder.Label(ZrChartCard.Rect("Caption", header, new Vector2(0, 0.5f), new Vector2(40, 50), new Vector2(700, 80), new Vector2(0, 0.5f)),
            "Playlist/Scoreboard/Total", 48, TextAnchor.MiddleLeft, bold: true, color: ZrMenuUIBuilder.DimTextColor);
        var total = ZrChartCard.Label(header, "Total Score", new Vector2(800, 50), new Vector2(1060, 110), 96, TextAnchor.MiddleRight, bold: true);
        var totalDetail = ZrChartCard.Label(header, "Total Detail", new Vector2(40, -60), new Vector2(1820, 60), 40, TextAnchor.MiddleRight);

        var rowsArea = ZrMenuUIBuilder.Stretched("Rows", board, 0, 0, 0, 240);
        var rowsRect = rowsArea.Rect()!;
        rowsRect.AnchorMin = new Vector2(0.5f, 0);
        rowsRect.AnchorMax = new Vector2(0.5f, 1);
        rowsRect.SizeDelta = new Vector2(ScoreRowSize.X + 60, -240);
        rowsRect.AnchoredPosition = new Vector2(0, -120);
        var (_, content) = ZrMenuUIBuilder.ScrollList(rowsArea, "Rows Scroll", 12, 12);

        return board.AddComponent<PlaylistScoreboardController>(b =>
        {
            b.cellTemplate = ObjectTemplate.Asset("Score Row", parent => BuildScoreRow(parent).GameObject);
            b.isTemplateAsset = true;
            b.listContentTransform = content;
            b.totalScoreText = total;
            b.totalScoreDetailText = totalDetail;
        });
    }

    internal static PlaylistScoreboardItemController BuildScoreRow(GameObject parent)
    {
        var card = ZrChartCard.Build(parent, "Score Row", ScoreRowSize, raycast: false, rightReserve: 1000);
        card.Root.AddComponent<LayoutElement>(e => { e.PreferredHeight = ScoreRowSize.Y; e.MinHeight = ScoreRowSize.Y; });
        float h = ScoreRowSize.Y;
        var score = ZrChartCard.Label(card.Root, "Score", new Vector2(-40, h * 0.14f), new Vector2(940, h * 0.5f), h * 0.4f,
            TextAnchor.MiddleRight, bold: true, anchor: new Vector2(1, 0.5f));
        score.GameObject.Rect()!.Pivot = new Vector2(1, 0.5f);
        var detail = ZrChartCard.Label(card.Root, "Detail", new Vector2(-40, -h * 0.26f), new Vector2(940, h * 0.3f), h * 0.19f,
            TextAnchor.MiddleRight, anchor: new Vector2(1, 0.5f));
        detail.GameObject.Rect()!.Pivot = new Vector2(1, 0.5f);
        var hue = ZrChartCard.Rect("Performance Hue", card.Root, new Vector2(0, 0), new Vector2(0, 0), new Vector2(ScoreRowSize.X, 8), new Vector2(0, 0))
            .AddComponent<Image>(i => i.RaycastTarget = false);
        return card.Root.AddComponent<PlaylistScoreboardItemController>(c =>
        {
            c.titleText = card.Title;
            c.artistText = card.Artist;
            c.difficultyLabel = card.DifficultyLabel;
            c.tuneCoverImage = card.Cover;
            c.scoreText = score;
            c.scoreDetailText = detail;
            c.performanceHueImage = hue;
        });
    }
}
