namespace Zr.Selection;

/// <summary>
/// The confirm panel's walk through a tune group: the group's charts that pass both availability tests, the
/// focused chart's position among them and the arrow states, with the clamp of the panel update.
/// </summary>
public sealed class TuneGroupStepper
{
    public ZrTuneGroupInfo? Group { get; private set; }
    /// <summary>The group's available charts in ascending level, or none for a chart without a known group.</summary>
    public List<ZrTuneInfo>? Members { get; private set; }
    public int ListIndex { get; set; }
    public bool LeftInteractable { get; private set; }
    public bool RightInteractable { get; private set; }

    /// <summary>Rebuilds the member list around <paramref name="focused"/>; false without a focused chart.</summary>
    public bool Rebuild(ZrTuneInfo? focused, IZrTuneGroupCatalog catalog)
    {
        Group = null;
        Members = null;
        if (focused is null) return false;
        Group = catalog.GetTuneGroupInfo(focused.AffiliatedTuneGroupID);
        var children = catalog.GetTuneGroupChildrenInfo(focused.AffiliatedTuneGroupID);
        if (children is null || children.Count == 0)
        {
            ListIndex = 0;
            return true;
        }
        Members = new List<ZrTuneInfo>(children.Count);
        foreach (var chart in children)
            if (ZrPlayerDataManager.EvaluateCombinedAvailibility(chart, false).CombinedEvaluation) Members.Add(chart);
        ListIndex = Members.IndexOf(focused);
        return true;
    }

    /// <summary>
    /// Clamps the index, sets the arrow states and returns the chart to focus: the member at the index, or
    /// <paramref name="focused"/> unchanged without members (also when none of the group's charts is open).
    /// </summary>
    public ZrTuneInfo? Clamp(ZrTuneInfo? focused)
    {
        LeftInteractable = ListIndex > 0;
        if (ListIndex <= 0) ListIndex = 0;
        if (Members is null || Members.Count == 0)
        {
            // An empty member list has no index to take a chart from: the focused chart stays.
            ListIndex = 0;
            LeftInteractable = false;
            RightInteractable = false;
            return focused;
        }
        RightInteractable = ListIndex < Members.Count - 1;
        if (!RightInteractable) ListIndex = Members.Count - 1;
        return Members[ListIndex];
    }
}
