using Engine.Audio;
using Zr.Gameplay;
using PlayState = Zr.Gameplay.ZrAudioPlayer.PlayState;

namespace Tests.Gameplay.Audio;

public sealed class ZrAudioPlayerTests : IDisposable
{
    private readonly SongSheetFixture fx = new(songs: 1);

    public void Dispose() => fx.Dispose();

    private ZrAudioPlayer Player(float latency = 0, float offset = 0)
    {
        fx.Audio.Output.LatencySeconds = latency;
        fx.Manager();
        return fx.Add<ZrAudioPlayer>(p => p.ChartOffsetSeconds = () => offset);
    }

    private static (PlayState State, double Time) Read(ZrAudioPlayer p)
    {
        var state = p.GetCurrentPlaybackTime(out var t);
        return (state, t);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0f)]
    [InlineData(0.02f, -0.015f)]
    public void TheTimeIsHeardSamplesOverRateMinusLatencyAndOffset(float latency, float offset)
    {
        var p = Player(latency, offset);
        string? started = null;
        float length = 0;
        p.WhenNewTrackPlays.AddListener((id, len) => { started = id; length = len; });
        p.PlayAudioSourceById("AS_1");
        Assert.Equal("AS_1", started);
        Assert.Equal(0.1f, length);

        float o = latency + offset;
        Assert.Equal((PlayState.Initial, (double)-o), Read(p));

        fx.Render(480);
        fx.Render(720);
        Assert.Equal((PlayState.Playing, 1200.0 / 48000 - o), Read(p));
    }

    [Fact]
    public void PauseHoldsTheTimeAndResumeGoesOnFromIt()
    {
        var p = Player();
        p.PlayAudioSourceById("AS_1");
        fx.Render(960);
        p.PausePlayback();
        fx.Render(1440);
        Assert.Equal((PlayState.Playing, 960.0 / 48000), Read(p));

        p.ResumePlayback();
        fx.Render(480);
        Assert.Equal((PlayState.Playing, 1440.0 / 48000), Read(p));
    }

    [Fact]
    public void TheEndOfTheCueReportsStoppedAtTheLastReading()
    {
        var p = Player();
        p.PlayAudioSourceById("AS_1");
        fx.Render(4320);
        Assert.Equal((PlayState.Playing, 4320.0 / 48000), Read(p));
        fx.Render(960);
        Assert.Equal((PlayState.Stopped, 4320.0 / 48000), Read(p));
    }

    [Fact]
    public void StoppingEndsTheMusicAndLeavingTheSceneSilencesIt()
    {
        var p = Player();
        p.PlayAudioSourceById("AS_1");
        fx.Render(480);
        var playback = p.CurrentPlayback!;
        p.StopPlayback();
        Assert.Equal(PlayState.Stopped, Read(p).State);

        p.PlayAudioSourceById("AS_1");
        Assert.NotSame(playback, p.CurrentPlayback);
        var second = p.CurrentPlayback!;
        global::Engine.EngineObject.DestroyImmediate(p.GameObject);
        Assert.Equal(PlaybackStatus.Removed, second.Status);
    }

    [Theory]
    [InlineData("AS_MISSING")]   // no cue-sheet record
    [InlineData("AS_1_PR_X")]    // not in the lookup either
    public void MusicThatCannotBePlayedLeavesAClearFailure(string id)
    {
        var p = Player();
        string? failed = null;
        bool started = false;
        p.WhenMusicFailsToLoad.AddListener(x => failed = x);
        p.WhenNewTrackPlays.AddListener((_, _) => started = true);
        Assert.Null(p.MusicLoadFailure);

        p.PlayAudioSourceById(id);

        Assert.False(started);
        Assert.Equal(id, failed);
        Assert.Equal(id, p.MusicLoadFailure);
        Assert.Equal((PlayState.Error, -1.0), Read(p));
        Assert.Contains(fx.Audio.Log.Warnings, w => w == "Unable to find audio: " + id);
    }

    [Fact]
    public void AnEmptyIdDoesNothing()
    {
        var p = Player();
        p.PlayAudioSourceById("");
        Assert.Null(p.MusicLoadFailure);
        Assert.Null(p.CurrentPlayback);
        Assert.Equal(PlayState.Error, Read(p).State);
    }

    [Fact]
    public void TheHandedOverTunesMusicPlaysAndNoTuneIsAFailure()
    {
        var p = Player();
        var saved = Zr.ZrStateSaver.StoredTuneInfo;
        try
        {
            Zr.ZrStateSaver.StoredTuneInfo = null!;
            p.PlayAudioSourceFromStateSaver();
            Assert.Equal("", p.MusicLoadFailure);

            Zr.ZrStateSaver.StoredTuneInfo = new Zr.ZrTuneInfo { AudioSourceID = "AS_1" };
            p.PlayAudioSourceFromStateSaver();
            Assert.Null(p.MusicLoadFailure);
            Assert.Equal("AS_1", p.CurrentPlayback!.CueName);
        }
        finally { Zr.ZrStateSaver.StoredTuneInfo = saved; }
    }
}

public sealed class ZrAudioPlayerClockTests : IDisposable
{
    private readonly SongSheetFixture fx = new(songs: 1);

    public void Dispose() => fx.Dispose();

    [Fact]
    public void TheMeasureClockReadsTheSameStateAndTime()
    {
        fx.Manager();
        var p = fx.Add<ZrAudioPlayer>();
        IZrPlaybackTimeSource source = p;
        Assert.Equal(ZrPlayState.Error, source.GetCurrentPlaybackTime(out var t0));
        Assert.Equal(-1, t0);
        p.PlayAudioSourceById("AS_1");
        Assert.Equal(ZrPlayState.Initial, source.GetCurrentPlaybackTime(out _));
        fx.Render(2400);
        Assert.Equal(ZrPlayState.Playing, source.GetCurrentPlaybackTime(out var t));
        Assert.Equal(0.05, t);
    }
}
