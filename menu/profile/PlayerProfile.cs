using System.Globalization;
using Engine;
using Engine.UI;
using Zr.Locale;
using Zr.Networking;

namespace Zr.Menu.Profile;

/// <summary>The player's name, icon and level wherever a scene places it. The name is plain text, never rich-text tags.</summary>
public class PlayerInfoBannerController : Behaviour
{
    public Image? iconImage;
    public Text? nameLabel;
    public Text? levelLabel;

    private Action<string>? nameListener, iconListener;
    private Action<float>? levelListener;
    private string? requestedIconPath;

    protected override void OnEnable()
    {
        if (nameLabel is not null) nameLabel.RichText = false;
        nameListener ??= RefreshName;
        iconListener ??= RefreshIcon;
        levelListener ??= RefreshLevel;
        ZrPlayerDataManager.PlayerName.OnValueChange += nameListener;
        ZrPlayerDataManager.PlayerIconID.OnValueChange += iconListener;
        ZrPlayerDataManager.PlayerPotentialRating.OnValueChange += levelListener;
        RefreshName(ZrPlayerDataManager.PlayerName.Read());
        RefreshIcon(ZrPlayerDataManager.PlayerIconID.Read());
        RefreshLevel(ZrPlayerDataManager.PlayerPotentialRating.Read());
    }

    protected override void OnDisable() => RemoveListeners();

    protected override void OnDestroy() => RemoveListeners();

    private void RemoveListeners()
    {
        if (nameListener is not null) ZrPlayerDataManager.PlayerName.OnValueChange -= nameListener;
        if (iconListener is not null) ZrPlayerDataManager.PlayerIconID.OnValueChange -= iconListener;
        if (levelListener is not null) ZrPlayerDataManager.PlayerPotentialRating.OnValueChange -= levelListener;
    }

    public static string NameText(string? name) => string.IsNullOrWhiteSpace(name) ? "Player" : name;

    /// <summary>"&lt;b&gt;LEVEL&lt;/b&gt; n" with n the whole part (floor) of the compound rating.</summary>
    public static string LevelText(float compoundRating) =>
        "<b>LEVEL</b> " + Math.Floor(compoundRating).ToString("0", CultureInfo.InvariantCulture);

    public void RefreshName(string name)
    {
        if (nameLabel is not null) nameLabel.Content = NameText(name);
    }

    /// <summary>Takes the new rating but shows the compound rating, which also counts clears.</summary>
    public void RefreshLevel(float _)
    {
        if (levelLabel is not null) levelLabel.Content = LevelText(ZrPlayerDataManager.PlayerPotentialCompoundRating);
    }

    public void RefreshIcon(string iconID) => PlayerIconLoader.Load(iconID, p => requestedIconPath = p, () => requestedIconPath, () => iconImage);
}

/// <summary>Loads an icon texture into an image, applied only when the load reports the path last asked for and the image still exists.</summary>
public static class PlayerIconLoader
{
    public static void Load(string? iconID, Action<string> setRequested, Func<string?> requested, Func<Image?> image)
    {
        if (string.IsNullOrEmpty(iconID)) return;
        var path = ZrAssetManager.GetAssetResourcePath(iconID, ZrAssetManager.AssetType.Texture);
        setRequested(path);
        ZrAssetManager.LoadResourceAsync<Texture2D>(path, (loaded, texture) =>
        {
            var target = image();
            if (loaded != requested() || texture is null || !target.Alive()) return;
            target!.Texture = texture;
        });
    }
}

/// <summary>Changes the display language of the whole game and stores the choice.</summary>
public class LocalizationSetLanguageTool : Behaviour
{
    public void ChangeLanguage(int languageID)
    {
        if (!Enum.IsDefined(typeof(ZrLocale), languageID))
        {
            Log.Error($"Language {languageID} is not a language of the game; the language stays.");
            return;
        }
        var locale = (ZrLocale)languageID;
        if (ZrPlayFabUtility.UserSignedIn) _ = SendLanguage(locale.ToISO639Code());
        ZrLocalizationService.SetCurrentLanguage(locale.ToPrettyString());
        var settings = ZrGameRTSettings.Instance;
        if (settings.Alive()) settings!.Localization_Language.Assign(locale);
        else PlayerPrefs.SetInt(ZrGameRTSettings.PlayerPrefKeys.Localization_Language, languageID);
    }

    private static async Task SendLanguage(string code)
    {
        try
        {
            var result = await ZrPlayFabUtility.SetPlayerLanguage(code).ConfigureAwait(false);
            if (result != BackendErrorCode.Success) Log.Warning($"The backend did not take the language \"{code}\" ({(int)result}).");
        }
        catch (Exception e) { Log.Error("Sending the language to the backend failed.", e); }
    }
}

/// <summary>The profile's statistics rows and the name and icon changes it sends, apart from any panel.</summary>
public static class PlayerProfileLogic
{
    public static readonly (string Name, string ImageID)[] AvailableIcons =
    {
        ("The Player", "IC_PLAYER"), ("Flora", "IC_FLORA"), ("Astral", "IC_ASTRAL"),
    };

    public static string CountOf(int count, int total) =>
        string.Format(CultureInfo.InvariantCulture, "{0}<size=67%> / <b>{1}</b></size>", count, total);

    /// <summary>The four statistics rows over the unfiltered list of available charts.</summary>
    public static List<Pair<string, string>> StatisticsRows(IEnumerable<ZrTuneInfo> availableCharts, int clearCounter)
    {
        int n = 0, cleared = 0, fullCombos = 0, excellent = 0;
        foreach (var tune in availableCharts)
        {
            n++;
            var best = ZrPlayerDataManager.GetHighScoreData(tune.ID);
            if (best.hasCleared) cleared++;
            if (best.hasFullComboed) fullCombos++;
            if (best.IsExellent) excellent++;
        }
        return new List<Pair<string, string>>
        {
            new("Cleared Plays", clearCounter.ToString(CultureInfo.InvariantCulture)),
            new("Clears", CountOf(cleared, n)),
            new("Full Combos", CountOf(fullCombos, n)),
            new("99%+ Clears", CountOf(excellent, n)),
        };
    }

    /// <summary>
    /// Sets the name at once and sends it; the returned task ends with the backend's code. A failure is logged
    /// and reported to <paramref name="failed"/> on the main thread (the local name stays changed).
    /// </summary>
    public static Task<BackendErrorCode> UpdateName(string newName, Action<BackendErrorCode>? failed = null)
    {
        ZrPlayerDataManager.PlayerName.Assign(newName ?? "");
        return Send(() => ZrPlayerDataManager.SetPlayerDisplayName(newName ?? ""), "name", failed);
    }

    public static Task<BackendErrorCode> SetIcon(string imageID, Action<BackendErrorCode>? failed = null)
    {
        ZrPlayerDataManager.PlayerIconID.Assign(imageID);
        return Send(() => ZrPlayerDataManager.SetPlayerIconID(imageID), "icon", failed);
    }

    private static async Task<BackendErrorCode> Send(Func<Task<BackendErrorCode>> call, string what, Action<BackendErrorCode>? failed)
    {
        BackendErrorCode code;
        try { code = await call().ConfigureAwait(false); }
        catch (Exception e)
        {
            Log.Error($"Changing the player's {what} on the backend failed.", e);
            code = BackendErrorCode.Unknown;
        }
        if (code != BackendErrorCode.Success)
        {
            Log.Error($"The backend did not take the player's {what} ({(int)code}); it is changed on this device only.");
            if (failed is not null) _ = Zr.Threading.ZrMainThreadDispatcher.Execute(() => failed(code));
        }
        return code;
    }
}
