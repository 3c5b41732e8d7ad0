using Engine;
using Zr.Locale;

namespace Zr.UI;

/// <summary>Runs <see cref="refresh"/> after every language switch while its object is active (texts built in code).</summary>
public class ZrLanguageRefreshHook : Behaviour
{
    public Action? refresh;

    private void Handle() => refresh?.Invoke();

    protected override void OnEnable()
    {
        ZrLocalizationService.LanguageChanged += Handle;
        refresh?.Invoke();
    }

    protected override void OnDisable() => ZrLocalizationService.LanguageChanged -= Handle;
}
