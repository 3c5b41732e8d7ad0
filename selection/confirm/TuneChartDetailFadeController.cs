using Engine;
using Engine.Tween;
using Engine.UI;

namespace Zr.Selection;

/// <summary>
/// A tap-to-dismiss overlay over the confirm panel: fades in when asked, fades out on the first press on it.
/// An immediate hide also stops a fade still running, so its late completion cannot hide the next showing.
/// </summary>
public class TuneChartDetailFadeController : Behaviour, IPointerDownHandler
{
    public float interval = 1f;
    public bool interactable;
    public CanvasGroup? SelfGroupRef;

    protected override void OnStart() => SelfGroupRef ??= GetComponent<CanvasGroup>();

    private CanvasGroup? Group => SelfGroupRef ??= GetComponent<CanvasGroup>();

    public void EnableSelfAndFadeIn()
    {
        if (GameObject.ActiveSelf) return;
        interactable = true;
        GameObject.SetActive(true);
        Tweens.Stop(GameObject);
        Tweens.Value(GameObject, 0f, 1f, interval).SetEase(EaseType.Linear).OnUpdate("whenTweenUpdateUpdateGroupAlpha");
    }

    public void OnPointerDown(PointerEventData e) => FadeOutAndDisableSelf();

    public void FadeOutAndDisableSelf()
    {
        if (!interactable) return;
        interactable = false;
        Tweens.Stop(GameObject);
        Tweens.Value(GameObject, 1f, 0f, interval).SetEase(EaseType.Linear)
            .OnUpdate("whenTweenUpdateUpdateGroupAlpha").OnComplete("whenTweenFinishDisableSelf");
    }

    public void ImmediateDisableSelf()
    {
        Tweens.Stop(GameObject);
        if (Group is not null) Group.Alpha = 0;
        interactable = false;
        GameObject.SetActive(false);
    }

    public void whenTweenUpdateUpdateGroupAlpha(float a)
    {
        if (Group is not null) Group.Alpha = a;
    }

    public void whenTweenFinishDisableSelf() => GameObject.SetActive(false);
}
