using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tween;

namespace Zr.Presentation.Animations;

/// <summary>No intro: panels and filter at once.</summary>
public sealed class Generic_GameCore_IntroAnimationSequence : ZrAbstract_InGameAnimation
{
    public override void StartAnimation()
    {
        ZrInGameAnimationLinks.ShowPanels();
        ZrInGameAnimationLinks.FilterIn();
    }

    public override void ResetAnimation() { }
}

/// <summary>Title and artist fly in and out, then the panels and the filter arrive (4 s after the start).</summary>
public sealed class Crossover_IntroAnimationSequence : ZrAbstract_InGameAnimation
{
    public static readonly Color Transparent = new(1, 1, 1, 0);

    public GameObject? CrossoverTitleGO;
    public GameObject? CrossoverArtistGO;

    private Sequence? running;
    private readonly List<ValueTween> tweens = new();

    public bool IsRunning => running is { IsRunning: true };

    public override void StartAnimation()
    {
        Stop();
        running = StartSequence(Intro());
    }

    // A restart or a leave stops the intro where it is: no late panels, no tween left on the sprites.
    public override void ResetAnimation()
    {
        Stop();
        Place(CrossoverTitleGO, new Vector3(0, 0.5f, 1), Transparent);
        Place(CrossoverArtistGO, new Vector3(0, -1, 0.5f), Transparent);
    }

    protected override void OnDisable() => Stop();

    private void Stop()
    {
        StopSequence(running);
        running = null;
        foreach (var t in tweens) t.Stop();
        tweens.Clear();
    }

    private IEnumerator Intro()
    {
        Place(CrossoverTitleGO, new Vector3(0, 0.5f, 1), Transparent);
        Place(CrossoverArtistGO, new Vector3(0, -1, 0.5f), Transparent);
        yield return Wait.Seconds(0.5);
        Fly(CrossoverTitleGO, new Vector3(0, 0.5f, 0), Color.White, EaseType.EaseOutQuart);
        Fly(CrossoverArtistGO, new Vector3(0, -1, 0), Color.White, EaseType.EaseOutQuart);
        yield return Wait.Seconds(2);
        Fly(CrossoverTitleGO, new Vector3(0, 0.5f, -1), Transparent, EaseType.EaseInQuart);
        Fly(CrossoverArtistGO, new Vector3(0, -1, -0.5f), Transparent, EaseType.EaseInQuart);
        yield return Wait.Seconds(1.5);
        ZrInGameAnimationLinks.ShowPanels();
        ZrInGameAnimationLinks.FilterIn();
        running = null;
    }

    private static void Place(GameObject? go, Vector3 position, Color colour)
    {
        if (!go.Alive()) return;
        go!.Transform.LocalPosition = position;
        if (go.GetComponent<SpriteRenderer>() is { } sprite) sprite.Color = colour;
    }

    private void Fly(GameObject? go, Vector3 to, Color colour, EaseType ease)
    {
        if (!go.Alive()) return;
        var move = Tweens.Value(go, go!.Transform.LocalPosition, to, 2f);
        move.SetEase(ease);
        move.OnUpdate(p => go.Transform.LocalPosition = p);
        tweens.Add(move);
        if (go.GetComponent<SpriteRenderer>() is not { } sprite) return;
        var fade = Tweens.Value(go, sprite.Color, colour, 2f);
        fade.SetEase(ease);
        fade.OnUpdate(c => sprite.Color = c);
        tweens.Add(fade);
        tweens.RemoveAll(t => t.IsDone);
    }
}
