using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Zr.Presentation.Animations;

/// <summary>Scrolls the credit lines up through the visible area during play.</summary>
public sealed class TunnelInvertedCreditsRollSequence : ZrAbstract_InGameAnimation
{
    public float CreditsRollingTime { get; set; }
    public RectTransform? creditsContent;
    public RectTransform? canvas;
    public Sequence? scrollSequence;
    public Vector2 originalAchoredPosition;
    private bool remembered;

    protected override void OnStart() => Remember();

    private void Remember()
    {
        if (remembered || creditsContent is null) return;
        originalAchoredPosition = creditsContent.AnchoredPosition;
        remembered = true;
    }

    public override void ResetAnimation()
    {
        StopSequence(scrollSequence);
        scrollSequence = null;
        Remember();
        if (creditsContent is not null) creditsContent.AnchoredPosition = originalAchoredPosition;
    }

    public override void StartAnimation()
    {
        ResetAnimation();
        ZrInGameAnimationLinks.FilterIn();
        scrollSequence = StartSequence(Scroll());
    }

    private IEnumerator Scroll()
    {
        var content = creditsContent;
        if (content is null || canvas is null) { Log.Error($"The credits roll on '{GameObject.Name}' has no content or canvas."); yield break; }
        float r = CreditsRollingTime, canvasHeight = canvas.rect.height, total = content.rect.height + canvasHeight;
        yield return null;
        float elapsed = 0;
        while (elapsed < r)
        {
            elapsed = MathF.Min(elapsed + ZrFrame.Dt, r);
            content.AnchoredPosition = new Vector2(0, total * elapsed / r - canvasHeight);
            yield return null;
        }
        scrollSequence = null;
    }
}
