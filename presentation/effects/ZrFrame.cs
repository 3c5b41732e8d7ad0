using Engine;

namespace Zr.Presentation;

internal static class ZrFrame
{
    /// <summary>This frame's scaled step in seconds, single precision.</summary>
    public static float Dt => (float)Time.DeltaTime;
}
