using System.Numerics;
using Engine;
using Zr;
using Zr.Menu;
using Zr.Presentation.Animations;
using Zr.Presentation.Sceneries;

namespace Tests.Menu;

/// <summary>The tutorial charts against the tutorial scenery's overlay: its prompts, demonstration and the player's turn.</summary>
public sealed class TutorialContentTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    public static TheoryData<string> Tutorials => new() { ZrMainMenuNavigation.tutorialChartId, ZrMainMenuNavigation.longTutorialChartId };

    [Theory]
    [MemberData(nameof(Tutorials))]
    public void TheChartMeetsTheOverlay(string chartId)
    {
        var catalog = new GameObject("catalog").AddComponent<ZrFileSystemManager>();
        var tune = catalog.GetTuneInfo(chartId);
        Assert.NotNull(tune);
        Assert.Equal(ZrSceneryScenes.TutorialScenery, tune!.VisualSourceID);
        Assert.True(File.Exists(Path.Combine(Application.ContentRoot, "ZrTunes", tune.AudioSourceID + ".acb.json")));
        Assert.True(File.Exists(Path.Combine(Application.ContentRoot, "ZrTextures", tune.CoverID + ".png")));

        Assert.True(ZrReadWriteUtility.FindWrapperFromResourcesAndPersistentStorageWithId(chartId, out var chart));
        var bpm = Assert.Single(chart.BPMList).BPM;
        // Chart seconds of each note; the overlay's clock starts its start delay before the chart's.
        var notes = chart.NoteList.Select(n => (Time: (n.posMeasureCount + n.posMeasureOffsetDenom / n.posMeasureOffsetNumer) * 60f / bpm,
            Canvas: new Vector2(n.notePositionX, n.notePositionY) * 2f)).ToList();
        var overlay = ZrSceneryScenes.BuildTutorial().animation;
        Assert.NotNull(overlay);
        float delay = overlay!.startDelay;

        foreach (var prompt in overlay.spawnHandClick)
            Assert.Contains(notes, n => MathF.Abs(n.Time - (prompt.time + delay)) < 0.01f && Vector2.Distance(n.Canvas, prompt.position) < 1f);
        foreach (var range in overlay.autoplayRanges)
            Assert.True(notes.Count(n => n.Time > range.start + delay && n.Time < range.end + delay) >= 3, "the demonstration has notes");
        var turn = overlay.timeRanges.OrderBy(r => r.start).Last();
        Assert.True(notes.Count(n => n.Time > turn.start + delay && n.Time < turn.end + delay + 2) >= 4, "the player's turn has notes");
        // Nothing before the first prompt; the short tutorial ends with the overlay.
        Assert.True(notes.Min(n => n.Time) >= overlay.spawnHandClick.Min(p => p.time) + delay - 0.01f);
        if (chartId == ZrMainMenuNavigation.tutorialChartId) Assert.True(notes.Max(n => n.Time) < overlay.tutorialLength + delay);
        else Assert.True(notes.Max(n => n.Time) > 60, "the long tutorial goes on with the whole song");
    }
}
