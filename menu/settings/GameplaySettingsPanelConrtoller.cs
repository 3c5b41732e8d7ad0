using System.Numerics;
using Engine;
using Engine.UI;
using Zr.Gameplay;

namespace Zr.Menu.Settings;

/// <summary>
/// The gameplay part of the menu's settings panel: chart offset, note speed in steps and extra touch-area size,
/// with a sample square that shows the resulting touch area against the note size. Values are written as the
/// controls move; the panel's dismissal saves them. Labels use the invariant culture and never show "-0";
/// they are refreshed when the panel opens even where a control already holds the stored value (a control set
/// to its own value raises nothing).
/// </summary>
public class GameplaySettingsPanelConrtoller : Behaviour
{
    public static readonly Color PressedTint = new(0f, 1f, 1f, 1f);

    // Scene data.
    public Slider? ChartOffsetSlider;
    public Text? ChartOffsetDisplayText;
    public Scrollbar? NoteVelocityOptimizerScrollbar;
    public Text? NoteVelocityOptimizerDisplayText;
    public Slider? TouchAreaSizeSlider;
    public Text? TouchAreaSizeDisplayText;
    public Image? TouchAreaSizeIndicatorImage;
    public Image? NoteImage;
    public SoundActionWrapper? clickSoundWrapper;

    public float OptimizerValue;
    public float lastOptimizerValue;

    private static ZrGameRTSettings? S => ZrGameRTSettings.Instance.Alive() ? ZrGameRTSettings.Instance : null;

    public float LowestOptimizer => S?.LowestOptimizer ?? -1f;
    public float HighestOptimizer => S?.HighestOptimizer ?? 5f;
    public float OptimizerStep => S?.OptimizerStep ?? 0.1f;

    private float NoteSize => S?.Assistance_NoteVisualSizeMultipler.Read() ?? 1f;

    private Action<float>? offsetLabel, offsetWrite, offsetClick, speedLabel, speedWrite, areaLabel, areaWrite, areaClick;

    protected override void OnStart()
    {
        var s = S;
        if (ChartOffsetSlider is not null)
        {
            offsetLabel = RefreshOffsetLabel;
            ChartOffsetSlider.OnValueChanged.AddListener(offsetLabel);
            ChartOffsetSlider.Value = (s?.Gameplay_ChartOffset.Read() ?? 0f) * 1000f;
            RefreshOffsetLabel(ChartOffsetSlider.Value);
            offsetWrite = SetOffsetValue;
            offsetClick = _ => clickSoundWrapper?.Play();
            ChartOffsetSlider.OnValueChanged.AddListener(offsetWrite);
            ChartOffsetSlider.OnValueChanged.AddListener(offsetClick);
        }
        if (NoteVelocityOptimizerScrollbar is not null)
        {
            speedLabel = _ => RefreshSpeedLabel();
            NoteVelocityOptimizerScrollbar.OnValueChanged.AddListener(speedLabel);
            OptimizerValue = lastOptimizerValue = s?.Gameplay_VelocityOptimizer.Read() ?? 2.5f;
            float range = HighestOptimizer - LowestOptimizer;
            NoteVelocityOptimizerScrollbar.Value = range == 0 ? 0 : Mathf.Clamp01((OptimizerValue - LowestOptimizer) / range);
            RefreshSpeedLabel();
            speedWrite = SetOptimizerValue;
            NoteVelocityOptimizerScrollbar.OnValueChanged.AddListener(speedWrite);
        }
        if (NoteImage is not null) NoteImage.RectTransform.SizeDelta = new Vector2(NoteSize * 250f);
        if (TouchAreaSizeSlider is not null)
        {
            areaLabel = RefreshTouchAreaLabel;
            TouchAreaSizeSlider.OnValueChanged.AddListener(areaLabel);
            TouchAreaSizeSlider.Value = s?.Gameplay_TouchAreaIncrement.Read() ?? 0;
            RefreshTouchAreaLabel(TouchAreaSizeSlider.Value);
            areaWrite = SetTouchAreaSize;
            areaClick = _ => clickSoundWrapper?.Play();
            TouchAreaSizeSlider.OnValueChanged.AddListener(areaWrite);
            TouchAreaSizeSlider.OnValueChanged.AddListener(areaClick);
        }
    }

    protected override void OnDestroy()
    {
        if (ChartOffsetSlider is not null)
            foreach (var l in new[] { offsetLabel, offsetWrite, offsetClick }) if (l is not null) ChartOffsetSlider.OnValueChanged.RemoveListener(l);
        if (NoteVelocityOptimizerScrollbar is not null)
            foreach (var l in new[] { speedLabel, speedWrite }) if (l is not null) NoteVelocityOptimizerScrollbar.OnValueChanged.RemoveListener(l);
        if (TouchAreaSizeSlider is not null)
            foreach (var l in new[] { areaLabel, areaWrite, areaClick }) if (l is not null) TouchAreaSizeSlider.OnValueChanged.RemoveListener(l);
    }

    // ----- offset -----

    public void IncreaseChartOffset(float amount) { if (ChartOffsetSlider is not null) ChartOffsetSlider.Value += amount; }
    public void DecreaseChartOffset(float amount) { if (ChartOffsetSlider is not null) ChartOffsetSlider.Value -= amount; }

    private void RefreshOffsetLabel(float v)
    {
        if (ChartOffsetDisplayText is not null) ChartOffsetDisplayText.Content = ZrSettingLabel.Milliseconds(v);
    }

    /// <summary>Milliseconds on the slider; seconds in the setting.</summary>
    public void SetOffsetValue(float v) => S?.Gameplay_ChartOffset.Assign(v / 1000f);

    // ----- speed -----

    /// <summary>The note-speed value at a scrollbar position: the blend of the range, rounded to the step (halves to even).</summary>
    public static float SpeedAt(float t, float lowest, float highest, float step)
    {
        float v = Mathf.Lerp(lowest, highest, Mathf.Clamp01(t));
        return step > 0 ? (float)(Math.Round(v / step, MidpointRounding.ToEven) * step) : v;
    }

    public void SetOptimizerValue(float t)
    {
        float v = SpeedAt(t, LowestOptimizer, HighestOptimizer, OptimizerStep);
        OptimizerValue = v;
        if (v != lastOptimizerValue)
        {
            lastOptimizerValue = v;
            clickSoundWrapper?.Play();
        }
        S?.Gameplay_VelocityOptimizer.Assign(v);
        RefreshSpeedLabel();
    }

    private void RefreshSpeedLabel()
    {
        if (NoteVelocityOptimizerDisplayText is null) return;
        float v = NoteVelocityOptimizerScrollbar is null ? OptimizerValue
            : SpeedAt(NoteVelocityOptimizerScrollbar.Value, LowestOptimizer, HighestOptimizer, OptimizerStep);
        NoteVelocityOptimizerDisplayText.Content = ZrSettingLabel.Speed(v);
    }

    // ----- touch area -----

    public void IncreasesTouchAreaSize(int value) { if (TouchAreaSizeSlider is not null) TouchAreaSizeSlider.Value += value; }
    public void DecreasesTouchAreaSize(int value) { if (TouchAreaSizeSlider is not null) TouchAreaSizeSlider.Value -= value; }

    public void RefreshTouchAreaLabel(float v)
    {
        if (TouchAreaSizeDisplayText is not null) TouchAreaSizeDisplayText.Content = ZrSettingLabel.TouchArea(v);
        if (TouchAreaSizeIndicatorImage is not null) TouchAreaSizeIndicatorImage.RectTransform.SizeDelta = new Vector2(NoteSize * 250f + v);
    }

    public void SetTouchAreaSize(float v) => S?.Gameplay_TouchAreaIncrement.Assign((int)v);

    public void TouchAreaSizeIndicatorImageTouchDown() { if (TouchAreaSizeIndicatorImage is not null) TouchAreaSizeIndicatorImage.Color = PressedTint; }
    public void TouchAreaSizeIndicatorImageTouchUp() { if (TouchAreaSizeIndicatorImage is not null) TouchAreaSizeIndicatorImage.Color = Color.White; }
}

/// <summary>A play/stop button for one preview cue, with a bar that shows its progress.</summary>
public class PreviewButtonController : Behaviour
{
    public ZrTunePreviewController? previewCtrl;
    public string referencedId = "";
    public RectTransform? referenceTransform;
    public RectTransform? progressTransform;
    public bool isSelfPlaying;

    public void SetReferencedId(string id)
    {
        referencedId = id ?? "";
        previewCtrl ??= FindFirst<ZrTunePreviewController>();
    }

    protected override void OnUpdate()
    {
        if (!previewCtrl.Alive()) return;
        float p = previewCtrl!.GetCurrentPlayPercentageWithPreviewId(referencedId);
        isSelfPlaying = p > 0;
        if (progressTransform is not null && referenceTransform is not null)
            progressTransform.SetSizeWithCurrentAnchors(Axis.Horizontal, MathF.Max(p, 0) * referenceTransform.rect.width);
    }

    public void PlayPreview()
    {
        if (!previewCtrl.Alive()) return;
        if (isSelfPlaying) previewCtrl!.CancelCurrentPreview();
        else previewCtrl!.PlayPreviewWithPreviewId(referencedId);
    }
}
