using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;

namespace Zr;

/// <summary>
/// The in-game animation a scenery carries: the play scene finds the one among the loaded scenes and starts it
/// when a play begins. Implementations call <see cref="ResetAnimation"/> themselves.
/// </summary>
public abstract class ZrAbstract_InGameAnimation : Behaviour
{
    public abstract void StartAnimation();
    public abstract void ResetAnimation();

    /// <summary>The in-game animation of the loaded scenes, if any.</summary>
    public static ZrAbstract_InGameAnimation? Find() => FindFirst<ZrAbstract_InGameAnimation>();
}

/// <summary>The menu's panel animations; the newest instance replaces an older one at once.</summary>
public abstract class ZrAbstract_MainMenuNavigationAnimation : Behaviour
{
    public static ZrAbstract_MainMenuNavigationAnimation? Current { get; private set; }

    protected override void OnCreate()
    {
        if (Current.Alive() && Current != this) DestroyImmediate(Current!);
        Current = this;
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    public abstract void Initialization();
    public abstract IEnumerator GotoNextUIPanelSequence(GameObject currentPanel, GameObject nextPanel, Sequence? exitWait, Sequence? entryWait);
    public abstract IEnumerator GotoPrevUIPanelSequence(GameObject currentPanel, GameObject previousPanel, Sequence? exitWait, Sequence? entryWait);
    public abstract IEnumerator GotoNextUIToolbarSequence(GameObject currentToolbar, GameObject nextToolbar);
    public abstract IEnumerator GotoPrevUIToolbarSequence(GameObject currentToolbar, GameObject previousToolbar);
    public abstract IEnumerator UpperPanelShowSequence(GameObject upperPanel);
    public abstract IEnumerator UpperPanelHideSequence(GameObject upperPanel);
    public abstract IEnumerator BottomPanelShowSequence(GameObject bottomPanel);
    public abstract IEnumerator BottomPanelHideSequence(GameObject bottomPanel);
    public abstract IEnumerator MainPanelHideSequence(GameObject panel);
    public abstract IEnumerator MainPanelShowSequence(GameObject panel);
}

/// <summary>
/// The full-screen dimming graphic between the scenery and a function scene's interface. It outlives its
/// function scene by one fade: when a "Core" scene unloads it fades out and then removes its root object.
/// </summary>
public class BGFilterController : Behaviour
{
    public float BGFilterTransparency = 0.25f;
    public Graphic? BGFilterGraphic;
    public float FadeInTime = 1f;
    public float FadeOutTime = 1f;

    private bool listening;

    public static BGFilterController? Find() => FindFirst<BGFilterController>();

    protected override void OnStart()
    {
        SceneManager.SceneUnloaded += HandleSceneUnloaded;
        listening = true;
        var root = GameObject;
        while (root.Parent is not null) root = root.Parent;
        KeepAcrossLoads(root);
        if (BGFilterGraphic is not null)
        {
            BGFilterGraphic.Enabled = true;
            BGFilterGraphic.CrossFadeAlpha(0f, 0f, true);
        }
    }

    private void HandleSceneUnloaded(Scene scene)
    {
        if (!scene.Name.Contains("Core", StringComparison.Ordinal) || !IsAlive) return;
        StopListening();
        FadeOutBGFilter();
        var root = GameObject;
        while (root.Parent is not null) root = root.Parent;
        StartSequence(DestroyLater(root));
    }

    private IEnumerator DestroyLater(GameObject root)
    {
        yield return Wait.Seconds(FadeOutTime);
        Destroy(root);
    }

    private void StopListening()
    {
        if (!listening) return;
        listening = false;
        SceneManager.SceneUnloaded -= HandleSceneUnloaded;
    }

    protected override void OnDestroy() => StopListening();

    public void FadeInBGFilter() => BGFilterGraphic?.CrossFadeAlpha(BGFilterTransparency, FadeInTime, false);
    public void FadeOutBGFilter() => BGFilterGraphic?.CrossFadeAlpha(0f, FadeOutTime, false);
    public void SetAlpha(float alpha) => BGFilterGraphic?.CrossFadeAlpha(alpha, 0f, true);

    /// <summary>The alpha the filter shows now (0 without a graphic).</summary>
    public float CurrentAlpha => BGFilterGraphic is null ? 0f : BGFilterGraphic.Color.a * BGFilterGraphic.CrossFadeAlphaValue;
}

/// <summary>The difficulty badge of one chart: colour, level and name.</summary>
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
            // The general number format: no fixed decimals.
            difficultyLevelText.Content = info.DifficultyLevel.ToString(CultureInfo.InvariantCulture);
            if (!miniMode) difficultyLevelText.Color = info.DifficultyLabelColor;
        }
        if (difficultyNameText is not null) difficultyNameText.Content = info.DifficultyName ?? "";
    }
}

/// <summary>Named tween receivers for a UI object: slide, size, turn, tint, fade, switch off or remove it.</summary>
public class TweenCallbackMod_UI : Behaviour
{
    public RectTransform? selfRectRef;
    public Graphic? selfGraphicsRef;
    public CanvasGroup? canvasGroupRef;

    protected override void OnCreate()
    {
        selfRectRef ??= Transform as RectTransform;
        selfGraphicsRef ??= GetComponent<Graphic>();
        canvasGroupRef ??= GetComponent<CanvasGroup>();
    }

    private void HandleSelfAnchoredPositionUpdate(Vector2 updatedVec)
    {
        if (selfRectRef is not null) selfRectRef.AnchoredPosition = updatedVec;
    }

    private void HandleSelfSizeDeltaUpdate(Vector2 updatedVec)
    {
        if (selfRectRef is not null) selfRectRef.SizeDelta = updatedVec;
    }

    private void HandleSelfEulerAngleUpdate(Vector3 updatedVec) => Transform.Rotation = Mathf.Euler(updatedVec);

    private void HandleSelfColorUpdate(Color updatedColor)
    {
        if (selfGraphicsRef is not null) selfGraphicsRef.Color = updatedColor;
    }

    private void HandleCanvasGroupAlphaUpdate(float updatedAlpha)
    {
        if (canvasGroupRef is not null) canvasGroupRef.Alpha = updatedAlpha;
    }

    private void DisableSelf() => GameObject.SetActive(false);
    private void DestroySelf() => Destroy(GameObject);
}

/// <summary>The named colour receiver for a sprite in the world.</summary>
public class TweenCallbackMod_Sprite : Behaviour
{
    public SpriteRenderer? selfSpriteRef;

    protected override void OnCreate() => selfSpriteRef ??= GetComponent<SpriteRenderer>();

    private void HandleSelfColorUpdate(Color updatedColor)
    {
        if (selfSpriteRef is not null) selfSpriteRef.Color = updatedColor;
    }
}

/// <summary>A sliding blocking panel: starts hidden, moves through the anchored-position receiver.</summary>
public class TweenCallbackMod_BlockPanel : Behaviour
{
    public RectTransform? selfRectRef;

    protected override void OnCreate()
    {
        selfRectRef ??= Transform as RectTransform;
        GameObject.SetActive(false);
    }

    private void HandleSelfAnchoredPositionUpdate(Vector2 updatedVec)
    {
        if (selfRectRef is not null) selfRectRef.AnchoredPosition = updatedVec;
    }
}

/// <summary>Loads a scene alone after a delay in real time.</summary>
public class GoToSceneTool : Behaviour
{
    public string sceneNameToGo = "";
    public float delayDuration = 0.5f;

    protected override void OnStart() => StartSequence(Go());

    private IEnumerator Go()
    {
        yield return Wait.RealSeconds(delayDuration);
        SceneManager.LoadScene(sceneNameToGo, LoadSceneMode.Single);
    }
}

/// <summary>Removes its object on creation: marks development-only objects in a scene.</summary>
public class ZrDestroyOnProductionTool : Behaviour
{
    protected override void OnCreate() => DestroyImmediate(GameObject);
}

/// <summary>Keeps its root object across scene loads, then removes itself.</summary>
public class ZrDontDestroyOnLoadTool : Behaviour
{
    protected override void OnCreate()
    {
        var root = GameObject;
        while (root.Parent is not null) root = root.Parent;
        KeepAcrossLoads(root);
        Destroy(this);
    }
}

/// <summary>Shows the frame rate against the target.</summary>
public class SimpleFramerateCounter : Behaviour
{
    public Text? text;

    protected override void OnUpdate()
    {
        if (text is null) return;
        var dt = Time.UnscaledDeltaTime;
        var fps = dt > 0 ? 1.0 / dt : 0;
        text.Content = string.Format(CultureInfo.InvariantCulture, "{0:0} / {1}", fps, Time.TargetFrameRate);
    }
}

/// <summary>Plays an audio-kit source; bound to button events for UI sounds.</summary>
public class SoundActionWrapper : Behaviour
{
    public AudioSource? source;

    public void Play() => source?.Play();
}

/// <summary>A named list of asset references.</summary>
public sealed class ObjectCollection
{
    public string holderId = "";
    public object[] objects = Array.Empty<object>();
}

/// <summary>A named list of scene references.</summary>
public class ObjectHolderTool : Behaviour
{
    public string holderId = "";
    public object[] objects = Array.Empty<object>();
}

/// <summary>Returns its pooled object to the pool once its timer reaches the time-out; the timer restarts on enable.</summary>
public class TimedPoolRecycler : Behaviour
{
    public float m_TimeOut = 1f;
    public bool m_UnscaledTime;
    public float timer;

    protected override void OnEnable() => timer = 0;

    protected override void OnUpdate()
    {
        timer += m_UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        if (timer >= m_TimeOut) ObjectPool.Release(GameObject);
    }

    public void DestroyNow() => ObjectPool.Release(GameObject);
}
