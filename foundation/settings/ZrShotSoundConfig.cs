using System.Globalization;
using Newtonsoft.Json;

namespace Zr;

/// <summary>One hit-sound choice: a letter A to G and an optional flavour; its cue is "NoteHit" + letter + flavour.</summary>
public class ZrShotSoundConfig
{
    public static readonly Pair<string, int>[] shotSoundInfo =
    {
        new("A", 3), new("B", 3), new("C", 3), new("D", 3), new("E", 3), new("F", 3), new("G", 3),
    };

    [JsonProperty]
    public int mainIndex { get; private set; }

    [JsonProperty]
    public int? flavorIndex { get; private set; }

    public ZrShotSoundConfig(int mainIndex, int? flavorIndex)
    {
        this.mainIndex = mainIndex;
        this.flavorIndex = flavorIndex;
    }

    /// <summary>True when the letter and flavour name a cue that exists.</summary>
    [JsonIgnore]
    public bool IsValid =>
        mainIndex >= 0 && mainIndex < shotSoundInfo.Length
        && (flavorIndex is null || (flavorIndex >= 1 && flavorIndex <= shotSoundInfo[mainIndex].second));

    public string shortName => flavorIndex is { } f
        ? string.Format(CultureInfo.InvariantCulture, "{0}{1}", shotSoundInfo[mainIndex].first, f)
        : shotSoundInfo[mainIndex].first;

    public string name => "NoteHit" + shortName;

    /// <summary>Wraps: 7 or more becomes 0 and a negative index 6.</summary>
    public void SetMainIndex(int index)
    {
        if (index >= shotSoundInfo.Length) index = 0;
        else if (index < 0) index = shotSoundInfo.Length - 1;
        mainIndex = index;
    }

    /// <summary>Wraps within 1 to the letter's flavour count; none stays none.</summary>
    public void SetFlavorIndex(int? nullableIndex)
    {
        if (nullableIndex is not { } index)
        {
            flavorIndex = null;
            return;
        }
        int count = shotSoundInfo[Math.Clamp(mainIndex, 0, shotSoundInfo.Length - 1)].second;
        if (index > count) index = 1;
        if (index <= 0) index = count;
        flavorIndex = index;
    }

    public void BumpMainIndexUp() => SetMainIndex(mainIndex + 1);
    public void BumpMainIndexDown() => SetMainIndex(mainIndex - 1);

    public void BumpFlavorIndexUp()
    {
        if (flavorIndex is { } f) SetFlavorIndex(f + 1);
    }

    public void BumpFlavorIndexDown()
    {
        if (flavorIndex is { } f) SetFlavorIndex(f - 1);
    }

    public static ZrShotSoundConfig[] DefaultConfigs() => new[] { new ZrShotSoundConfig(6, 1), new ZrShotSoundConfig(6, 2), new ZrShotSoundConfig(6, 3) };
}
