using System.Numerics;
using Engine;
using Engine.UI;
using Zr.UI;

namespace Zr.Selection;

/// <summary>Builds one tune cell: the template the grid's pooled list copies.</summary>
public static class ZrTuneCellBuilder
{
    public static readonly Vector2 CellSize = new(420, 480);

    private static GameObject Rect(string name, GameObject parent, Vector2 position, Vector2 size) => ZrLayout.Rect(name, parent, position, size);

    private static Text Label(GameObject parent, string name, Vector2 position, Vector2 size, float fontSize, bool bold = false, Color? color = null) =>
        ZrLayout.Label(parent, name, position, size, fontSize, bold, color, wrap: false);

    public static TuneCellController Build(GameObject parent)
    {
        var cell = Rect("Tune Cell", parent, Vector2.Zero, CellSize);
        var background = cell.AddComponent<Image>(i => i.Color = new Color(0.1f, 0.11f, 0.15f, 0.92f));
        var button = cell.AddComponent<Button>(b => b.TargetGraphic = background);

        var cover = Rect("Cover", cell, new Vector2(0, 80), new Vector2(280, 280)).AddComponent<Image>(i => { i.RaycastTarget = false; i.PreserveAspect = true; });

        var badge = Rect("Difficulty Badge", cell, new Vector2(-105, 208), new Vector2(200, 52));
        var badgeImage = badge.AddComponent<Image>(i => i.RaycastTarget = false);
        var badgeName = Label(badge, "Name", new Vector2(-30, 0), new Vector2(134, 48), 22, bold: true);
        var levelBack = Rect("Level Back", badge, new Vector2(68, 0), new Vector2(60, 44));
        levelBack.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.6f); i.RaycastTarget = false; });
        var level = Label(levelBack, "Level", Vector2.Zero, new Vector2(60, 44), 30, bold: true);
        var difficulty = badge.AddComponent<DifficultyLabelController>(d =>
        {
            d.difficultyLabelBackground = badgeImage;
            d.difficultyNameText = badgeName;
            d.difficultyLevelText = level;
        });

        var clear = Rect("Clear Label", cell, new Vector2(95, -45), new Vector2(192, 48)).AddComponent<Image>(i => { i.RaycastTarget = false; i.PreserveAspect = true; i.Enabled = false; });

        // Long titles run as a marquee inside their frame.
        var titleFrame = Rect("Title Frame", cell, new Vector2(0, -95), new Vector2(390, 56));
        titleFrame.AddComponent<RectMask>();
        var title = Label(titleFrame, "Title", Vector2.Zero, new Vector2(390, 56), 38, bold: true);
        title.GameObject.AddComponent<ContentSizeFitter>(f => f.HorizontalFit = FitMode.PreferredSize);
        titleFrame.AddComponent<UIHorizontalTextScroller>(s => { s.text = title; s.pauseDuration = 1.5f; s.scrollingSpeedPerSecond = 70f; });

        var artist = Label(cell, "Artist", new Vector2(0, -138), new Vector2(400, 36), 26, color: new Color(1, 1, 1, 0.75f));
        var score = Label(cell, "Score", new Vector2(0, -178), new Vector2(400, 42), 32, bold: true);
        score.Sprites = ZrTuneCellSprites.ScoreSprites;
        var id = Label(cell, "ID", new Vector2(0, -215), new Vector2(400, 28), 20, color: new Color(1, 1, 1, 0.5f));

        var lockGo = Rect("Lock", cell, Vector2.Zero, CellSize);
        lockGo.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.6f); i.RaycastTarget = false; });
        var lockIcon = Rect("Lock Icon", lockGo, new Vector2(0, 80), new Vector2(128, 128));
        lockIcon.AddComponent<Image>(i => { i.Texture = ZrTuneCellSprites.Lock; i.RaycastTarget = false; i.PreserveAspect = true; });
        lockGo.SetActive(false);

        var controller = cell.AddComponent<TuneCellController>(c =>
        {
            c.TuneCover = cover;
            c.selfButton = button;
            c.ClearStatusLabel = clear;
            c.TuneName = title;
            c.ArtistName = artist;
            c.TuneID = id;
            c.TuneScore = score;
            c.difficultyLabel = difficulty;
            c.lockStatusLabel = lockGo;
        });
        button.OnClick.AddListener(controller.GotoPanelWithTune);
        return controller;
    }
}
