using Engine;
using Engine.UI;

namespace Zr.Locale;

/// <summary>Shows the phrase's text on the label of its own object; without a translation, the fallback text.</summary>
public class LocalizedText : LocalizedReceiverBase
{
    /// <summary>Shown when the phrase has no translation; the label's text from the scene when left empty.</summary>
    public string FallbackText = "";
    public Text? text;

    protected override void OnCreate()
    {
        text = GameObject.GetComponent<Text>();
        if (text is null) Log.Warning($"'{GameObject.Name}' has a LocalizedText but no text label.");
        if (string.IsNullOrEmpty(FallbackText) && text is not null) FallbackText = text.Content;
    }

    protected override void UpdateTranslation(string? translation)
    {
        // An empty translation is a real one: the label shows nothing rather than the fallback.
        if (text is not null) text.Content = translation ?? FallbackText;
    }
}

/// <summary>Shows the phrase's texture on the image of its own object; without a translation, the fallback texture.</summary>
public class LocalizedRawImage : LocalizedReceiverBase
{
    public Texture2D? FallbackRawImage;
    private Image? rawImage;

    protected override void OnCreate()
    {
        rawImage = GameObject.GetComponent<Image>();
        if (rawImage is null) Log.Warning($"'{GameObject.Name}' has a LocalizedRawImage but no image.");
        FallbackRawImage ??= rawImage?.Texture;
    }

    protected override void UpdateTranslation(ZrTranslation? translation)
    {
        if (rawImage is null) return;
        rawImage.Texture = translation is null ? FallbackRawImage : translation.Object as Texture2D;
    }
}

/// <summary>
/// Renames the leading options of the dropdown on its own object from a comma-separated translation
/// ("A,B" over four options gives A, B and the old third and fourth); an empty or missing translation changes nothing.
/// </summary>
public class LocalizedDropdown : LocalizedReceiverBase
{
    private Dropdown? dropdown;

    protected override void OnCreate()
    {
        dropdown = GameObject.GetComponent<Dropdown>();
        if (dropdown is null) Log.Warning($"'{GameObject.Name}' has a LocalizedDropdown but no dropdown.");
    }

    protected override void UpdateTranslation(string? translation)
    {
        if (dropdown is null || string.IsNullOrEmpty(translation)) return;
        var parts = translation.Split(',');
        var options = new List<OptionData>(Math.Max(parts.Length, dropdown.Options.Count));
        foreach (var part in parts) options.Add(new OptionData(part));
        for (int i = parts.Length; i < dropdown.Options.Count; i++) options.Add(dropdown.Options[i]);
        // Renaming keeps the player's choice: the index stays (clamped to the new count) and nobody is notified.
        var selected = dropdown.Value;
        dropdown.Options.Clear();
        dropdown.Options.AddRange(options);
        dropdown.SetValueWithoutNotify(selected);
        dropdown.RefreshShownValue();
    }
}
