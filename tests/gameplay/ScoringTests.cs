using Engine;
using Zr;
using Zr.Gameplay;
using HitType = Zr.Gameplay.ZrScoringSystem.NoteHitType;

namespace Tests.Gameplay;

public class ScoringTests
{
    private static List<NoteObj> Notes(int taps, int holds = 0)
    {
        var list = new List<NoteObj>();
        for (int i = 0; i < taps; i++) list.Add(new NoteObj());
        for (int i = 0; i < holds; i++) list.Add(new NoteObj { type = NoteObj.NoteType.Hold });
        return list;
    }

    [Theory]
    [InlineData(0f, HitType.Perfect, 1f)]
    [InlineData(0.04f, HitType.Perfect, 1f)]
    [InlineData(-0.04f, HitType.Perfect, 1f)]
    [InlineData(-0.07f, HitType.Fast, 0.29289f)]
    [InlineData(0.07f, HitType.Slow, 0.29289f)]
    [InlineData(0.1f, HitType.Slow, 0f)]
    [InlineData(-0.1f, HitType.Fast, 0f)]
    [InlineData(0.11f, HitType.TooSlow, 0f)]
    [InlineData(-0.11f, HitType.TooSlow, 0f)]
    public void JudgementClassesAndValues(float shift, HitType expected, float value)
    {
        var s = new ZrScoringSystem(Notes(1));
        s.RegisterScoreWithShiftValue(shift, 1, out var type);
        Assert.Equal(expected, type);
        float deposit = (1 - value) * ZrScoringSystem.GAlgorithmWithholdRatio;
        float refund = value > 0 ? deposit * 0.1f : 0;
        Assert.Equal(value + refund, s.registeredScores, 4);
        Assert.Equal(deposit - refund, s.GAlgorithmDeposit, 5);
        bool miss = MathF.Abs(shift) > 0.1f;
        Assert.Equal(miss ? 0 : 1, s.combo);
        Assert.Equal(miss ? 1 : 0, s.missCount);
        Assert.Equal(shift < -0.1f ? 1 : 0, s.tooFastCount);
        Assert.Equal(shift > 0.1f ? 1 : 0, s.tooSlowCount);
    }

    [Theory]
    [InlineData(-0.12f)]
    [InlineData(0.12f)]
    public void ATooEarlyOrTooLateHitEndsARunningComboAndRaisesTheScoreEvent(float shift)
    {
        var s = new ZrScoringSystem(Notes(4));
        int updates = 0;
        s.WhenScoreUpdates += () => updates++;
        s.RegisterScoreAndGetColor(0f, 1);
        s.RegisterScoreAndGetColor(0.05f, 1);
        Assert.Equal((2, 2), (s.combo, updates));
        s.RegisterScoreAndGetColor(shift, 1);
        Assert.Equal(0, s.combo);
        Assert.Equal(2, s.highestCombo);
        Assert.True(updates > 2);
        int before = updates;
        s.UserMissedANote();
        Assert.True(updates > before);
    }

    [Fact]
    public void AllPerfectKeepsTheDepositEmptyAndScoresOneHundredPercent()
    {
        var s = new ZrScoringSystem(Notes(3, 1));
        Assert.Equal(5, s.totalNotes);
        for (int i = 0; i < 5; i++) s.RegisterScoreAndGetColor(0.01f, 1);
        Assert.Equal(0f, s.GAlgorithmDeposit);
        Assert.Equal(5f, s.registeredScores);
        Assert.Equal("100.00%", s.GetPercentageAsString());
        Assert.True(s.scoreData.hasFullComboed);
    }

    [Fact]
    public void AMissIsRefundedATenthOfWhatIsLeftWithEachPerfect()
    {
        var s = new ZrScoringSystem(Notes(3));
        s.RegisterScoreAndGetColor(-0.12f, 1);
        Assert.Equal((1, 1, 0), (s.tooFastCount, s.missCount, s.combo));
        float deposit = 0.33333334f;
        Assert.Equal(deposit, s.GAlgorithmDeposit);
        float expected = 0;
        for (int i = 0; i < 2; i++)
        {
            s.RegisterScoreAndGetColor(0f, 1);
            float r = deposit * 0.1f;
            deposit -= r;
            expected += 1 + r;
            Assert.Equal(deposit, s.GAlgorithmDeposit, 6);
            Assert.Equal(expected, s.registeredScores, 5);
        }
        Assert.False(s.scoreData.hasFullComboed);
    }

    [Fact]
    public void AHoldCountsTwiceAndAPassedHeadMissesTwo()
    {
        var s = new ZrScoringSystem(Notes(1, 1));
        Assert.Equal(3, s.highestComboPossible);
        s.RegisterScoreAndGetColor(0, 1);
        s.UserMissedANote(2);
        Assert.Equal((2, 0), (s.missCount, s.combo));
        Assert.Equal(1f, s.registeredScores);

        // A full combo needs both halves of every hold: head and tail hit, tap hit.
        var full = new ZrScoringSystem(Notes(1, 1));
        full.RegisterScoreAndGetColor(0, 1);
        full.RegisterScoreAndGetColor(0, 1);
        Assert.False(full.scoreData.hasFullComboed);
        full.RegisterScoreAndGetColor(0, 1);
        Assert.True(full.scoreData.hasFullComboed);
        Assert.Equal("100.00%", full.GetPercentageAsString());
    }

    [Fact]
    public void AChartWithoutNotesHasNoPercentage()
    {
        var s = new ZrScoringSystem(new List<NoteObj>());
        Assert.Equal(0f, s.scorePercentage);
        Assert.Equal("?.??%", s.GetPercentageAsString());
    }

    [Theory]
    [InlineData(0.987659f, "98.76%")]
    [InlineData(1f, "100.00%")]
    [InlineData(0f, "0.00%")]
    [InlineData(-0.00005f, "-0.01%")]
    [InlineData(0.29f, "29.00%")]
    [InlineData(0.99999f, "99.99%")]
    public void PercentagesAreTruncatedToTwoDecimals(float value, string text)
    {
        var previous = Thread.CurrentThread.CurrentCulture;
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try { Assert.Equal(text, ZrScoringSystem.ParseScoreIntoPercentage(value)); }
        finally { Thread.CurrentThread.CurrentCulture = previous; }
    }

    [Theory]
    [InlineData(-0.125f, 0)]
    [InlineData(0f, 512)]
    [InlineData(0.125f, -1)]
    [InlineData(0.124f, 1020)]
    [InlineData(0.5f / 4096f, 512)] // 512.5 rounds to even
    [InlineData(1.5f / 4096f, 514)] // 513.5 rounds to even
    [InlineData(-0.2f, -1)]
    public void TimingBinsRoundHalvesToEven(float shift, int bin)
    {
        Assert.Equal(bin, ZrScoringSystem.PerformanceBinOf(shift));
        var s = new ZrScoringSystem(Notes(1));
        s.SetDefinerArrayWithShiftValue(shift);
        Assert.Equal(bin >= 0 ? 1 : 0, s.performanceHueDefiner.Count(b => b));
        if (bin >= 0) Assert.True(s.performanceHueDefiner[bin]);
    }

    [Fact]
    public void TimingTextureShowsSetBinsInTheJudgementScale()
    {
        var definer = new bool[1024];
        definer[0] = definer[512] = definer[700] = true;
        var t = ZrScoringSystem.GeneratePerformanceHueTextureFromDefiner(definer);
        Assert.Equal((1024, 1), (t.Width, t.Height));
        Assert.True(t.Version > 0); // applied, or the window would show a blank bar
        Assert.Equal(FilterMode.Bilinear, t.FilterMode);
        Assert.Equal(WrapMode.Clamp, t.WrapMode);
        Assert.Equal(new Color32(255, 255, 255, 255), t.GetPixel(512, 0));
        Assert.Equal(new Color32(128, 128, 128, 255), t.GetPixel(0, 0));
        Assert.Equal(0, t.GetPixel(1, 0).a);
        // Bin 700 is +0.0459 s: late, just past perfect, so close to (1, 0.5, 0.5).
        var c = t.GetPixel(700, 0);
        Assert.Equal((255, 255), (c.r, c.a));
        Assert.InRange(c.g, 100, 128);
        // Deep in the late half: bin 900 is +0.095 s (q = 0.758), nine tenths of the way to red.
        definer[900] = true;
        var late = ZrScoringSystem.GeneratePerformanceHueTextureFromDefiner(definer).GetPixel(900, 0);
        Assert.Equal((255, 255), (late.r, late.a));
        Assert.InRange(late.g, 5, 20);
        // The early half: bin 300 is −0.0518 s (q = −0.414), a fifth of the way from cyan to (0, 0.565, 1).
        definer[300] = true;
        var early = ZrScoringSystem.GeneratePerformanceHueTextureFromDefiner(definer).GetPixel(300, 0);
        Assert.Equal((0, 255, 255), (early.r, early.b, early.a));
        Assert.InRange(early.g, 225, 240);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 0.2509804f)]
    [InlineData(0.5f, 0f, 0.78431374f, 1f)]
    [InlineData(0.25f, 1f, 0.78431374f, 0f)]
    [InlineData(0.75f, 1f, 0.78431374f, 0f)]
    [InlineData(0.375f, 0f, 1f, 0.21960784f)]
    [InlineData(0.875f, 0f, 1f, 0.21960784f)]
    [InlineData(0.3333f, 0.78431374f, 0f, 1f)]
    public void HintColoursByMeasureOffset(float offset, float r, float g, float b) =>
        Assert.Equal(new Color(r, g, b, 1), ZrScoringSystem.GetHintColorWithOffsetValue(offset));

    [Theory]
    [InlineData(0.02f, 1f, 1f, 1f)]
    [InlineData(0.04f, 1f, 1f, 1f)]   // a perfect hit at the window's edge is white like its judgement
    [InlineData(-0.04f, 1f, 1f, 1f)]
    [InlineData(0.07f, 1f, 0.25f, 0.25f)] // half way from (1, 0.5, 0.5) to red
    [InlineData(-0.07f, 0f, 0.78235f, 1f)] // half way from cyan to (0, 0.565, 1)
    [InlineData(0.1f, 1f, 0f, 0f)]
    [InlineData(-0.1f, 0f, 0.5647059f, 1f)]
    [InlineData(-0.04001f, 0f, 1f, 1f)]
    [InlineData(0.12f, 0.5f, 0.5f, 0.5f)]
    public void JudgementColours(float shift, float r, float g, float b)
    {
        var c = ZrScoringSystem.ReturnJudgementColorWithShiftValue(shift);
        Assert.Equal(r, c.r, 3); Assert.Equal(g, c.g, 3); Assert.Equal(b, c.b, 3); Assert.Equal(1f, c.a);
    }

    [Fact]
    public void AutoplayIsRememberedAndBroadcast()
    {
        var s = new ZrScoringSystem(Notes(1));
        var seen = new List<bool>();
        Action<bool> l = seen.Add;
        ZrScoringSystem.WhenAutoplayStatusChanges.AddListener(l);
        try
        {
            s.EnableAutoplay();
            s.DisableAutoplay();
        }
        finally { ZrScoringSystem.WhenAutoplayStatusChanges.RemoveListener(l); }
        Assert.Equal(new[] { true, false }, seen);
        Assert.False(s.AutoplayEnabled);
        Assert.True(s.HasEverEnabledAutoplay);
    }

    [Fact]
    public void ResultSharesTheTimingRecord()
    {
        var s = new ZrScoringSystem(Notes(2));
        s.RegisterScoreAndGetColor(0, 1);
        var data = s.scoreData;
        Assert.Same(s.performanceHueDefiner, data.performance);
        Assert.Equal(0.5f, data.accuracy);
        Assert.Equal(1, data.maxCombo);
    }
}
