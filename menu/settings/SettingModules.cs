using Engine;
using Engine.Audio;
using Engine.UI;
using Zr.Gameplay;

namespace Zr.Menu.Settings;

/// <summary>
/// Base of the setting modules: each edits one setting, and its label refresh also brings the new value to the
/// running preview. Assignments pass through the setting's own clamp; increase and reset operations do not
/// refresh, the scene wires each button to the operation and then to the refresh.
/// </summary>
public abstract class ZrSettingModule : Behaviour
{
    public Text? label;

    protected static ZrGameRTSettings? Settings => ZrGameRTSettings.Instance.Alive() ? ZrGameRTSettings.Instance : null;

    protected override void OnStart() => RefreshLabel();

    /// <summary>Shows the value, and carries the settings to the live notes.</summary>
    public virtual void RefreshLabel()
    {
        ZrPlaySettingsBridge.CopyFromPersistedSettings();
        if (label is not null && Settings is not null) label.Content = LabelText(Settings);
    }

    protected abstract string LabelText(ZrGameRTSettings s);
}

/// <summary>A module that edits one float setting by steps and can reset it to its default.</summary>
public abstract class ZrFloatSettingModule : ZrSettingModule
{
    protected abstract ZrPlayerPrefVariable<string, float> Variable(ZrGameRTSettings s);

    protected void Increase(float delta)
    {
        if (Settings is not { } s) return;
        var v = Variable(s);
        v.Assign(v.Read() + delta);
    }

    public virtual void ResetValue()
    {
        if (Settings is { } s) Variable(s).Remove();
    }
}

public class BackgroundFilterSettingModuleController : ZrFloatSettingModule
{
    public BGFilterController? filter;

    protected override ZrPlayerPrefVariable<string, float> Variable(ZrGameRTSettings s) => s.Graphics_BackgroundFilter;
    protected override string LabelText(ZrGameRTSettings s) => ZrSettingLabel.PercentOneDecimal(s.Graphics_BackgroundFilter.Read());

    protected override void OnStart()
    {
        filter ??= BGFilterController.Find();
        if (filter is not null && Settings is { } s) filter.BGFilterTransparency = s.Graphics_BackgroundFilter.Read();
        base.OnStart();
    }

    public void IncreaseBackgroundFiltering(float delta)
    {
        Increase(delta);
        ShowOnFilter();
    }

    public override void ResetValue()
    {
        base.ResetValue();
        ShowOnFilter();
    }

    private void ShowOnFilter()
    {
        if (filter is null || Settings is not { } s) return;
        filter.BGFilterTransparency = s.Graphics_BackgroundFilter.Read();
        filter.SetAlpha(filter.BGFilterTransparency);
    }
}

public class ShotSoundVolumeSettingModuleController : ZrFloatSettingModule
{
    public const int HitSoundCategory = 2;

    protected override ZrPlayerPrefVariable<string, float> Variable(ZrGameRTSettings s) => s.Gameplay_ShotSoundVolume;
    protected override string LabelText(ZrGameRTSettings s) => ZrSettingLabel.Percent(s.Gameplay_ShotSoundVolume.Read());

    /// <summary>Shows the volume and sets the hit sounds' category to it.</summary>
    public void Refresh()
    {
        RefreshLabel();
        if (Settings is { } s && AudioKit.IsInitialized) AudioKit.SetCategoryVolume(HitSoundCategory, s.Gameplay_ShotSoundVolume.Read());
    }

    protected override void OnStart() => Refresh();

    public void IncreaseVolume(float delta) => Increase(delta);
}

public class MarkerTravelDistanceSettingModuleController : ZrFloatSettingModule
{
    protected override ZrPlayerPrefVariable<string, float> Variable(ZrGameRTSettings s) => s.Gameplay_IndicatorMoveDistance;
    protected override string LabelText(ZrGameRTSettings s) => ZrSettingLabel.Plain(s.Gameplay_IndicatorMoveDistance.Read());
    public void IncreaseMarkerTravelDistance(float delta) => Increase(delta);
}

public class MarkerTravelTimeSettingModuleController : ZrFloatSettingModule
{
    protected override ZrPlayerPrefVariable<string, float> Variable(ZrGameRTSettings s) => s.Gameplay_IndicatorMeasureToMove;
    protected override string LabelText(ZrGameRTSettings s) => ZrSettingLabel.Plain(s.Gameplay_IndicatorMeasureToMove.Read());
    public void IncreaseMarkerTravelDistance(float delta) => Increase(delta);
}

public class NoteAppearanceDistanceSettingModuleController : ZrFloatSettingModule
{
    protected override ZrPlayerPrefVariable<string, float> Variable(ZrGameRTSettings s) => s.Gameplay_NoteAppearanceDistancePercentage;
    protected override string LabelText(ZrGameRTSettings s) => ZrSettingLabel.Percent(s.Gameplay_NoteAppearanceDistancePercentage.Read());
    public void IncreaseNoteAppearanceDistance(float delta) => Increase(delta);
}

/// <summary>A module whose refresh also moves and resizes the live notes and shows their touch areas.</summary>
public abstract class ZrNoteAppearanceSettingModule : ZrFloatSettingModule
{
    public NoteEntityManipulator? manipulator;

    protected override string LabelText(ZrGameRTSettings s) => ZrSettingLabel.PercentOneDecimal(Variable(s).Read());

    public override void RefreshLabel()
    {
        base.RefreshLabel();
        (manipulator ??= FindFirst<NoteEntityManipulator>())?.RefreshNoteAppearances();
    }

    public void IncreaseShift(float delta) => Increase(delta);
}

public class NotePositionShiftSettingModuleController : ZrNoteAppearanceSettingModule
{
    protected override ZrPlayerPrefVariable<string, float> Variable(ZrGameRTSettings s) => s.Assistance_NoteVisualPositionCentralShift;
}

public class NoteSizeSettingModuleController : ZrNoteAppearanceSettingModule
{
    protected override ZrPlayerPrefVariable<string, float> Variable(ZrGameRTSettings s) => s.Assistance_NoteVisualSizeMultipler;
}

public class CentralShiftSettingModuleController : ZrNoteAppearanceSettingModule
{
    protected override ZrPlayerPrefVariable<string, float> Variable(ZrGameRTSettings s) => s.Assistance_JudgementAreaCentralShift;
}

public class TouchPointTransparencySettingModuleController : ZrFloatSettingModule
{
    public NoteEntityManipulator? manipulator;

    protected override ZrPlayerPrefVariable<string, float> Variable(ZrGameRTSettings s) => s.Assistance_TouchPointTransparency;
    protected override string LabelText(ZrGameRTSettings s) => ZrSettingLabel.Percent(s.Assistance_TouchPointTransparency.Read());

    public override void RefreshLabel()
    {
        base.RefreshLabel();
        (manipulator ??= FindFirst<NoteEntityManipulator>())?.RefreshIndicatorAppearances();
    }

    public void IncreaseNoteAppearanceDistance(float delta) => Increase(delta);
}

public class MeasureLineSettingModuleController : Behaviour
{
    public Toggle? toggle;
    public MeasureLineSpawner? spawner;
    public SoundActionWrapper? buttonSound;
    private Action<bool>? handler;

    protected override void OnStart()
    {
        var s = ZrGameRTSettings.Instance;
        bool on = s.Alive() && s!.Assistance_MeasureLine.Read();
        spawner ??= FindFirst<MeasureLineSpawner>();
        toggle?.SetIsOnWithoutNotify(on);
        if (spawner is not null) spawner.Enabled = on;
        if (toggle is not null)
        {
            handler = v => { buttonSound?.Play(); OnToggleChange(v); };
            toggle.OnValueChanged.AddListener(handler);
        }
    }

    protected override void OnDestroy()
    {
        if (toggle is not null && handler is not null) toggle.OnValueChanged.RemoveListener(handler);
    }

    public void OnToggleChange(bool value)
    {
        var s = ZrGameRTSettings.Instance;
        if (s.Alive()) s!.Assistance_MeasureLine.Assign(value);
        if (spawner is not null) spawner.Enabled = value;
    }
}

/// <summary>The resolution dropdown: native size × each scale of <see cref="resolutionScales"/>.</summary>
public class ScreenResolutionSettingModuleController : Behaviour
{
    public Dropdown? dropdown;
    public List<float> resolutionScales = new() { 0.5f, 0.75f, 1f };
    private Action<int>? handler;

    /// <summary>The option text of one scale: "{0}*{1}" with the whole parts of s × the native size.</summary>
    public static (int Width, int Height) SizeOf(float scale) =>
        ((int)(scale * ZrGameRTSettings.SystemWidth), (int)(scale * ZrGameRTSettings.SystemHeight));

    public static string OptionText(float scale)
    {
        var (w, h) = SizeOf(scale);
        return $"{w}*{h}";
    }

    /// <summary>The option whose size is the current rendering size, or −1 (logged "Resolution Not Found").</summary>
    public int SelectedIndex()
    {
        for (int i = 0; i < resolutionScales.Count; i++)
        {
            var (w, h) = SizeOf(resolutionScales[i]);
            if (w == Screen.CurrentResolutionWidth && h == Screen.CurrentResolutionHeight) return i;
        }
        Log.Error("Resolution Not Found");
        return -1;
    }

    protected override void OnStart()
    {
        if (dropdown is null) return;
        dropdown.ClearOptions();
        dropdown.AddOptions(resolutionScales.Select(OptionText));
        int selected = SelectedIndex();
        if (selected >= 0) dropdown.SetValueWithoutNotify(selected);
        dropdown.RefreshShownValue();
        // No matching option: the caption says so rather than naming a size that is not in use.
        if (selected < 0 && dropdown.CaptionText is not null)
            dropdown.CaptionText.Content = $"{Screen.CurrentResolutionWidth}*{Screen.CurrentResolutionHeight}";
        handler = SetResolution;
        dropdown.OnValueChanged.AddListener(handler);
    }

    protected override void OnDestroy()
    {
        if (dropdown is not null && handler is not null) dropdown.OnValueChanged.RemoveListener(handler);
    }

    public void SetResolution(int index)
    {
        if (index < 0 || index >= resolutionScales.Count) return;
        float scale = resolutionScales[index];
        var (w, h) = SizeOf(scale);
        Screen.SetResolution(w, h, true);
        var s = ZrGameRTSettings.Instance;
        if (s.Alive()) s!.Graphics_ResolutionScale.Assign(scale);
    }
}

/// <summary>The anti-aliasing dropdown: level i gives 2^i samples; the setting clamps to 0..3 and applies it.</summary>
public class AntiAliasingSettingModuleController : Behaviour
{
    public Dropdown? dropdownField;
    private Action<int>? handler;

    protected override void OnStart()
    {
        if (dropdownField is null) return;
        var s = ZrGameRTSettings.Instance;
        if (dropdownField.Options.Count == 0) dropdownField.AddOptions(new[] { "Off", "2x", "4x", "8x" });
        int level = s.Alive() ? s!.Graphics_AntiAliasingLevel.Read() : 0;
        dropdownField.SetValueWithoutNotify(Math.Clamp(level, 0, dropdownField.Options.Count - 1));
        dropdownField.RefreshShownValue();
        handler = ChangeAntiAliasingSetting;
        dropdownField.OnValueChanged.AddListener(handler);
    }

    protected override void OnDestroy()
    {
        if (dropdownField is not null && handler is not null) dropdownField.OnValueChanged.RemoveListener(handler);
    }

    public void ChangeAntiAliasingSetting(int option)
    {
        var s = ZrGameRTSettings.Instance;
        if (s.Alive()) s!.Graphics_AntiAliasingLevel.Assign(option);
    }
}

/// <summary>The three hit sounds: letter and flavour up and down, a preview of each, and their short names.</summary>
public class ShotSoundSettingModuleController : Behaviour
{
    public Text? perfectShotSoundLabel, earlyLateShotSoundLabel, missShotSoundLabel;
    public PlayOnceController? sfxCtrl;

    private static ZrGameRTSettings? S => ZrGameRTSettings.Instance.Alive() ? ZrGameRTSettings.Instance : null;

    protected override void OnStart()
    {
        sfxCtrl ??= PlayOnceController.Instance;
        RefreshAll();
    }

    public void RefreshAll()
    {
        RefreshPerfectShotSound();
        RefreshEarlyLateShotSound();
        RefreshMissShotSound();
    }

    private void Show(Text? label, ZrShotSoundConfig? config)
    {
        if (label is not null && config is not null) label.Content = config.shortName;
        sfxCtrl?.RefreshSoundNames();
    }

    public void RefreshPerfectShotSound() => Show(perfectShotSoundLabel, S?.perfectShotSound);
    public void RefreshEarlyLateShotSound() => Show(earlyLateShotSoundLabel, S?.earlyLateShotSound);
    public void RefreshMissShotSound() => Show(missShotSoundLabel, S?.missShotSound);

    public void IncreasePerfectMainIndex() => S?.perfectShotSound.BumpMainIndexUp();
    public void DecreasePerfectMainIndex() => S?.perfectShotSound.BumpMainIndexDown();
    public void IncreasePerfectFlavorIndex() => S?.perfectShotSound.BumpFlavorIndexUp();
    public void DecreasePerfectFlavorIndex() => S?.perfectShotSound.BumpFlavorIndexDown();
    public void IncreaseEarlyLateMainIndex() => S?.earlyLateShotSound.BumpMainIndexUp();
    public void DecreaseEarlyLateMainIndex() => S?.earlyLateShotSound.BumpMainIndexDown();
    public void IncreaseEarlyLateFlavorIndex() => S?.earlyLateShotSound.BumpFlavorIndexUp();
    public void DecreaseEarlyLateFlavorIndex() => S?.earlyLateShotSound.BumpFlavorIndexDown();
    public void IncreaseMissMainIndex() => S?.missShotSound.BumpMainIndexUp();
    public void DecreaseMissMainIndex() => S?.missShotSound.BumpMainIndexDown();
    public void IncreaseMissFlavorIndex() => S?.missShotSound.BumpFlavorIndexUp();
    public void DecreaseMissFlavorIndex() => S?.missShotSound.BumpFlavorIndexDown();

    public void PreviewPerfectSound() => sfxCtrl?.PlayOneShotPerfect();
    public void PreviewEarlyLateSound() => sfxCtrl?.PlayOneShotEarlyLate();
    public void PreviewMissSound() => sfxCtrl?.PlayOneShotMiss();
}
