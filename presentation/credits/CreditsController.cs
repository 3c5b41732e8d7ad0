using System.Collections;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.UI;
using Zr.Gameplay;

namespace Zr.Presentation;

/// <summary>
/// The Credits function scene: the credit lines scroll up through the screen over <see cref="ScrollDuration"/>
/// seconds with the credits music; at the end the watched-credits flag is raised and synced and the scene returns.
/// Without its music it says so in the log and returns at once instead of leaving the player stuck.
/// </summary>
public class CreditsController : ZrAbstract_FunctionSceneGeneral
{
    public const float ScrollDuration = 123f;
    public const string CreditsCue = "AS_RUVUDOVARIRODA";

    public RectTransform? creditsContent;
    public RectTransform? canvas;
    public Graphic? background;
    public AudioPlayer? player;

    /// <summary>The scroll's progress in seconds, 0..<see cref="ScrollDuration"/>.</summary>
    public float Elapsed { get; private set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        background?.CrossFadeAlpha(0f, 0f, true);
        Canvas.ForceUpdateCanvases();
        ParkBelowCanvas();
    }

    private bool scrolling;

    // Below the visible area until the scroll begins: otherwise the lines show at the top for the second before
    // the scroll and then jump away. The canvas has its real height only once laid out (hence the forced layout
    // at creation); parking it each frame until the scroll also follows a window resized meanwhile.
    protected override void OnLateUpdate()
    {
        if (!scrolling) ParkBelowCanvas();
    }

    private void ParkBelowCanvas()
    {
        if (creditsContent is not null) creditsContent.AnchoredPosition = new Vector2(0f, -(canvas?.rect.height ?? 0f));
    }

    protected override void OnDestroy()
    {
        player?.Stop();
        base.OnDestroy();
    }

    public override IEnumerator InitializationSequence()
    {
        yield return null;
    }

    public override IEnumerator ResetSequence()
    {
        yield return null;
        StartSequence(CreditsScrollSequence());
    }

    public IEnumerator CreditsScrollSequence()
    {
        yield return null;
        float canvasHeight = canvas?.rect.height ?? 0f;
        float totalDistance = (creditsContent?.SizeDelta.Y ?? 0f) + canvasHeight;
        yield return null;

        if (!StartMusic())
        {
            Return();
            yield break;
        }
        background?.CrossFadeAlpha(1f, 1f, true);
        yield return Wait.Seconds(1);

        Elapsed = 0f;
        scrolling = true;
        while (true)
        {
            Elapsed = MathF.Min(Elapsed + (float)Time.DeltaTime, ScrollDuration);
            if (creditsContent is not null)
                creditsContent.AnchoredPosition = new Vector2(0f, totalDistance * Elapsed / ScrollDuration - canvasHeight);
            if (Elapsed >= ScrollDuration) break;
            yield return null;
        }

        ZrPlayerDataManager.HasWatchedCredits.SetToTrue();
        _ = SyncWatchedFlag();
        Return();
    }

    /// <summary>Makes the credits cue resident and starts it; false, with the reason logged, when it cannot play.</summary>
    private bool StartMusic()
    {
        var manager = ZrDiscreteAudioDataManager.Instance;
        if (!manager.Alive())
        {
            Log.Error("Credits: there is no audio data manager; the credits cannot play and the scene returns.");
            return false;
        }
        if (!manager!.LoadAcb(CreditsCue))
        {
            Log.Error($"Credits: the cue sheet \"{CreditsCue}\" could not be loaded; the scene returns.");
            return false;
        }
        var sheet = manager.GetLoadedAcb(CreditsCue);
        player = new AudioPlayer();
        if (!player.SetCue(sheet, CreditsCue))
        {
            Log.Error($"Credits: the cue \"{CreditsCue}\" is missing from its sheet; the scene returns.");
            player = null;
            return false;
        }
        player.SetSoundRendererType(0);
        player.Start();
        return true;
    }

    private static async Task SyncWatchedFlag()
    {
        try { await ZrPlayerDataManager.HasWatchedCredits.Sync().ConfigureAwait(false); }
        catch (Exception e) { Log.Error("Syncing the watched-credits flag failed; it is sent again with the next sync.", e); }
    }

    private static void Return()
    {
        var controller = ZrEternalGameStateController.Instance;
        if (controller.Alive()) controller!.ReturnToPreviousFunctionScene();
        else Log.Error("Credits: there is no scene-stack controller to return through.");
    }

    public override IEnumerator ExitSequence()
    {
        background?.CrossFadeAlpha(0f, 1f, true);
        // The music leaves with the scene: faded over the same second, then stopped.
        var leaving = player;
        float start = leaving?.Volume ?? 0f;
        double elapsed = 0;
        while (elapsed < 1.0)
        {
            yield return null;
            elapsed += Time.UnscaledDeltaTime;
            if (leaving is not null) leaving.Volume = start * (float)Math.Max(0, 1 - elapsed);
        }
        leaving?.Stop();
    }
}
