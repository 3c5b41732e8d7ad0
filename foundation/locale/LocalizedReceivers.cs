using Engine;

namespace Zr.Locale;

/// <summary>
/// Base of the translation receivers: calls <see cref="UpdateTranslation"/> with the phrase's text in the current
/// language (or null) when enabled and whenever the language changes. Language changes raised on another thread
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

    public void Refresh() => UpdateTranslation(string.IsNullOrEmpty(PhraseName) ? null : ZrLocalizationService.GetTranslation(PhraseName));

    /// <summary>The phrase's text, or null when the service has none.</summary>
    protected abstract void UpdateTranslation(string? translation);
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
