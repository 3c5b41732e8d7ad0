using Engine;
using Engine.UI;
using Zr.Locale;
using Zr.Menu;
using Zr.UI;

namespace Zr.Selection;

/// <summary>
/// One chart in the tune grid: cover, title, artist, id, difficulty badge, best accuracy with the upload
/// state, clear label and lock. Refreshes its progress on enable and every 500 ms while enabled; a tap opens
/// the confirm panel for its chart. The cover shown is always the one asked for last, loaded once the
/// cell has been in view for two frames.
/// </summary>
public class TuneCellController : Behaviour, IZrUIPoolingListCell<ZrTuneInfo>
{
    public const long RefreshUploadStatusCooldownMilliseconds = 500;

    public Image? TuneCover;
    public Button? selfButton;
    public Image? ClearStatusLabel;
    public Text? TuneName;
    public Text? ArtistName;
    public Text? TuneID;
    public Text? TuneScore;
    public DifficultyLabelController? difficultyLabel;
    public GameObject? lockStatusLabel;
    public ClearStatusLabelResolver? clearLabelResolver;
    public object? parentList;

    public ZrTuneInfo? CellTune { get; private set; }

    // The poll runs on the frame clock (unscaled), so headless runs step it deterministically.
    private double lastRefresh;
    private readonly TuneCellStatus status = new();
    private LatestTextureRequest? cover;
    private string? pendingCover;
    private long pendingSince;

    /// <summary>Opens the confirm panel for a chart; the menu navigation's by default.</summary>
    public static Action<ZrTuneInfo> OpenConfirm { get; set; } = _ => { };

    public void Show() => GameObject.SetActive(true);

    public void Hide()
    {
        GameObject.SetActive(false);
        GameObject.Name = "Unused Cell";
    }

    public void UpdateInformation(int index, ZrTuneInfo data)
    {
        if (!ReferenceEquals(CellTune, data)) status.Invalidate();
        CellTune = data;
        UpdateInformation();
    }

    public void UpdateInformation()
    {
        if (CellTune is null) return;
        GameObject.Name = CellTune.Title + " - " + CellTune.Artist;
        if (TuneName is not null) TuneName.Content = ZrLocalizationExtension.GetTranslatedTitle(CellTune);
        if (ArtistName is not null) ArtistName.Content = CellTune.Artist ?? "";
        if (TuneID is not null) TuneID.Content = CellTune.ID;
        difficultyLabel?.UpdateInformation(CellTune);
        UpdateProgressRelatedElements();
        // The cover is asked for once the cell has stayed shown for two frames: after a refill the occlusion
        // switches the far cells off first, so a list of a thousand charts loads only the covers in view.
        pendingCover = CellTune.CoverID ?? "";
        pendingSince = Time.FrameCount;
    }

    private void RequestPendingCover()
    {
        if (pendingCover is null || Time.FrameCount - pendingSince < 2) return;
        cover ??= new LatestTextureRequest(() => TuneCover);
        cover.Request(pendingCover);
        pendingCover = null;
    }

    public void UpdateProgressRelatedElements()
    {
        if (CellTune is null) return;
        if (status.Refresh(CellTune) && TuneScore is not null) TuneScore.Content = status.ScoreText;
        var best = status.Best;
        var sprite = (clearLabelResolver ?? ZrTuneCellSprites.Resolver).GetSprite(best.hasFullComboed, best.clearType);
        if (ClearStatusLabel is not null)
        {
            ClearStatusLabel.Sprite = sprite;
            ClearStatusLabel.Enabled = sprite is not null;
        }
        if (lockStatusLabel is not null && lockStatusLabel.ActiveSelf == status.IsOpen) lockStatusLabel.SetActive(!status.IsOpen);
        if (selfButton is not null) selfButton.Interactable = status.IsOpen;
    }

    /// <summary>Whether the chart lies within the player's reach (the last refresh).</summary>
    public bool IsOpen => status.IsOpen;

    protected override void OnEnable()
    {
        UpdateProgressRelatedElements();
        lastRefresh = Time.UnscaledTime;
    }

    protected override void OnUpdate()
    {
        RequestPendingCover();
        if ((Time.UnscaledTime - lastRefresh) * 1000 < RefreshUploadStatusCooldownMilliseconds) return;
        UpdateProgressRelatedElements();
        lastRefresh = Time.UnscaledTime;
    }

    /// <summary>Bound to the cell's button.</summary>
    public void GotoPanelWithTune()
    {
        if (CellTune is not null) OpenConfirm(CellTune);
    }
}
