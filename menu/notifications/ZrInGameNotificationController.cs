using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tween;
using Engine.UI;
using Zr.Locale;

namespace Zr.UI;

/// <summary>
/// The unlock-notification overlay, kept for the whole run:
/// - collects the ids of charts that became available (<see cref="ZrPlayerDataManager.WhenAvailibilityChanges"/>
///   with true, for a chart recorded as closed before), each once while it waits or is on screen;
/// - shows them, while displaying is allowed (the menu allows it, every scene exit forbids it), in one
///   overlay: the screen dims, a panel slides up with one page per chart, ordered by level, title and rank;
/// - blocks input to the menu until the player presses continue, then hides and shows what came meanwhile.
/// A chart id the catalog does not know is skipped with a warning; whatever goes wrong while filling the
/// overlay, input is unblocked again.
/// </summary>
public class ZrInGameNotificationController : Behaviour, IZrNotificationGate
{
    public static readonly Vector2 HiddenPanelPosition = new(0, -1375);

    public bool IsDisplayingAllowed { get; set; }

    public readonly Queue<string> unlockedItemDisplayQueue = new();
    public readonly List<string> currentDisplayedIds = new();
    public bool continueFlag;

    public Graphic? screenFader;
    public Graphic? blockingGraphic;
    public RectTransform? panelTransform;
    public UnlockListController? unlockList;
    public Text? commentText;
    public Text? majorTitleText;
    public Text? minorTitleText;
    public AvailibilitySpecialDialogue dialogues = new();

    /// <summary>Tune lookup; the catalog's by default.</summary>
    public Func<string, ZrTuneInfo?> TuneLookup = id => ZrFileSystemManager.Instance?.GetTuneInfo(id);

    /// <summary>Where the overlay stands: idle, showing (sliding in or waiting for continue) or hiding.</summary>
    public enum OverlayState { Idle, Showing, Hiding }

    public OverlayState CurrentOverlayState { get; private set; }

    /// <summary>Raised after each overlay has been filled, before it shows.</summary>
    public event Action? Filled;

    private readonly HashSet<string> queued = new(StringComparer.Ordinal);
    private bool subscribed;

    protected override void OnCreate()
    {
        if (screenFader is not null)
        {
            screenFader.CrossFadeAlpha(0f, 0f, false);
            screenFader.GameObject.SetActive(false);
        }
        if (panelTransform is not null)
        {
            panelTransform.AnchoredPosition = HiddenPanelPosition;
            // The parking spot leaves the panel's top edge a sliver inside the screen: keep it off while idle.
            panelTransform.GameObject.SetActive(false);
        }
        SetBlocking(false);
        ZrPlayerDataManager.WhenAvailibilityChanges += HandleAvailibilityChange;
        subscribed = true;
        StartSequence(DisplaySequence());
    }

    protected override void OnDestroy()
    {
        if (subscribed) ZrPlayerDataManager.WhenAvailibilityChanges -= HandleAvailibilityChange;
        subscribed = false;
    }

    private void HandleAvailibilityChange(string id, bool result)
    {
        if (!result || string.IsNullOrEmpty(id)) return;
        // The event comes before the new result is recorded. A chart never recorded was not closed before: on a
        // fresh installation the first rebuild would otherwise announce every chart of the catalog.
        if (!ZrPlayerDataManager.AvailibilityEvaluationTable.ContainsKey(id)) return;
        // A chart that closes and opens again while it waits (or is on screen) is announced once.
        if (queued.Contains(id) || currentDisplayedIds.Contains(id)) return;
        queued.Add(id);
        unlockedItemDisplayQueue.Enqueue(id);
    }

    /// <summary>Bound to the overlay's continue button.</summary>
    public void Continue() => continueFlag = true;

    private void SetBlocking(bool block)
    {
        if (blockingGraphic is not null) blockingGraphic.RaycastTarget = block;
    }

    /// <summary>Shows the texts of the displayed chart at <paramref name="index"/>; bound to the list's page change.</summary>
    public void UpdateTextDisplay(int index)
    {
        if (index < 0 || index >= currentDisplayedIds.Count) return;
        var id = currentDisplayedIds[index];
        var tune = TuneLookup(id);
        if (commentText is not null)
            commentText.Content = dialogues.GetPhrase(id) ?? ZrLocalizationExtension.ToTranslation("UnlockNotificationPanel/GenericDescription");
        if (tune is null) return;
        if (majorTitleText is not null) majorTitleText.Content = tune.Title ?? "";
        if (minorTitleText is not null) minorTitleText.Content = tune.Artist ?? "";
    }

    /// <summary>Looks up and orders the displayed charts and fills the list; false when none is left to show.</summary>
    internal bool RefreshItemDisplay()
    {
        var tunes = new List<ZrTuneInfo>(currentDisplayedIds.Count);
        foreach (var id in currentDisplayedIds)
        {
            var tune = TuneLookup(id);
            if (tune is null) Log.Warning($"The newly available chart \"{id}\" is not in the catalog; it is not shown.");
            else tunes.Add(tune);
        }
        var compare = ZrFileSystemManager.Compare;
        var ordered = tunes
            .OrderBy(t => t.DifficultyLevel)
            .ThenBy(t => t.Title ?? "", Comparer<string>.Create((a, b) => compare.Compare(a, b)))
            .ThenBy(t => t.Rank)
            .ToList();
        currentDisplayedIds.Clear();
        foreach (var t in ordered) currentDisplayedIds.Add(t.ID);
        if (ordered.Count == 0) return false;
        unlockList?.UpdateContent(ordered);
        UpdateTextDisplay(0);
        Filled?.Invoke();
        return true;
    }

    private IEnumerator DisplaySequence()
    {
        while (true)
        {
            if (!IsDisplayingAllowed || unlockedItemDisplayQueue.Count == 0)
            {
                yield return null;
                continue;
            }
            currentDisplayedIds.Clear();
            while (unlockedItemDisplayQueue.Count > 0) currentDisplayedIds.Add(unlockedItemDisplayQueue.Dequeue());
            queued.Clear();
            screenFader?.CrossFadeAlpha(0f, 0f, false);
            SetBlocking(true);
            bool filled;
            try
            {
                filled = RefreshItemDisplay();
            }
            catch (Exception e)
            {
                Log.Error("The unlock notification could not be filled; it is skipped.", e);
                filled = false;
            }
            if (!filled)
            {
                currentDisplayedIds.Clear();
                SetBlocking(false);
                continue;
            }

            CurrentOverlayState = OverlayState.Showing;
            if (screenFader is not null)
            {
                screenFader.GameObject.SetActive(true);
                screenFader.CrossFadeAlpha(1f, 1f, false);
            }
            yield return Wait.Seconds(1);
            panelTransform?.GameObject.SetActive(true);
            MovePanel(HiddenPanelPosition, Vector2.Zero, EaseType.EaseOutQuart);
            yield return Wait.Seconds(0.5);

            // A continue pressed while the panel slid in does not count.
            continueFlag = false;
            yield return Wait.Until(() => continueFlag);

            CurrentOverlayState = OverlayState.Hiding;
            MovePanel(Vector2.Zero, HiddenPanelPosition, EaseType.EaseInQuart);
            yield return Wait.Seconds(0.5);
            screenFader?.CrossFadeAlpha(0f, 0.5f, false);
            yield return Wait.Seconds(0.5);
            screenFader?.GameObject.SetActive(false);
            panelTransform?.GameObject.SetActive(false);
            currentDisplayedIds.Clear();
            SetBlocking(false);
            CurrentOverlayState = OverlayState.Idle;
        }
    }

    private void MovePanel(Vector2 from, Vector2 to, EaseType ease)
    {
        if (panelTransform is null) return;
        // A slide still running from an earlier overlay must not move this one's panel.
        Tweens.Stop(panelTransform.GameObject);
        Tweens.Value(panelTransform.GameObject, from, to, 0.5f).SetEase(ease).OnUpdate("HandleSelfAnchoredPositionUpdate");
    }
}

/// <summary>Special comments for some newly available charts: chart id to phrase key; ids are unique.</summary>
public sealed class AvailibilitySpecialDialogue
{
    public sealed class Pair
    {
        public string id = "";
        public string phraseKey = "";
    }

    public Pair[] dialoguePairs = Array.Empty<Pair>();
    private Dictionary<string, string>? dialoguePairLookup;

    private Dictionary<string, string> Lookup
    {
        get
        {
            if (dialoguePairLookup is not null) return dialoguePairLookup;
            var lookup = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var pair in dialoguePairs)
            {
                if (!lookup.TryAdd(pair.id, pair.phraseKey))
                    Log.Error($"The special comment of \"{pair.id}\" is listed twice; the first one is kept.");
            }
            return dialoguePairLookup = lookup;
        }
    }

    /// <summary>The translation of the chart's special comment, or none when it has no entry.</summary>
    public string? GetPhrase(string id) =>
        Lookup.TryGetValue(id, out var key) ? ZrLocalizationExtension.ToTranslation(key) : null;
}

/// <summary>The overlay's horizontal list: one page per chart, cells kept in a spare queue between overlays.</summary>
public class UnlockListController : Behaviour
{
    /// <summary>Makes a cell under the given parent: the list's template.</summary>
    public Func<GameObject, UnlockListCellController>? template;
    public HorizontalScrollSnap? scrollSnap;
    public RectTransform? scrollContent;
    public readonly Queue<UnlockListCellController> unusedCells = new();

    private readonly List<UnlockListCellController> pages = new();

    public IReadOnlyList<UnlockListCellController> Pages => pages;

    public void UpdateContent(IReadOnlyList<ZrTuneInfo> tunes)
    {
        if (template is null || scrollSnap is null) return;
        while (unusedCells.Count + pages.Count < tunes.Count)
        {
            var cell = template(GameObject);
            cell.GameObject.SetActive(false);
            unusedCells.Enqueue(cell);
        }
        while (pages.Count < tunes.Count)
        {
            var cell = unusedCells.Dequeue();
            scrollSnap.AddChild(cell.GameObject);
            cell.GameObject.SetActive(true);
            pages.Add(cell);
        }
        while (pages.Count > tunes.Count)
        {
            var page = scrollSnap.RemoveFirstPage();
            var cell = pages[0];
            pages.RemoveAt(0);
            page?.SetActive(false);
            cell.GameObject.SetParent(GameObject);
            unusedCells.Enqueue(cell);
        }
        for (int i = 0; i < tunes.Count; i++) pages[i].UpdateInformation(tunes[i]);
        scrollSnap.GoToScreen(0, immediate: true);
    }
}

/// <summary>One page of the overlay's list: the chart's cover and difficulty badge.</summary>
public class UnlockListCellController : Behaviour
{
    public Image? itemImage;
    public DifficultyLabelController? difficultyLabel;

    private LatestTextureRequest? cover;

    public void UpdateInformation(ZrTuneInfo tune)
    {
        difficultyLabel?.UpdateInformation(tune);
        cover ??= new LatestTextureRequest(() => itemImage);
        cover.Request(tune.CoverID);
    }
}
