namespace Zr.Online.News;

/// <summary>A parsed news action.</summary>
public class ZrActionParameters
{
}

/// <summary>"PlayPreview:&lt;preview id&gt;": a button that plays that preview cue.</summary>
public class PlayPreviewActionParameters : ZrActionParameters
{
    public string PreviewID = "";
}

public static class ZrActionParametersExtensions
{
    public const string PlayPreviewActionName = "PlayPreview";

    /// <summary>
    /// The action of a news item's action string: the name, ":", then the parameter (split at the first ":",
    /// so the parameter may hold more colons). An unknown name or a string without ":" is no action.
    /// </summary>
    public static ZrActionParameters? ToActionParameters(this string? actionString)
    {
        if (string.IsNullOrEmpty(actionString)) return null;
        var parts = actionString.Split(':', 2);
        if (parts.Length < 2) return null;
        return parts[0] switch
        {
            PlayPreviewActionName => new PlayPreviewActionParameters { PreviewID = parts[1] },
            _ => null,
        };
    }
}
