namespace Zr;

/// <summary>What one function scene hands to the next. Written and read on the main thread only.</summary>
public static class ZrStateSaver
{
    /// <summary>The chart to play, or in focus.</summary>
    public static ZrTuneInfo StoredTuneInfo;
    public static ZrTuneGroupInfo StoredTuneGroupInfo;
    public static ZrAlbumInfo StoredAlbumInfo;

    /// <summary>The loaded chart; the play scene works on copies of its notes, so a restart sees it unchanged.</summary>
    public static ZrNoteBPMWrapper StoredWrapper;

    /// <summary>The switches of the next play.</summary>
    public static ZrInGameParameter StoredInGameParameter;

    /// <summary>The tune grid's scroll position.</summary>
    public static float StoredTuneListLastNormalizedPosition;

    public static ZrTunePlaylist StoredPlaylist;

    /// <summary>Whether the last play was left before its end.</summary>
    public static bool GameplayAborted;
}
