using Engine;
using Newtonsoft.Json;

namespace Zr.Gameplay;

/// <summary>
/// A cue sheet: its name (also the audio source id of the song it holds), the cue-sheet and wave-bank file
/// names, and optional full paths that replace the names joined to the audio folder.
/// </summary>
public sealed class ZrAcbInfo
{
    public string name = "";
    public string acbName = "";
    public string awbName = "";

    /// <summary>When set, used instead of the audio folder joined with <see cref="acbName"/>.</summary>
    [JsonIgnore] public string acbPath = "";

    /// <summary>When set, used instead of the audio folder joined with <see cref="awbName"/>.</summary>
    [JsonIgnore] public string awbPath = "";

    public override string ToString() => $"ZrAcbInfo({name})";
}

/// <summary>The per-song cue sheets the cache may load: one <see cref="ZrAcbInfo"/> per song.</summary>
public sealed class ZrAcbInfoCollection
{
    public ZrAcbInfo[] acbInfo = Array.Empty<ZrAcbInfo>();

    /// <summary>
    /// Reads a collection from a JSON text resource ({"acbInfo": [...]}). A missing or unreadable resource gives an
    /// empty collection with the reason logged, so the game runs on without song sheets rather than failing.
    /// </summary>
    public static ZrAcbInfoCollection LoadFromResource(string resourcePath)
    {
        var text = Resources.Load<TextAsset>(resourcePath);
        if (text is null)
        {
            Log.Error($"Cue-sheet collection \"{resourcePath}\" was not found; no song can be played.");
            return new ZrAcbInfoCollection();
        }
        try
        {
            var parsed = JsonConvert.DeserializeObject<ZrAcbInfoCollection>(text.Text);
            if (parsed?.acbInfo is null) return new ZrAcbInfoCollection();
            parsed.acbInfo = parsed.acbInfo.Where(a => a is not null && !string.IsNullOrEmpty(a.name)).ToArray();
            return parsed;
        }
        catch (JsonException e)
        {
            Log.Error($"Cue-sheet collection \"{resourcePath}\" could not be read: {e.Message}");
            return new ZrAcbInfoCollection();
        }
    }
}
