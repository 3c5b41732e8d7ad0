using Engine.Audio;
using Zr.Gameplay;

namespace Tests.Gameplay.Audio;

public sealed class ZrTunePreviewControllerTests : IDisposable
{
    private readonly SongSheetFixture fx = new(songs: 2);
    private readonly ZrTunePreviewController preview;

    public ZrTunePreviewControllerTests()
    {
        fx.Manager();
        preview = fx.Add<ZrTunePreviewController>();
    }

    public void Dispose() => fx.Dispose();

    [Fact]
    public void APreviewIsPreparedThenResumedAndReportsItsProgress()
    {
        Assert.True(preview.PlayPreviewWithTuneId("AS_1"));
        var playback = preview.currentPlayback!;
        Assert.True(playback.IsPaused);
        Assert.Equal(-1f, preview.GetCurrentPlayPercentageWithTuneId("AS_1"));
        Assert.Equal(0.05f + 2f, preview.cueLength);

        fx.Render(480);        // buffered: ready, still held
        fx.Host.Step();        // the sequence resumes it
        Assert.False(playback.IsPaused);
        Assert.Equal("AS_1_PR", preview.currentPlaybackId);

        fx.Render(1200);
        fx.Host.Step();
        float expected = Math.Clamp((float)(1200.0 / 48000 / preview.cueLength), 0, 1);
        Assert.Equal(expected, preview.GetCurrentPlayPercentageWithPreviewId("AS_1_PR"), 5);
        Assert.Equal(-1f, preview.GetCurrentPlayPercentageWithTuneId("AS_2"));

        fx.Render(2400);       // past its end
        fx.Host.Step();
        Assert.True(preview.IsIdle);
        Assert.Equal(-1f, preview.cueLength);
        Assert.Equal(-1, preview.startSampleNumber);
        Assert.Equal(-1f, preview.GetCurrentPlayPercentageWithTuneId("AS_1"));
    }

    [Fact]
    public void ANewPreviewReplacesTheOneSounding()
    {
        preview.PlayPreviewWithTuneId("AS_1");
        fx.Render(480);
        fx.Host.Step();
        var first = preview.currentPlayback!;
        Assert.True(preview.PlayPreviewWithTuneId("AS_2"));
        Assert.Equal(PlaybackStatus.Removed, first.Status);
        fx.Render(480);
        fx.Host.Step();
        Assert.Equal("AS_2_PR", preview.currentPlaybackId);
    }

    [Fact]
    public void MuteSilencesTheCategoryUntilTheNextPreview()
    {
        preview.PlayPreviewWithTuneId("AS_1");
        preview.MuteCurrentPreview();
        Assert.Equal(0f, AudioKit.GetCategoryVolume(ZrTunePreviewController.PreviewCategory));
        preview.PlayPreviewWithTuneId("AS_1");
        Assert.Equal(1f, AudioKit.GetCategoryVolume(ZrTunePreviewController.PreviewCategory));
    }

    [Fact]
    public void CancelStopsAndClears()
    {
        preview.PlayPreviewWithTuneId("AS_1");
        fx.Render(480);
        fx.Host.Step();
        var playback = preview.currentPlayback!;
        preview.CancelCurrentPreview();
        Assert.Equal(PlaybackStatus.Removed, playback.Status);
        Assert.True(preview.IsIdle);
        Assert.Null(preview.currentPlaybackId);
        fx.Host.StepFrames(3);
        Assert.True(preview.IsIdle);
    }

    [Theory]
    [InlineData("")]
    [InlineData("AS_9")]
    public void UnknownOrEmptyIdsAreRefused(string tuneId)
    {
        Assert.False(preview.PlayPreviewWithTuneId(tuneId));
        Assert.True(preview.IsIdle);
        if (tuneId != "") Assert.Contains(fx.Audio.Log.Warnings, w => w == "Unable to find preview: " + tuneId + "_PR");
    }
}
