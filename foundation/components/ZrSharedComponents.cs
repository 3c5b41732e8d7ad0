using System.Globalization;
using Engine;
using Engine.UI;

namespace Zr;

/// <summary>
/// The in-game animation a scenery carries: the play scene finds the one among the loaded scenes and starts it
/// when a play begins; it decides when the play's panels and the background filter come in.
/// </summary>
public abstract class ZrAbstract_InGameAnimation : Behaviour
{
    public abstract void StartAnimation();
    public abstract void ResetAnimation();

    /// <summary>The in-game animation of the loaded scenes, if any.</summary>
    public static ZrAbstract_InGameAnimation? Find() => EngineObject.FindFirst<ZrAbstract_InGameAnimation>();
}

/// <summary>The full-screen dimming graphic between the scenery and a function scene's interface.</summary>
public class BGFilterController : Behaviour
{
    public float BGFilterTransparency = 0.25f;
    public Graphic? BGFilterGraphic;
    public float FadeInTime = 1f;
    public float FadeOutTime = 1f;

    public static BGFilterController? Find() => EngineObject.FindFirst<BGFilterController>();

    public void FadeInBGFilter() => BGFilterGraphic?.CrossFadeAlpha(BGFilterTransparency, FadeInTime, false);
    public void FadeOutBGFilter() => BGFilterGraphic?.CrossFadeAlpha(0f, FadeOutTime, false);

    public void SetAlpha(float alpha) => BGFilterGraphic?.CrossFadeAlpha(alpha, 0f, true);

    /// <summary>The alpha the filter shows now (0 without a graphic).</summary>
    public float CurrentAlpha => BGFilterGraphic is null ? 0f : BGFilterGraphic.Color.a * BGFilterGraphic.CrossFadeAlphaValue;
}

/// <summary>The difficulty badge of one chart.</summary>
public class DifficultyLabelController : Behaviour
{
    public bool miniMode;
    public Graphic? difficultyLabelBackground;
    public Text? difficultyNameText;
    public Text? difficultyLevelText;

    public void UpdateInformation(ZrTuneInfo? info)
    {
        if (info is null) return;
        if (difficultyLabelBackground is not null) difficultyLabelBackground.Color = info.DifficultyLabelColor;
        if (difficultyLevelText is not null)
        {
            difficultyLevelText.Content = info.DifficultyLevel.ToString(CultureInfo.InvariantCulture);
            if (!miniMode) difficultyLevelText.Color = info.DifficultyLabelColor;
        }
        if (difficultyNameText is not null) difficultyNameText.Content = info.DifficultyName ?? "";
    }
}

/// <summary>
/// The named receivers value tweens report to: a UI object carrying it can be slid, sized, tinted, faded,
/// switched off or removed by name.
/// </summary>
public class ZrTweenReceiver : Behaviour
{
    private void HandleSelfAnchoredPositionUpdate(System.Numerics.Vector2 v)
    {
        if (Transform is RectTransform rt) rt.AnchoredPosition = v;
    }

    private void HandleSelfSizeDeltaUpdate(System.Numerics.Vector2 v)
    {
        if (Transform is RectTransform rt) rt.SizeDelta = v;
    }

    private void HandleSelfColorUpdate(Color c)
    {
        var g = GetComponent<Graphic>();
        if (g is not null) g.Color = c;
    }

    private void HandleCanvasGroupAlphaUpdate(float a)
    {
        var g = GetComponent<CanvasGroup>();
        if (g is not null) g.Alpha = a;
    }

    private void DisableSelf() => GameObject.SetActive(false);
    private void DestroySelf() => Destroy(GameObject);
}
