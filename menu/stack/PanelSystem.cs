using System.Numerics;
using Engine;
using Engine.Tween;
using Engine.UI;

namespace Zr.UI;

/// <summary>A panel of a <see cref="PanelSystem"/> stack.</summary>
public interface IPanelController
{
    /// <summary>Brings the contents up to date; called when the panel opens and when it is the top again.</summary>
    void Refresh();

    /// <summary>The scene object that stands for the panel (on an opened panel, its copy).</summary>
    GameObject RepresentingObject { get; }

    /// <summary>The panel's root rectangle, the one that slides.</summary>
    RectTransform RootRectTransform { get; }
}

/// <summary>
/// A stack of full-size panels that slide in from the right and out to the right. Each panel is a fresh copy
/// of a template, made under <see cref="baseTransform"/> when it is opened and destroyed when its slide-out ends
/// (or at once on <see cref="Reset"/>). Templates carry the tween receivers of <c>TweenCallbackMod_UI</c> on their
/// root, which the slides report to. Main thread only.
/// </summary>
public class PanelSystem : Behaviour
{
    public const float SlideDuration = 0.5f;
    public const string PositionReceiver = "HandleSelfAnchoredPositionUpdate";
    public const string DestroyReceiver = "DestroySelf";

    protected readonly Stack<IPanelController> panelHierachy = new();
    // Popped panels still sliding out, until their objects are gone.
    private readonly List<GameObject> leaving = new();
    public RectTransform? baseTransform;

    public int PanelCount => panelHierachy.Count;

    /// <summary>The panel on screen, or null.</summary>
    public IPanelController? TopPanel => panelHierachy.Count > 0 ? panelHierachy.Peek() : null;

    /// <summary>Panels from the top down.</summary>
    public IReadOnlyList<IPanelController> Panels => panelHierachy.ToList();

    /// <summary>Pops every panel and destroys its object at once, without animation.</summary>
    public virtual void Reset()
    {
        while (panelHierachy.Count > 0)
        {
            var panel = panelHierachy.Pop();
            var go = panel.RepresentingObject;
            if (go.Alive())
            {
                Tweens.Stop(go);
                EngineObject.DestroyImmediate(go);
            }
        }
    }

    /// <summary>
    /// Opens a new copy of <paramref name="panel"/> on top: the copy is refreshed, activated, pushed and slid in
    /// while the previous top slides out to the left. Null when the template has no <typeparamref name="T"/>.
    /// </summary>
    public virtual T? GoToPanel<T>(ObjectTemplate panel) where T : class, IPanelController
    {
        var fromPanel = TopPanel;
        var parent = baseTransform?.GameObject ?? GameObject;
        var opened = panel.Instantiate<T>(parent, out var copy, active: false);
        if (opened is null || copy is null)
        {
            Log.Error($"The panel template \"{panel.Name}\" has no {typeof(T).Name}; the panel stays closed.");
            return null;
        }
        // Off screen until its slide begins, so the first drawn frame never shows it in place.
        opened.RootRectTransform.AnchoredPosition = new Vector2(SlideWidth, 0);
        opened.Refresh();
        opened.RepresentingObject.SetActive(true);
        panelHierachy.Push(opened);
        AnimatePushPanelTransition(opened, fromPanel);
        return opened;
    }

    /// <summary>The top panel slides out; the panels below stay on the stack and nothing slides in.</summary>
    public virtual void AnimateExitTransition()
    {
        if (panelHierachy.Count == 0) return;
        var popped = panelHierachy.Pop();
        AnimatePopPanelTransition(null, popped);
    }

    /// <summary>Pops the top panel; the one below is refreshed and slides back in.</summary>
    public virtual void RemoveTopPanel()
    {
        if (panelHierachy.Count == 0) return;
        var popped = panelHierachy.Pop();
        var below = TopPanel;
        below?.Refresh();
        AnimatePopPanelTransition(below, popped);
    }

    public virtual void AnimatePushPanelTransition(IPanelController toPanel, IPanelController? fromPanel)
    {
        float w = SlideWidth;
        if (fromPanel is not null) Slide(fromPanel, fromPanel.RootRectTransform.AnchoredPosition, new Vector2(-w, 0), destroy: false);
        Slide(toPanel, new Vector2(w, 0), Vector2.Zero, destroy: false);
    }

    public virtual void AnimatePopPanelTransition(IPanelController? toPanel, IPanelController fromPanel)
    {
        float w = SlideWidth;
        Slide(fromPanel, fromPanel.RootRectTransform.AnchoredPosition, new Vector2(w, 0), destroy: true);
        if (toPanel is not null) Slide(toPanel, new Vector2(-w, 0), Vector2.Zero, destroy: false);
    }

    /// <summary>Whether the top panel is of exactly <paramref name="panel"/>'s type (no subclass match).</summary>
    public bool TopPanelsInstanceOf(IPanelController panel) => TopPanelsInstanceOf(panel.GetType());

    public bool TopPanelsInstanceOf<T>() where T : IPanelController => TopPanelsInstanceOf(typeof(T));

    public bool TopPanelsInstanceOf(Type type) => TopPanel is { } top && top.GetType() == type;

    /// <summary>True while any panel of the stack is still sliding.</summary>
    public bool IsSliding
    {
        get
        {
            foreach (var p in panelHierachy)
                if (p.RepresentingObject.Alive() && Tweens.Count(p.RepresentingObject) > 0) return true;
            leaving.RemoveAll(o => !o.Alive());
            return leaving.Count > 0;
        }
    }

    /// <summary>The slide distance: the width of <see cref="baseTransform"/>, read when a slide starts.</summary>
    protected float SlideWidth => (baseTransform ?? Transform as RectTransform)?.rect.width ?? 0f;

    private void Slide(IPanelController panel, Vector2 from, Vector2 to, bool destroy)
    {
        var go = panel.RootRectTransform.GameObject;
        if (!go.Alive()) return;
        if (destroy) leaving.Add(go);
        Tweens.Stop(go);
        var tween = Tweens.Value(go, from, to, SlideDuration).SetEase(EaseType.EaseOutQuart).OnUpdate(PositionReceiver);
        if (destroy) tween.OnComplete(DestroyReceiver);
    }
}
