using System.Numerics;
using Engine;
using Engine.UI;
using Zr.UI;

namespace Zr.Selection;

/// <summary>The labels of one chart shown as a horizontal card: cover, title, artist and difficulty.</summary>
public sealed class ZrChartCardParts
{
    public required GameObject Root;
    public required Image Background;
    public required Image Cover;
    public required Text Title;
    public required Text Artist;
    public required Text DifficultyName;
    public required Text DifficultyLevel;
    public required Image DifficultyBoard;
    public required DifficultyLabelController DifficultyLabel;
}

/// <summary>Builds the chart cards of the playlist builder, the playlist roller and the scoreboard alike.</summary>
public static class ZrChartCard
{
    public static GameObject Rect(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name, new RectTransform(), parent);
        var rt = go.Rect()!;
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return go;
    }

    public static Text Label(GameObject parent, string name, Vector2 position, Vector2 size, float fontSize, TextAnchor alignment = TextAnchor.MiddleLeft,
        bool bold = false, Color? color = null, Vector2? anchor = null)
    {
        var go = Rect(name, parent, anchor ?? new Vector2(0, 0.5f), position, size, new Vector2(0, 0.5f));
        return go.AddComponent<Text>(t =>
        {
            t.FontSize = fontSize;
            t.Bold = bold;
            t.Alignment = alignment;
            t.Wrap = false;
            t.Color = color ?? Color.White;
            t.RaycastTarget = false;
        });
    }

    /// <summary>
    /// A card of the given size: the cover square at the left, title and artist beside it, the difficulty board
    /// (name and level) at the right. With <paramref name="raycast"/> the background takes presses.
    /// </summary>
    public static ZrChartCardParts Build(GameObject parent, string name, Vector2 size, bool raycast, float rightReserve = 0)
    {
        var root = new GameObject(name, new RectTransform(), parent);
        root.Rect()!.SizeDelta = size;
        var background = root.AddComponent<Image>(i => { i.Color = new Color(0.1f, 0.11f, 0.16f, 0.94f); i.RaycastTarget = raycast; });
        float h = size.Y;
        float pad = h * 0.1f;
        float coverSide = h - 2 * pad;
        var cover = Rect("Cover", root, new Vector2(0, 0.5f), new Vector2(pad, 0), new Vector2(coverSide, coverSide), new Vector2(0, 0.5f))
            .AddComponent<Image>(i => { i.RaycastTarget = false; i.PreserveAspect = true; });
        float textX = pad * 2 + coverSide;
        float boardW = h * 1.3f;
        float textW = size.X - textX - boardW - pad * 2 - rightReserve;
        // A mask clips what lies below it, not its own text: a long title sits in a clip so it stops before the board.
        var titleClip = Rect("Title Clip", root, new Vector2(0, 0.5f), new Vector2(textX, h * 0.16f), new Vector2(textW, h * 0.4f), new Vector2(0, 0.5f));
        titleClip.AddComponent<RectMask>();
        var title = Label(titleClip, "Title", Vector2.Zero, new Vector2(textW, h * 0.4f), h * 0.28f, bold: true);
        var artist = Label(root, "Artist", new Vector2(textX, -h * 0.22f), new Vector2(textW, h * 0.3f), h * 0.2f, color: new Color(1, 1, 1, 0.75f));
        var board = Rect("Difficulty Board", root, new Vector2(1, 0.5f), new Vector2(-pad - rightReserve, 0), new Vector2(boardW, coverSide), new Vector2(1, 0.5f));
        var boardImage = board.AddComponent<Image>(i => i.RaycastTarget = false);
        var dName = Rect("Name", board, new Vector2(0.5f, 0.5f), new Vector2(0, coverSide * 0.25f), new Vector2(boardW, coverSide * 0.4f))
            .AddComponent<Text>(t => { t.FontSize = coverSide * 0.24f; t.Bold = true; t.Alignment = TextAnchor.MiddleCenter; t.RaycastTarget = false; t.Color = Color.White; });
        var levelBack = Rect("Level Back", board, new Vector2(0.5f, 0.5f), new Vector2(0, -coverSide * 0.2f), new Vector2(boardW * 0.8f, coverSide * 0.45f));
        levelBack.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.6f); i.RaycastTarget = false; });
        var level = Rect("Level", levelBack, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(boardW * 0.8f, coverSide * 0.45f))
            .AddComponent<Text>(t => { t.FontSize = coverSide * 0.32f; t.Bold = true; t.Alignment = TextAnchor.MiddleCenter; t.RaycastTarget = false; t.Color = Color.White; });
        var label = board.AddComponent<DifficultyLabelController>(d =>
        {
            d.difficultyLabelBackground = boardImage;
            d.difficultyNameText = dName;
            d.difficultyLevelText = level;
        });
        return new ZrChartCardParts
        {
            Root = root, Background = background, Cover = cover, Title = title, Artist = artist,
            DifficultyName = dName, DifficultyLevel = level, DifficultyBoard = boardImage, DifficultyLabel = label,
        };
    }

    /// <summary>
    /// Shows a chart on a card's labels: title, artist, difficulty and the cover, through the card's own request so
    /// a card refilled with another chart never ends on the picture of the one before.
    /// </summary>
    public static void Show(ZrTuneInfo info, Text? title, Text? artist, DifficultyLabelController? difficulty, LatestTextureRequest cover)
    {
        if (title is not null) title.Content = info.Title ?? "";
        if (artist is not null) artist.Content = info.Artist ?? "";
        difficulty?.UpdateInformation(info);
        cover.Request(info.CoverID);
    }
}
