using Engine;

namespace Zr.Gameplay;

/// <summary>Holding the A key while a play starts turns autoplay on for that play.</summary>
public class TuneConfirmAutoplayTriggerTool : Behaviour
{
    public bool keyHeld;

    public bool ShouldEnableAutoplay => keyHeld;

    protected override void OnUpdate() => keyHeld = Input.GetKey(Key.A);
}
