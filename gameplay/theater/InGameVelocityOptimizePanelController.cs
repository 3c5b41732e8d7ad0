using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Tween;
using Engine.UI;

namespace Zr.Gameplay;

/// <summary>
/// Lets the player set the note speed before the music starts: the panel slides up, every touch of its scroll
/// bar restarts a 5 s idle count, and once the count runs out it slides away and the play goes on.
/// </summary>
public class InGameVelocityOptimizePanelController : Behaviour
{
    public const float PanelHiddenY = -475f;

    // Scene data.
    public AudioSource? digitSound;
    public RectTransform? timerBarTransform;
    public Scrollbar? NoteVelocityOptimizerScrollbar;
    public Text? NoteVelocityOptimizerDisplayText;
    public Text? NoteVelocityComparisonText;
    public MeasureClock? clock;

    public float IdleTimeLimit = 5f;
    public readonly ZrEventVoid WhenIdleActionExceedTimeLimit = new();
    public float OptimizerValue;
    public float lastOptimizerValue;
    public float IdleActionTimer;
    public float widthOfPanel;

    // The setting's range when no settings store is present.
    private float Lowest => ZrGameRTSettings.Instance?.LowestOptimizer ?? -1f;
    private float Highest => ZrGameRTSettings.Instance?.HighestOptimizer ?? 5f;
    private float Step => ZrGameRTSettings.Instance?.OptimizerStep ?? 0.1f;

    private RectTransform Rect => (RectTransform)Transform;

    protected override void OnCreate()
    {
        NoteVelocityOptimizerScrollbar?.OnValueChanged.AddListener(SetOptimizerValue);
    }

    private static float CurrentSetting =>
        ZrGameRTSettings.Instance.Alive() ? ZrGameRTSettings.Instance!.Gameplay_VelocityOptimizer.Read() : ZrPlaySettings.Current.Gameplay_VelocityOptimizer;

    public void InitializePanel()
    {
        widthOfPanel = Rect.rect.width;
        OptimizerValue = lastOptimizerValue = CurrentSetting;
        float range = Highest - Lowest;
        NoteVelocityOptimizerScrollbar?.SetValueWithoutNotify(range == 0 ? 0 : Mathf.Clamp01((OptimizerValue - Lowest) / range));
        RefreshTexts();
    }

    private void RefreshTexts()
    {
        if (NoteVelocityOptimizerDisplayText is not null)
            NoteVelocityOptimizerDisplayText.Content = (OptimizerValue > 0 ? "+" : "") + OptimizerValue.ToString("0.0", CultureInfo.InvariantCulture);
        if (NoteVelocityComparisonText is not null)
        {
            float bpm = clock?.getCurrentBPM() ?? 0f;
            float multiplier = ZrGameRTSettings.MultiplierOf(OptimizerValue);
            NoteVelocityComparisonText.Content = bpm.ToString("0", CultureInfo.InvariantCulture) + " -> " + (bpm * multiplier).ToString("0", CultureInfo.InvariantCulture);
        }
    }

    public Sequence StartVelocityAdjustment()
    {
        GameObject.SetActive(true);
        return StartSequence(AdjustmentSequence());
    }

    private IEnumerator AdjustmentSequence()
    {
        var slideIn = Tweens.Value(GameObject, new Vector2(0, PanelHiddenY), Vector2.Zero, 0.5f).SetEase(EaseType.EaseOutQuart).OnUpdate("HandleSelfAnchoredPositionUpdate");
        IdleActionTimer = 0f;
        while (IdleActionTimer < IdleTimeLimit)
        {
            yield return null;
            IdleActionTimer += (float)Time.DeltaTime;
        }
        WhenIdleActionExceedTimeLimit.Invoke();
        slideIn.Stop();
        Tweens.Value(GameObject, Rect.AnchoredPosition, new Vector2(0, PanelHiddenY), 0.5f).SetEase(EaseType.EaseInQuart).OnUpdate("HandleSelfAnchoredPositionUpdate");
        yield return Wait.Seconds(0.5f);
        Rect.AnchoredPosition = new Vector2(0, PanelHiddenY);
        Enabled = false;
        GameObject.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (timerBarTransform is null) return;
        float w = IdleTimeLimit > 0 ? Mathf.Clamp01(IdleActionTimer / IdleTimeLimit) * widthOfPanel : 0f;
        timerBarTransform.SetSizeWithCurrentAnchors(Axis.Horizontal, w);
    }

    /// <summary>Bound to the scroll bar: the note-speed value at that place, in steps of 0.1; restarts the idle count.</summary>
    public void SetOptimizerValue(float inputValue)
    {
        float value = QuantizeOptimizerValue(inputValue, Lowest, Highest, Step);
        OptimizerValue = value;
        var rt = ZrGameRTSettings.Instance;
        if (rt.Alive()) rt!.Gameplay_VelocityOptimizer.Assign(value);
        else ZrPlaySettings.Current.Gameplay_VelocityOptimizer = value;
        ZrPlaySettings.Current.Gameplay_VelocityOptimizer = value;
        IdleActionTimer = 0f;
        if (value != lastOptimizerValue)
        {
            lastOptimizerValue = value;
            digitSound?.Play();
        }
        RefreshTexts();
    }

    public static float QuantizeOptimizerValue(float inputValue, float lowest, float highest, float step)
    {
        float blended = Mathf.Lerp(lowest, highest, Mathf.Clamp01(inputValue));
        return (float)(Math.Round(blended / step, MidpointRounding.ToEven) * step);
    }
}
