using System.Numerics;

namespace Zr.Presentation.Animations;

/// <summary>A stretch of tutorial time in seconds (compared by identity).</summary>
public sealed class TimeRange
{
    public float start, end;
    public TimeRange() { }
    public TimeRange(float start, float end) { this.start = start; this.end = end; }
}

/// <summary>A hand-tap prompt: when and where (local to the prompts' parent).</summary>
public sealed class TimeAndPosition
{
    public float time;
    public Vector2 position;
    public TimeAndPosition() { }
    public TimeAndPosition(float time, Vector2 position) { this.time = time; this.position = position; }
}

/// <summary>What one step of the tutorial clock brought due, in start order.</summary>
public readonly record struct ZrTutorialStep(List<TimeRange> Hints, List<TimeAndPosition> Prompts, List<TimeRange> Autoplay);

/// <summary>
/// The tutorial's timetable, stepped with frame deltas. Works on sorted copies, so the authored lists (and
/// their pairing with the hint groups) are never reordered and a second run pairs hints the same way.
/// </summary>
public sealed class ZrTutorialSchedule
{
    private readonly TimeRange[] hints;
    private readonly TimeAndPosition[] prompts;
    private readonly TimeRange[] autoplay;
    private int hintIndex, promptIndex, autoplayIndex;

    public ZrTutorialSchedule(IEnumerable<TimeRange> timeRanges, IEnumerable<TimeAndPosition> spawnHandClick, IEnumerable<TimeRange> autoplayRanges, float startDelay)
    {
        hints = timeRanges.OrderBy(r => r.start).ToArray();
        prompts = spawnHandClick.OrderBy(p => p.time).ToArray();
        autoplay = autoplayRanges.OrderBy(r => r.start).ToArray();
        Time = -startDelay;
    }

    /// <summary>Tutorial time in seconds; starts at minus the start delay.</summary>
    public float Time { get; private set; }

    /// <summary>Every hint has begun: the schedule ends (later prompts and autoplay stretches never begin).</summary>
    public bool IsFinished => hintIndex >= hints.Length;

    public IReadOnlyList<TimeRange> SortedHints => hints;

    /// <summary>Advances by <paramref name="delta"/> and returns what began; nothing once finished.</summary>
    public ZrTutorialStep Step(float delta)
    {
        var step = new ZrTutorialStep(new(), new(), new());
        if (IsFinished) return step;
        Time += delta;
        while (hintIndex < hints.Length && hints[hintIndex].start < Time) step.Hints.Add(hints[hintIndex++]);
        while (promptIndex < prompts.Length && prompts[promptIndex].time < Time) step.Prompts.Add(prompts[promptIndex++]);
        while (autoplayIndex < autoplay.Length && autoplay[autoplayIndex].start < Time) step.Autoplay.Add(autoplay[autoplayIndex++]);
        return step;
    }
}
