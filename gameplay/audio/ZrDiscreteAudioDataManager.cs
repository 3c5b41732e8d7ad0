using Engine;
using Engine.Audio;

namespace Zr.Gameplay;

/// <summary>
/// Keeps the per-song cue sheets resident on demand.
/// <list type="bullet">
/// <item>Knows every song sheet of <see cref="discreteAcbs"/> under its name and under the name + "_PR" (its preview).</item>
/// <item>At most <see cref="MaxResidentSheets"/> sheets stay loaded; loading another evicts the one used longest ago.</item>
/// <item>Sheets added by the start-up set-up are not part of this cache and are never evicted by it.</item>
/// </list>
/// Main thread only.
/// </summary>
public class ZrDiscreteAudioDataManager : Behaviour
{
    public const int MaxResidentSheets = 4;
    public const string PreviewSuffix = "_PR";

    public static ZrDiscreteAudioDataManager? Instance { get; private set; }

    /// <summary>The folder the audio files are found under (the mounted expansion file; the content folder on desktop). Set at start-up.</summary>
    public static string AndroidMountedOBBPath = "";

    public static string AudioFileLocation => AndroidMountedOBBPath;
    public static string DiscreteAudioFileLocation => Path.Combine(AudioFileLocation, "ZrTunes");

    /// <summary>Scene data: the song sheets this cache may load.</summary>
    public ZrAcbInfoCollection discreteAcbs = new();

    public readonly Dictionary<string, ZrAcbInfo> acbLookup = new(StringComparer.Ordinal);

    /// <summary>
    /// Resident descriptors keyed by the game time of their last use, oldest first; the use counter breaks ties
    /// between uses in the same frame (or while the time scale is 0) so the order of use still decides.
    /// </summary>
    public readonly PriorityQueue<ZrAcbInfo, (double Time, long Order)> recentlyUsedAcb = new();

    private long useCounter;

    public int ResidentCount => recentlyUsedAcb.Count;

    protected override void OnCreate()
    {
        foreach (var info in discreteAcbs.acbInfo)
        {
            if (info is null || string.IsNullOrEmpty(info.name)) continue;
            acbLookup[info.name] = info;
            acbLookup[info.name + PreviewSuffix] = info;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Makes the cue sheet of an audio or preview id resident; false when the id is unknown or the sheet cannot be loaded.</summary>
    public bool LoadAcb(string id)
    {
        if (string.IsNullOrEmpty(id) || !acbLookup.TryGetValue(id, out var info)) return false;
        var priority = (Time.ScaledTime, ++useCounter);
        if (IsResident(info))
        {
            recentlyUsedAcb.Remove(info, out _, out _);
            recentlyUsedAcb.Enqueue(info, priority);
            return true;
        }
        if (recentlyUsedAcb.Count > MaxResidentSheets - 1)
        {
            var oldest = recentlyUsedAcb.Dequeue();
            AudioKit.RemoveCueSheet(oldest.name);
            Log.Info($"{oldest.name} has been unloaded. ");
        }
        var acb = string.IsNullOrEmpty(info.acbPath) ? Path.Combine(DiscreteAudioFileLocation, info.acbName) : info.acbPath;
        var awb = string.IsNullOrEmpty(info.awbPath) ? Path.Combine(DiscreteAudioFileLocation, info.awbName) : info.awbPath;
        if (AudioKit.AddCueSheet(info.name, acb, awb) is null)
        {
            Log.Error($"{id} has an corresponding ACB record but load was unsuccessful");
            return false;
        }
        recentlyUsedAcb.Enqueue(info, priority);
        return true;
    }

    /// <summary>The resident cue sheet of an audio or preview id, or null when it is unknown or not resident.</summary>
    public CueSheet? GetLoadedAcb(string id)
    {
        if (string.IsNullOrEmpty(id) || !acbLookup.TryGetValue(id, out var info) || !IsResident(info)) return null;
        return AudioKit.GetCueSheet(info.name);
    }

    public bool IsResident(ZrAcbInfo info)
    {
        foreach (var (element, _) in recentlyUsedAcb.UnorderedItems)
            if (ReferenceEquals(element, info)) return true;
        return false;
    }
}
