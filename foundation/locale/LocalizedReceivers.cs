using Engine;

namespace Zr.Locale;

/// <summary>A phrase's translation: its text (possibly empty) and, for phrases that carry one, an object such as a texture.</summary>
public sealed record ZrTranslation(string Text, object? Object = null);

/// <summary>
/// Base of the translation receivers: calls <c>UpdateTranslation</c> with the phrase's translation in the current
/// language (or none) when enabled and whenever the language changes. Language changes raised on another thread
/// are applied on the next frame.
/// </summary>
public abstract class LocalizedReceiverBase : Behaviour
{
    /// <summary>The phrase name, set in the scene.</summary>
    public string PhraseName = "";

    private volatile bool languageChanged;

    protected override void OnEnable()
    {
        ZrLocalizationService.LanguageChanged += OnLanguageChanged;
        Refresh();
    }

    protected override void OnDisable() => ZrLocalizationService.LanguageChanged -= OnLanguageChanged;

    protected override void OnDestroy() => ZrLocalizationService.LanguageChanged -= OnLanguageChanged;

    private void OnLanguageChanged()
    {
        if (EngineRuntime.Current is { IsMainThread: true } && IsAlive) Refresh();
        else languageChanged = true;
    }

    protected override void OnUpdate()
    {
        if (!languageChanged) return;
        languageChanged = false;
        Refresh();
    }

    public void Refresh() => UpdateTranslation(string.IsNullOrEmpty(PhraseName) ? null : ZrLocalizationService.GetFullTranslation(PhraseName));

    /// <summary>The phrase's translation, or null when the service has none; by default passes on its text.</summary>
    protected virtual void UpdateTranslation(ZrTranslation? translation) => UpdateTranslation(translation?.Text);

    /// <summary>The phrase's text, or null when the service has none.</summary>
    protected virtual void UpdateTranslation(string? translation) { }
}

/// <summary>Renames its object to a non-empty translation; otherwise leaves the name.</summary>
public class LocalizedObjectName : LocalizedReceiverBase
{
    public string FallbackString = "";

    protected override void OnCreate()
    {
        if (string.IsNullOrEmpty(FallbackString)) FallbackString = GameObject.Name;
    }

    protected override void UpdateTranslation(string? translation)
    {
        if (!string.IsNullOrEmpty(translation)) GameObject.Name = translation;
    }
}
