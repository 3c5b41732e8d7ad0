using System.Numerics;
using Engine;

namespace Zr.Gameplay;

/// <summary>What the dispatcher needs of a note binding. Touch positions are in canvas units.</summary>
public interface IZrNoteEventTester
{
    bool Interactable { get; }
    bool Destroyed { get; }
    float Priority { get; }
    float JudgePointInArea(Vector2 point);
    bool OnTouchEnter(Touch touch);
    bool OnTouchDown(Touch touch);
    void OnTouchExit(Touch touch);
    void OnTouchUp(Touch touch);
}

/// <summary>
/// Assigns each finger to one note per frame: the most constrained finger chooses first, an earlier note wins an
/// overlap, a finger refused by one note is offered to the next, and a note holds at most one finger. Steady play
/// allocates nothing: entries, distance lists and the touch copy are reused.
/// </summary>
public class NoteTouchEventDispatcher : Behaviour
{
    /// <summary>Canvas height in units; x uses the same scale, the origin is the screen centre.</summary>
    public const float CanvasHeight = 1536f;

    public sealed class FingerInRangeInfo
    {
        public IZrNoteEventTester? tester;
        public int selectedTouchId = -1;
        internal int claimedStamp;
    }

    public struct TouchDistance
    {
        public FingerInRangeInfo info;
        public float distance;
        internal float priority;
    }

    public sealed class NamedTouchDistances
    {
        public Touch touch;
        public readonly List<TouchDistance> distances = new(16);
    }

    public readonly List<FingerInRangeInfo> registeredTesters = new(64);
    public readonly List<NamedTouchDistances> allDistances = new(10);
    private readonly List<NamedTouchDistances> distancePool = new(10);
    private readonly Stack<FingerInRangeInfo> freeEntries = new();
    private readonly List<Touch> touches = new(10);
    private int stamp;

    private static readonly Comparison<TouchDistance> ByPriorityThenDistance = (a, b) =>
    {
        int c = a.priority.CompareTo(b.priority);
        return c != 0 ? c : a.distance.CompareTo(b.distance);
    };

    // A cached comparison: sorting through an IComparer would wrap it in a new delegate every frame.
    private static readonly Comparison<NamedTouchDistances> ByCandidateCount = (x, y) => x.distances.Count.CompareTo(y.distances.Count);

    public void AddTester(IZrNoteEventTester tester)
    {
        ArgumentNullException.ThrowIfNull(tester);
        if (tester is NoteBinding binding) binding.Dispatcher = this;
        // A recycled binding may come back before its old entry was purged: it starts over holding no finger.
        foreach (var e in registeredTesters)
            if (ReferenceEquals(e.tester, tester)) { e.selectedTouchId = -1; return; }
        var entry = freeEntries.Count > 0 ? freeEntries.Pop() : new FingerInRangeInfo();
        entry.tester = tester;
        entry.selectedTouchId = -1;
        entry.claimedStamp = 0;
        registeredTesters.Add(entry);
    }

    protected override void OnUpdate() => Dispatch(Input.Touches, Screen.Width, Screen.Height);

    /// <summary>
    /// Canvas position of a pixel position (origin bottom left) on a screen of that size; in a window too narrow
    /// for the field the canvas is larger than the screen by the field's fit.
    /// </summary>
    public static Vector2 ToCanvas(Vector2 pixel, int screenWidth, int screenHeight)
    {
        float scale = CanvasUnitsPerPixel(screenWidth, screenHeight);
        return new Vector2((pixel.X - screenWidth * 0.5f) * scale, (pixel.Y - screenHeight * 0.5f) * scale);
    }

    public static float CanvasUnitsPerPixel(int screenWidth, int screenHeight) =>
        CanvasHeight / screenHeight / ZrNoteFieldFit.Scale(CanvasHeight * screenWidth / screenHeight, ZrPlaySettings.Current);

    /// <summary>One frame of dispatch over the frame's touches (pixel positions, origin bottom left).</summary>
    public void Dispatch(IReadOnlyList<Touch> frameTouches, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return;
        float scale = CanvasUnitsPerPixel(screenWidth, screenHeight);
        touches.Clear();
        for (int i = 0; i < frameTouches.Count; i++)
        {
            var t = frameTouches[i];
            touches.Add(new Touch(t.FingerId, t.Phase, ToCanvas(t.Position, screenWidth, screenHeight), t.DeltaPosition * scale));
        }

        int write = 0;
        for (int i = 0; i < registeredTesters.Count; i++)
        {
            var e = registeredTesters[i];
            if (e.tester is null || e.tester.Destroyed)
            {
                e.tester = null;
                freeEntries.Push(e);
                continue;
            }
            registeredTesters[write++] = e;
        }
        registeredTesters.RemoveRange(write, registeredTesters.Count - write);

        TestInRange();
        SelectTouches();
    }

    private void TestInRange()
    {
        foreach (var d in allDistances) distancePool.Add(d);
        allDistances.Clear();
        for (int t = 0; t < touches.Count; t++)
        {
            var touch = touches[t];
            NamedTouchDistances named;
            if (distancePool.Count > 0) { named = distancePool[^1]; distancePool.RemoveAt(distancePool.Count - 1); }
            else named = new NamedTouchDistances();
            named.touch = touch;
            named.distances.Clear();
            bool live = touch.Phase != TouchPhase.Ended && touch.Phase != TouchPhase.Canceled;
            if (live)
            {
                for (int i = 0; i < registeredTesters.Count; i++)
                {
                    var e = registeredTesters[i];
                    float d = e.tester!.JudgePointInArea(touch.Position);
                    if (float.IsFinite(d)) named.distances.Add(new TouchDistance { info = e, distance = d, priority = e.tester.Priority });
                }
                if (named.distances.Count > 1) named.distances.Sort(ByPriorityThenDistance);
            }
            allDistances.Add(named);
        }
        if (allDistances.Count > 1) allDistances.Sort(ByCandidateCount);
    }

    private void SelectTouches()
    {
        stamp++;
        if (stamp == int.MaxValue) stamp = 1;
        for (int t = 0; t < allDistances.Count; t++)
        {
            var named = allDistances[t];
            var candidates = named.distances;
            for (int c = 0; c < candidates.Count; c++)
            {
                var entry = candidates[c].info;
                if (entry.claimedStamp == stamp || !entry.tester!.Interactable) continue;
                entry.claimedStamp = stamp;
                if (DispatchEvents(entry, named.touch.FingerId)) break;
                entry.claimedStamp = 0;
            }
        }
        for (int i = 0; i < registeredTesters.Count; i++)
        {
            var entry = registeredTesters[i];
            if (entry.claimedStamp != stamp) DispatchEvents(entry, -1);
        }
    }

    private bool TryFindTouch(int fingerId, out Touch touch)
    {
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].FingerId == fingerId) { touch = touches[i]; return true; }
        touch = default;
        return false;
    }

    private bool DispatchEvents(FingerInRangeInfo entry, int finger)
    {
        var tester = entry.tester!;
        if (finger != entry.selectedTouchId && entry.selectedTouchId != -1)
        {
            if (TryFindTouch(entry.selectedTouchId, out var held))
            {
                if (held.Phase == TouchPhase.Ended) tester.OnTouchUp(held);
                else tester.OnTouchExit(held);
            }
            entry.selectedTouchId = -1;
        }
        if (finger == -1 || finger == entry.selectedTouchId) return true;
        if (!TryFindTouch(finger, out var touch)) return false;
        bool accepted;
        switch (touch.Phase)
        {
            case TouchPhase.Began: accepted = tester.OnTouchDown(touch); break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary: accepted = tester.OnTouchEnter(touch); break;
            default: return false;
        }
        if (!accepted) return false;
        entry.selectedTouchId = finger;
        return true;
    }
}
