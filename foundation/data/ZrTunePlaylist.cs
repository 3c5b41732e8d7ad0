namespace Zr;

/// <summary>The charts of a playlist in play order, with a cursor that starts before the first one.</summary>
public class ZrTunePlaylist
{
    public enum InitType
    {
        Sequential = 0,
    }

    public List<string> tuneId;
    public int current;

    public ZrTunePlaylist(List<string> tuneId, InitType initType = InitType.Sequential)
    {
        this.tuneId = tuneId ?? throw new ArgumentNullException(nameof(tuneId));
        current = -1;
    }

    public int Length => tuneId?.Count ?? 0;

    public int GetCurrentIndex() => current;

    /// <summary>The id at that index, or null outside the list.</summary>
    public string? GetTuneIdAtIndex(int index) =>
        tuneId is null || index < 0 || index >= tuneId.Count ? null : tuneId[index];

    public string? GetCurrentTuneId() => GetTuneIdAtIndex(current);

    /// <summary>No bounds check: a cursor past either end simply has no current id.</summary>
    public void MoveNext() => current++;

    public void MovePrevious() => current--;
}
