using System.Globalization;
using Engine;

namespace Zr.Gameplay;

/// <summary>
/// Running result of one play: judgement counts, combo, the withheld-deposit accuracy and the 1024-bin
/// timing record. One current instance per play, reached through <see cref="Instance"/>.
/// </summary>
public sealed class ZrScoringSystem
{
    public const float JudgementRangePerfect = 0.04f;
    public const float JudgementRangeAcceptable = 0.1f;
    public const float JudgementRangeInteractable = 0.125f;
    public const float GAlgorithmWithholdRatio = 0.33333334f;
    public const float GAlgorithmRefundRatio = 0.1f;
    public const int PerformanceBinCount = 1024;

    public enum NoteHitType { Perfect = 0, Fast = 1, Slow = 2, TooFast = 3, TooSlow = 4 }

    public readonly record struct TimingJudgement(NoteHitType hitType, Color hitColor);

    /// <summary>Carries the new autoplay state; one instance for the whole run.</summary>
    public sealed class AutoplayEvent : ZrEvent<bool> { }

    public static readonly AutoplayEvent WhenAutoplayStatusChanges = new();

    public static ZrScoringSystem? Instance { get; private set; }

    public readonly int totalNotes;
    public readonly int highestComboPossible;
    public float registeredScores;
    public float GAlgorithmDeposit;
    public int combo, highestCombo;
    public int perfectCount, fastCount, slowCount, tooFastCount, tooSlowCount, missCount;
    public readonly bool[] performanceHueDefiner;
    public bool AutoplayEnabled { get; private set; }
    public bool HasEverEnabledAutoplay { get; private set; }

    /// <summary>Raised whenever the score or the combo changes. A plain event: raising it allocates nothing.</summary>
    public event Action? WhenScoreUpdates;

    public ZrScoringSystem(List<NoteObj> noteList)
    {
        ArgumentNullException.ThrowIfNull(noteList);
        int total = 0;
        foreach (var note in noteList) total += note.isHold ? 2 : 1;
        totalNotes = total;
        highestComboPossible = total;
        performanceHueDefiner = new bool[PerformanceBinCount];
    }

    public static ZrScoringSystem GenerateNewInstance(List<NoteObj> noteList) => Instance = new ZrScoringSystem(noteList);

    public static void DisposeCurrentInstance() => Instance = null;

    // ---- judging ----

    public TimingJudgement RegisterScoreAndGetColor(float shiftValue, int comboAmount)
    {
        RegisterScoreWithShiftValue(shiftValue, comboAmount, out var hitType);
        SetDefinerArrayWithShiftValue(shiftValue);
        return new TimingJudgement(hitType, ReturnJudgementColorWithShiftValue(shiftValue));
    }

    public void RegisterScoreWithShiftValue(float shiftValue, int comboAmount, out NoteHitType hitType)
    {
        float a = MathF.Abs(shiftValue);
        float v;
        if (a <= JudgementRangePerfect)
        {
            perfectCount++;
            hitType = NoteHitType.Perfect;
            IncreaseCombo(comboAmount);
            v = 1f;
        }
        else if (a <= JudgementRangeAcceptable)
        {
            if (shiftValue <= 0) { fastCount++; hitType = NoteHitType.Fast; }
            else { slowCount++; hitType = NoteHitType.Slow; }
            IncreaseCombo(comboAmount);
            // Single-precision rounding can push the root a hair above 1 at the window edge; the hit is worth 0 there.
            v = MathF.Max(0f, 1f - MathF.Sqrt((a - JudgementRangePerfect) / 0.06f));
        }
        else
        {
            if (shiftValue <= 0) tooFastCount++;
            else tooSlowCount++;
            // Early and late misses are told apart only by the two counters.
            hitType = NoteHitType.TooSlow;
            ResetCombo();
            missCount++;
            v = 0f;
        }

        GAlgorithmDeposit += (1f - v) * GAlgorithmWithholdRatio;
        float refund = 0f;
        if (v > 0f)
        {
            refund = GAlgorithmDeposit * GAlgorithmRefundRatio;
            GAlgorithmDeposit -= refund;
        }
        registeredScores += v + refund;
        WhenScoreUpdates?.Invoke();
    }

    public void IncreaseCombo(int amount)
    {
        combo += amount;
        if (highestCombo < combo) highestCombo = combo;
    }

    public void ResetCombo()
    {
        combo = 0;
        WhenScoreUpdates?.Invoke();
    }

    public void UserMissedANote() => UserMissedANote(1);

    public void UserMissedANote(int count)
    {
        ResetCombo();
        missCount += count;
    }

    /// <summary>Bin of a shift: the nearest integer to 4096·s + 512, halves to even; -1 when outside the record.</summary>
    public static int PerformanceBinOf(float shiftValue)
    {
        float x = (shiftValue * 8f + 1f) * 1024f * 0.5f;
        if (float.IsNaN(x)) return -1;
        double i = Math.Round(x, MidpointRounding.ToEven);
        return i >= 0 && i < PerformanceBinCount ? (int)i : -1;
    }

    public void SetDefinerArrayWithShiftValue(float shiftValue)
    {
        int i = PerformanceBinOf(shiftValue);
        if (i >= 0) performanceHueDefiner[i] = true;
    }

    // ---- result ----

    public float scorePercentage => totalNotes == 0 ? 0f : registeredScores / totalNotes;

    public string GetPercentageAsString() => totalNotes == 0 ? "?.??%" : ParseScoreIntoPercentage(scorePercentage);

    /// <summary>Truncates (never rounds) to two decimals: 0.987659 is "98.76%", -0.00005 is "-0.01%".</summary>
    public static string ParseScoreIntoPercentage(float scoreValue)
    {
        float truncated = MathF.Floor(scoreValue * 10000f) / 100f;
        return string.Format(CultureInfo.InvariantCulture, "{0:n2}%", truncated);
    }

    /// <summary>A new result record; the timing record is this instance's array itself, not a copy.</summary>
    public ZrScoreData scoreData => new(this);

    public Texture2D GetPerformanceHueTexture() => GeneratePerformanceHueTextureFromDefiner(performanceHueDefiner);

    public static Texture2D GeneratePerformanceHueTextureFromDefiner(bool[] definer)
    {
        ArgumentNullException.ThrowIfNull(definer);
        if (definer.Length == 0) throw new ArgumentException("The timing record has no bins.", nameof(definer));
        int n = definer.Length;
        var texture = new Texture2D(n, 1, "PerformanceHue")
        {
            FilterMode = FilterMode.Bilinear,
            WrapMode = WrapMode.Clamp,
        };
        for (int i = 0; i < n; i++)
        {
            var c = ReturnJudgementColorWithPercentage((float)i / n);
            texture.SetPixel(i, 0, c.WithAlpha(definer[i] ? 1f : 0f));
        }
        texture.Apply();
        return texture;
    }

    // ---- colours ----

    private static readonly Color LateStart = new(1f, 0.5f, 0.5f, 1f);
    private static readonly Color LateEnd = new(1f, 0f, 0f, 1f);
    private static readonly Color EarlyStart = new(0f, 1f, 1f, 1f);
    private static readonly Color EarlyEnd = new(0f, 0.5647059f, 1f, 1f);
    private static readonly Color MissGrey = new(0.5f, 0.5f, 0.5f, 1f);

    public static Color ReturnJudgementColorWithShiftValue(float shiftValue)
    {
        float a = MathF.Abs(shiftValue);
        if (a <= JudgementRangePerfect) return Color.White;
        if (a <= JudgementRangeAcceptable)
            return shiftValue > 0
                ? Color.Lerp(LateStart, LateEnd, (shiftValue - 0.04f) / 0.06f)
                : Color.Lerp(EarlyStart, EarlyEnd, (shiftValue + 0.04f) / -0.06f);
        return MissGrey;
    }

    /// <summary>Colour at a position 0..1 along the timing record; the same scale as the judgement colour.</summary>
    public static Color ReturnJudgementColorWithPercentage(float p)
    {
        float q = 2f * p - 1f;
        float a = MathF.Abs(q);
        if (a <= 0.32f) return Color.White;
        if (a <= 0.8f)
            return q > 0
                ? Color.Lerp(LateStart, LateEnd, (q - 0.32f) / 0.48f)
                : Color.Lerp(EarlyStart, EarlyEnd, (q + 0.32f) / -0.48f);
        return MissGrey;
    }

    public static Color GetHintColorWithOffsetValue(float offset) => GetHintColorWithOffsetValueModeA(offset);

    public static Color GetHintColorWithOffsetValueModeA(float offset)
    {
        if (offset == 0f) return new Color(1f, 0f, 0.2509804f, 1f);
        if (offset == 0.5f) return new Color(0f, 0.78431374f, 1f, 1f);
        if (offset == 0.25f || offset == 0.75f) return new Color(1f, 0.78431374f, 0f, 1f);
        if (offset == 0.125f || offset == 0.375f || offset == 0.625f || offset == 0.875f) return new Color(0f, 1f, 0.21960784f, 1f);
        return new Color(0.78431374f, 0f, 1f, 1f);
    }

    // ---- autoplay ----

    public void EnableAutoplay()
    {
        AutoplayEnabled = true;
        HasEverEnabledAutoplay = true;
        WhenAutoplayStatusChanges.Invoke(true);
    }

    public void DisableAutoplay()
    {
        AutoplayEnabled = false;
        WhenAutoplayStatusChanges.Invoke(false);
    }
}
