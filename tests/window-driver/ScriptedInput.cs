using System.Diagnostics;
using System.Numerics;
using Engine;

namespace Tests.Drivers;

/// <summary>
/// Contacts added to the window's input each frame: gestures (a path of pixel positions for finger 0, one per
/// frame, released after the last) and per-frame fingers a player script sets. It also times the frames.
/// </summary>
public sealed class ScriptedInput
{
    private readonly Queue<Vector2[]> gestures = new();
    private Vector2[]? current;
    private int index;
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private double last;

    /// <summary>Extra contacts for the next frame (fingers 1 and up), set by the player script.</summary>
    public readonly List<RawContact> Fingers = new();
    public Action? BeforeFrame;
    public readonly List<double> FrameMilliseconds = new();
    public bool Timing;

    public void Gesture(Vector2[] path) { lock (gestures) gestures.Enqueue(path); }

    public bool Idle { get { lock (gestures) return gestures.Count == 0 && current is null; } }

    public void Apply(InputFrame input)
    {
        var now = watch.Elapsed.TotalMilliseconds;
        if (Timing) FrameMilliseconds.Add(now - last);
        last = now;
        BeforeFrame?.Invoke();
        input.Contacts.AddRange(Fingers);
        lock (gestures)
        {
            if (current is null && gestures.Count > 0) { current = gestures.Dequeue(); index = 0; }
            if (current is null) return;
            if (index < current.Length) input.Contacts.Add(new RawContact(0, current[index]));
            index++;
            // One released frame after the path.
            if (index > current.Length) current = null;
        }
    }
}
