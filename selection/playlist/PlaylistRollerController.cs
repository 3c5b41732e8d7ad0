using System.Numerics;
using Engine;
using Engine.Tween;
using Engine.UI;
using Zr.Foundation.Maths;
using Zr.Gameplay;
using Zr.UI;

namespace Zr.Selection;

/// <summary>
/// Five chart cards on a vertical line around the chart in play: two before, the centre one and two after.
/// <see cref="positionAnchorNumber"/> moves them by card steps (−1 to 1); each card fades with its distance
/// from the centre line, and a card without a chart is never seen.
/// </summary>
public class PlaylistRollerController : Behaviour
{
    public const int CardCount = 5;

    // Scene data.
    public PlaylistRollerItemController? itemTemplate;
    /// <summary>How the cards after the first are made (a copy of the template under the roller).</summary>
    public ObjectTemplate? itemCopyTemplate;
    public float verticalSpacing;

    public float positionAnchorNumber;
    public PlaylistRollerItemController?[] itemGOList = new PlaylistRollerItemController?[CardCount];
    public ZrTuneInfo?[] infoArray = new ZrTuneInfo?[CardCount];
    public bool boundaryItemVisible;

    private bool built;

    protected override void OnStart() => EnsureBuilt();

    public void EnsureBuilt()
    {
        if (built || itemTemplate is null) return;
        built = true;
        itemGOList[0] = itemTemplate;
        for (int k = 1; k < CardCount; k++)
            itemGOList[k] = itemCopyTemplate?.Instantiate<PlaylistRollerItemController>(GameObject, out _);
        FillCards();
    }

    /// <summary>The cards show the charts around the playlist's cursor (none outside the playlist).</summary>
    public void FillCards()
    {
        var playlist = ZrStateSaver.StoredPlaylist;
        var catalog = ZrFileSystemManager.Instance;
        for (int k = 0; k < CardCount; k++)
        {
            var id = playlist?.GetTuneIdAtIndex(playlist.current - 2 + k);
            infoArray[k] = id is not null && catalog.Alive() ? catalog!.GetTuneInfo(id) : null;
            itemGOList[k]?.SetTuneInfo(infoArray[k]);
        }
        RefreshPositionAndTransparency();
        if (!boundaryItemVisible)
        {
            int centre = CentreIndex;
            for (int k = 0; k < CardCount; k++)
                if (k != centre && infoArray[k] is not null && itemGOList[k] is { } card) card.alpha = 0;
        }
    }

    private int CentreIndex => (int)positionAnchorNumber + 2;

    private Vector2 Step => new(0, (itemTemplate?.rect.height ?? 0) + verticalSpacing);

    public void SetNumberAndRefresh(float number)
    {
        EnsureBuilt();
        positionAnchorNumber = Math.Clamp(number, -1f, 1f);
        RefreshPositionAndTransparency();
    }

    private float DistanceAlpha(Vector2 position)
    {
        var step = Step.Y;
        var t = step > 0 ? MathF.Abs(position.Y) / (2 * step) : 0f;
        return ZrMath.LerpEaseOutQuad(1f, 0f, t);
    }

    public void RefreshPositionAndTransparency()
    {
        var step = Step;
        var basePosition = step * positionAnchorNumber;
        for (int k = 0; k < CardCount; k++)
        {
            var card = itemGOList[k];
            if (card is null) continue;
            card.position = basePosition - step * (k - 2);
            card.alpha = infoArray[k] is not null ? DistanceAlpha(card.position) : 0f;
        }
    }

    public void ToggleBoundaryItemVisibility()
    {
        int centre = CentreIndex;
        for (int k = 0; k < CardCount; k++)
        {
            var card = itemGOList[k];
            if (k == centre || card is null || infoArray[k] is null) continue;
            if (boundaryItemVisible)
                Tweens.Value(card.GameObject, card.alpha, 0f, 0.5f).SetEase(EaseType.EaseInQuad).OnUpdate("HandleCanvasGroupAlphaUpdate");
            else
                Tweens.Value(card.GameObject, 0f, DistanceAlpha(card.position), 0.5f).SetEase(EaseType.EaseOutQuad).OnUpdate("HandleCanvasGroupAlphaUpdate");
        }
        boundaryItemVisible = !boundaryItemVisible;
    }
}

/// <summary>One card of the roller.</summary>
public class PlaylistRollerItemController : Behaviour
{
    public RectTransform? rectTransform;
    public Text? titleText;
    public Text? artistText;
    public DifficultyLabelController? difficultyLabel;
    public Image? tuneCoverImage;
    public CanvasGroup? group;
    private LatestTextureRequest? cover;

    private RectTransform Rt => rectTransform ?? (RectTransform)Transform;

    public float alpha
    {
        get => group?.Alpha ?? 1f;
        set { if (group is not null) group.Alpha = value; }
    }

    public Vector2 position
    {
        get => Rt.AnchoredPosition;
        set => Rt.AnchoredPosition = value;
    }

    public Rect rect => Rt.rect;

    public void SetTuneInfo(ZrTuneInfo? info)
    {
        if (info is null) return;
        ZrChartCard.Show(info, titleText, artistText, difficultyLabel, cover ??= new LatestTextureRequest(() => tuneCoverImage));
    }
}

/// <summary>The board after the last chart: one row per recorded play and the summed totals.</summary>
public class PlaylistScoreboardController : Zr.Menu.ZrUIPoolingList<Pair<ZrTuneInfo, ZrScoringSystem>, PlaylistScoreboardItemController>
{
    public Text? totalScoreText;
    public Text? totalScoreDetailText;
    public bool isShown { get; private set; }

    public new void UpdateList(IReadOnlyCollection<Pair<ZrTuneInfo, ZrScoringSystem>> dataCollection)
    {
        base.UpdateList(dataCollection);
        var plays = dataCollection.Select(p => p.second).Where(s => s is not null).ToList();
        if (totalScoreText is not null) totalScoreText.Content = ZrPlaylistScoreFormat.TotalScore(plays);
        if (totalScoreDetailText is not null) totalScoreDetailText.Content = ZrPlaylistScoreFormat.TotalJudgementLine(plays);
    }

    public void Show()
    {
        Tweens.Value(GameObject, new Vector2(-2400, 0), Vector2.Zero, 1f).SetEase(EaseType.EaseOutQuart).OnUpdate("HandleSelfAnchoredPositionUpdate");
        Tweens.Value(GameObject, 0f, 1f, 1f).SetEase(EaseType.EaseOutQuart).OnUpdate("HandleCanvasGroupAlphaUpdate");
        isShown = true;
    }

    public void Hide()
    {
        Tweens.Value(GameObject, Vector2.Zero, new Vector2(2400, 0), 1f).SetEase(EaseType.EaseInQuart).OnUpdate("HandleSelfAnchoredPositionUpdate");
        Tweens.Value(GameObject, 1f, 0f, 1f).SetEase(EaseType.EaseInQuart).OnUpdate("HandleCanvasGroupAlphaUpdate");
        isShown = false;
    }
}

public class PlaylistScoreboardItemController : Zr.Menu.ZrUIPoolingListCell<Pair<ZrTuneInfo, ZrScoringSystem>>
{
    public Text? titleText;
    public Text? artistText;
    public DifficultyLabelController? difficultyLabel;
    public Text? scoreText;
    public Text? scoreDetailText;
    public Image? tuneCoverImage;
    public Image? performanceHueImage;
    private LatestTextureRequest? cover;

    public void SetTuneInfo(ZrTuneInfo? info)
    {
        if (info is null) return;
        ZrChartCard.Show(info, titleText, artistText, difficultyLabel, cover ??= new LatestTextureRequest(() => tuneCoverImage));
    }

    public void SetScoreInfo(ZrScoringSystem? instance)
    {
        if (instance is null) return;
        if (scoreText is not null) scoreText.Content = instance.GetPercentageAsString();
        if (scoreDetailText is not null) scoreDetailText.Content = ZrPlaylistScoreFormat.JudgementLine(instance);
        if (performanceHueImage is not null) performanceHueImage.Texture = instance.GetPerformanceHueTexture();
    }

    public override void UpdateInformation(int index, Pair<ZrTuneInfo, ZrScoringSystem> data)
    {
        SetTuneInfo(data.first);
        SetScoreInfo(data.second);
    }
}
