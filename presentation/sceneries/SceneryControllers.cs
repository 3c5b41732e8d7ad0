using System.Collections;
using Engine;
using Zr.Presentation.Animations;
using FunctionScene = Zr.ZrEternalGameStateController.FunctionScene;

namespace Zr.Presentation.Sceneries;

/// <summary>Shared steps of the scenery controllers: one-frame entry and exit, and the reset delay.</summary>
public abstract class ZrSceneryControllerBase : ZrAbstract_ScenerySceneGeneral
{
    /// <summary>How long a reset holds the function scene's own reset back (none for the pre-game checks).</summary>
    public const float ResetDelaySeconds = 2f;

    public override IEnumerator EntrySequence() { yield return null; }
    public override IEnumerator ExitSequence() { yield return null; }

    protected static IEnumerator ResetDelay(FunctionScene functionScene)
    {
        if (functionScene == FunctionScene.PreGameChecks) yield break;
        yield return Wait.Seconds(ResetDelaySeconds);
    }

    protected void Drive(ZrTempoFollowingController? controller, FunctionScene functionScene)
    {
        if (!controller.Alive()) { Log.Error($"The scenery '{GameObject.Name}' has no motion controller to reset."); return; }
        if (functionScene == FunctionScene.Game) controller!.Initialize_Game();
        else controller!.Initialize_Menu();
    }
}

/// <summary>A scenery whose particle systems follow the tempo.</summary>
public class Generic_SceneryController : ZrSceneryControllerBase
{
    public ParticleSpeedController? PSCtrl;

    public override IEnumerator ResetForFunctionScene(FunctionScene functionScene)
    {
        Drive(PSCtrl, functionScene);
        return ResetDelay(functionScene);
    }
}

/// <summary>The credits-roll tunnel: rewinds the roll on every reset; in the play scene the roll lasts 145 s.</summary>
public sealed class TunnelInvertedCreditsSceneryController : Generic_SceneryController
{
    public const float InGameCreditsRollingTime = 145f;
    public TunnelInvertedCreditsRollSequence? animationSequence;

    public override IEnumerator ResetForFunctionScene(FunctionScene functionScene)
    {
        if (animationSequence.Alive())
        {
            animationSequence!.ResetAnimation();
            if (functionScene == FunctionScene.Game) animationSequence.CreditsRollingTime = InGameCreditsRollingTime;
        }
        return base.ResetForFunctionScene(functionScene);
    }
}

/// <summary>A scenery whose falling stars follow the tempo.</summary>
public sealed class StarfallSceneryController : ZrSceneryControllerBase
{
    public StarfallMovementController? movementController;

    public override IEnumerator ResetForFunctionScene(FunctionScene functionScene)
    {
        Drive(movementController, functionScene);
        return ResetDelay(functionScene);
    }
}

/// <summary>A scenery of self-driven tunnel movers.</summary>
public sealed class Crossover_SceneryConrtoller : ZrSceneryControllerBase
{
    public List<Crossover_PseudoInfiniteMovement> PIMCtrls = new();

    public override IEnumerator ResetForFunctionScene(FunctionScene functionScene)
    {
        foreach (var mover in PIMCtrls)
        {
            if (!mover.Alive()) continue;
            if (functionScene == FunctionScene.Game) mover.Initialize_Game();
            else mover.Initialize_Menu();
        }
        return ResetDelay(functionScene);
    }
}

/// <summary>The tutorial tunnel: clears the overlay, then follows the tempo like the generic scenery.</summary>
public sealed class ColorfulTunnel_TutorialSceneryController : ZrSceneryControllerBase
{
    public ColorfulTunnel_TutorialAnimationSequence? animation;
    public ParticleSpeedController? PSCtrl;

    public override IEnumerator ResetForFunctionScene(FunctionScene functionScene)
    {
        if (animation.Alive()) animation!.ResetAnimation();
        Drive(PSCtrl, functionScene);
        return ResetDelay(functionScene);
    }
}
