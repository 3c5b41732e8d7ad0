using Engine;
using Engine.UI;
using Zr.UI;

namespace Zr.Selection;

/// <summary>
/// The pictures every tune cell shares, loaded once per run: the clear labels, the score text's sprite set
/// (9 local best, 10 uploading, 11 queued; the lower indexes are blank) and the lock. A missing picture is
/// logged once by the resource layer and leaves its place empty.
/// </summary>
public static class ZrTuneCellSprites
{
    private static Sprite[]? scoreSprites;
    private static ClearStatusLabelResolver? resolver;
    private static Texture2D? lockTexture;

    private static Sprite? Load(string id) =>
        Resources.Load<Texture2D>(ZrAssetManager.GetAssetResourcePath(id, ZrAssetManager.AssetType.Texture)) is { } t ? new Sprite(t, null, id) : null;

    public static IReadOnlyList<Sprite> ScoreSprites
    {
        get
        {
            if (scoreSprites is not null) return scoreSprites;
            var blank = new Sprite(new Texture2D(1, 1, "blank"));
            var sprites = Enumerable.Repeat(blank, 12).ToArray();
            sprites[9] = Load("UI_SCORE_LOCAL") ?? blank;
            sprites[10] = Load("UI_SCORE_UPLOADING") ?? blank;
            sprites[11] = Load("UI_SCORE_QUEUED") ?? blank;
            return scoreSprites = sprites;
        }
    }

    public static ClearStatusLabelResolver Resolver => resolver ??= new ClearStatusLabelResolver
    {
        noFullComboClearLabels = new[] { Load("UI_CLEAR_PLAYED"), Load("UI_CLEAR_CLEARED"), Load("UI_CLEAR_EXCELLENT") },
        fullComboClearLabels = new[] { Load("UI_CLEAR_PLAYED_FC"), Load("UI_CLEAR_CLEARED_FC"), Load("UI_CLEAR_EXCELLENT_FC") },
    };

    public static Texture2D? Lock => lockTexture ??= Load("UI_LOCK")?.Texture;
}
