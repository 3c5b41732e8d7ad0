using System.Numerics;
using Engine.Audio;

namespace Tests.Engine.Audio;

public class PlaybackTests
{
    private static float Left(ReadOnlySpan<float> buffer, int frame) => buffer[frame * 2];
    private static float Right(ReadOnlySpan<float> buffer, int frame) => buffer[frame * 2 + 1];

    [Fact]
    public void PreparedPlaybackIsReadyButSilentUntilResumed()
    {
        using var fx = new AudioFixture();
        fx.Ramp("r.wav", 4800);
        var sheet = fx.Sheet("{ \"name\": \"R\", \"file\": \"r.wav\" }");
        var p = fx.Start(sheet, "R", prepared: true);
        Assert.Equal(PlaybackStatus.Preparing, p.Status);
        Assert.False(p.TryGetNumPlayedSamples(out var none, out _));
        Assert.Equal(-1, none);

        var silent = fx.Output.Render(480);
        Assert.Equal(PlaybackStatus.Playing, p.Status);
        Assert.True(p.IsPaused);
        Assert.Equal(0, AudioFixture.Samples(p));
        Assert.All(silent.ToArray(), v => Assert.Equal(0f, v));

        p.Resume(ResumeMode.PausedPlayback); // the wrong mode lifts nothing
        fx.Output.Render(480);
        Assert.Equal(0, AudioFixture.Samples(p));

        p.Resume(ResumeMode.PreparedPlayback);
        var heard = fx.Output.Render(480);
        Assert.Equal(1e-6f, Left(heard, 0));
        Assert.Equal(480e-6f, Left(heard, 479), 1e-9f);
        Assert.Equal(480, AudioFixture.Samples(p));
    }

    [Fact]
    public void PauseFreezesPositionAndResumeContinuesFromIt()
    {
        using var fx = new AudioFixture();
        fx.Ramp("r.wav", 4800);
        var p = fx.Start(fx.Sheet("{ \"name\": \"R\", \"file\": \"r.wav\" }"), "R");
        fx.Output.Render(960);
        Assert.Equal(960, AudioFixture.Samples(p));

        p.Pause();
        Assert.All(fx.Output.Render(480).ToArray(), v => Assert.Equal(0f, v));
        Assert.Equal(960, AudioFixture.Samples(p));
        Assert.Equal(PlaybackStatus.Playing, p.Status);

        p.Resume();
        var after = fx.Output.Render(480);
        Assert.Equal(961e-6f, Left(after, 0), 1e-9f);
        Assert.Equal(-961e-6f, Right(after, 0), 1e-9f);
        Assert.Equal(1440, AudioFixture.Samples(p));
    }

    [Fact]
    public void CueEndsWhenItsLastFrameIsHeardAndStopRemovesAtOnce()
    {
        using var fx = new AudioFixture();
        fx.Ramp("r.wav", 1000);
        var sheet = fx.Sheet("{ \"name\": \"R\", \"file\": \"r.wav\" }");
        var ending = fx.Start(sheet, "R");
        var stopped = fx.Start(sheet, "R");
        fx.Output.Render(480);
        stopped.Stop();
        Assert.Equal(PlaybackStatus.Removed, stopped.Status);
        Assert.False(stopped.TryGetNumPlayedSamples(out _, out _));

        fx.Output.Render(480);
        Assert.Equal(960, AudioFixture.Samples(ending));
        var last = fx.Output.Render(480);
        Assert.Equal(1000e-6f, Left(last, 39), 1e-9f);
        Assert.Equal(0f, Left(last, 40));
        Assert.Equal(PlaybackStatus.Removed, ending.Status);
        Assert.False(ending.TryGetNumPlayedSamples(out _, out _));
        stopped.Resume(); // harmless on a removed playback
    }

    [Theory]
    [InlineData(1f, 1f, 0f, 0.5f, 0.5f)]
    [InlineData(0.5f, 1f, 0f, 0.25f, 0.25f)]
    [InlineData(0.5f, 0.5f, 0f, 0.125f, 0.125f)]
    [InlineData(1f, 1f, 0.5f, 0.25f, 0.5f)]
    [InlineData(1f, 1f, -1f, 0.5f, 0f)]
    [InlineData(0f, 1f, 0f, 0f, 0f)]
    public void CategoryPlaybackVolumeAndBalanceScaleTheMix(float category, float volume, float pan, float left, float right)
    {
        using var fx = new AudioFixture();
        fx.Constant("dc.wav", 4800, 0.5f);
        fx.Constant("other.wav", 4800, 0.25f);
        var sheet = fx.Sheet("{ \"name\": \"Hit\", \"file\": \"dc.wav\", \"category\": 2 }", "{ \"name\": \"Music\", \"file\": \"other.wav\" }");
        AudioKit.SetCategoryVolume(2, category);
        var hit = fx.Start(sheet, "Hit", volume: volume);
        hit.Pan = pan;

        var mixed = fx.Output.Render(480);
        Assert.Equal(left, Left(mixed, 0), 1e-6f);
        Assert.Equal(right, Right(mixed, 0), 1e-6f);

        // Another category is unaffected and sums on top.
        fx.Start(sheet, "Music");
        mixed = fx.Output.Render(480);
        Assert.Equal(left + 0.25f, Left(mixed, 10), 1e-6f);
        Assert.Equal(right + 0.25f, Right(mixed, 10), 1e-6f);
    }

    [Fact]
    public void VolumeChangeOfASoundingPlaybackRampsOverOneBuffer()
    {
        using var fx = new AudioFixture();
        fx.Constant("dc.wav", 48000, 1f);
        var p = fx.Start(fx.Sheet("{ \"name\": \"DC\", \"file\": \"dc.wav\" }"), "DC");
        fx.Output.Render(100);
        p.Volume = 0;
        var ramp = fx.Output.Render(100);
        Assert.Equal(0.99f, Left(ramp, 0), 1e-6f);
        Assert.Equal(0f, Left(ramp, 99), 1e-6f);
        Assert.Equal(0f, Left(fx.Output.Render(100), 0));
    }

    [Theory]
    // Mix = (base 0.5 + deep 0.5 × control 1) × cue gain (1 − 0.5 × control 2); controls clamp to 0..1.
    [InlineData(0f, 0f, 0.5f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5625f)]
    [InlineData(2f, 1f, 0.5f)]
    public void AudioControlsMapToTrackGains(float control1, float control2, float expected)
    {
        using var fx = new AudioFixture();
        fx.Constant("base.wav", 4800, 0.5f);
        fx.Constant("deep.wav", 4800, 0.5f);
        var sheet = fx.Sheet("{ \"name\": \"Menu\", \"tracks\": [ { \"file\": \"base.wav\" },"
            + " { \"file\": \"deep.wav\", \"controls\": [ { \"id\": 1, \"at0\": 0, \"at1\": 1 } ] } ],"
            + " \"controls\": [ { \"id\": 2, \"at0\": 1, \"at1\": 0.5 } ] }");
        var source = new AudioSource { CueSheet = sheet, CueName = "Menu" };
        source.SetAudioControl(1, 0);
        source.SetAudioControl(2, 0);
        source.Play();
        fx.Output.Render(480);
        source.SetAudioControl(1, control1);
        source.SetAudioControl(2, control2);
        fx.Output.Render(480);
        Assert.Equal(expected, Left(fx.Output.Render(480), 0), 1e-6f);
    }

    [Theory]
    [InlineData(48000)]
    [InlineData(44100)]
    [InlineData(22050)]
    public void PositionFollowsTheOutputExactlyAndNeverGoesBack(int rate)
    {
        using var fx = new AudioFixture();
        fx.Ramp("r.wav", rate * 2, rate);
        var p = fx.Start(fx.Sheet("{ \"name\": \"R\", \"file\": \"r.wav\" }"), "R");
        Assert.Equal(rate, p.SamplingRate);
        long rendered = 0, last = 0;
        foreach (var chunk in new[] { 1, 7, 100, 333, 480, 480, 1024, 13, 4096 })
        {
            fx.Output.Render(chunk);
            rendered += chunk;
            long samples = AudioFixture.Samples(p);
            Assert.Equal(rendered * rate / 48000, samples);
            Assert.True(samples >= last);
            last = samples;
        }
    }

    [Fact]
    public void ResampledCueIsLinearlyInterpolated()
    {
        using var fx = new AudioFixture();
        fx.Ramp("r.wav", 4800, 24000);
        fx.Start(fx.Sheet("{ \"name\": \"R\", \"file\": \"r.wav\" }"), "R");
        var mixed = fx.Output.Render(8);
        Assert.Equal(new[] { 1e-6f, 1.5e-6f, 2e-6f, 2.5e-6f }, new[] { Left(mixed, 0), Left(mixed, 1), Left(mixed, 2), Left(mixed, 3) });
    }

    [Fact]
    public void HitSoundStartsAtTheFirstFrameOfTheNextBuffer()
    {
        using var fx = new AudioFixture();
        fx.Constant("dc.wav", 4800, 0.5f);
        var sheet = fx.Sheet("{ \"name\": \"NoteHitG1\", \"file\": \"dc.wav\", \"category\": 2 }");
        var pool = new AudioSourcePool(new AudioSource { CueSheet = sheet, CueName = "NoteHitG1" }, 16);
        fx.Output.Render(480);
        fx.Output.Render(200);

        var source = pool.Spawn(new Vector3(100, 0, 0));
        source.Play();
        var next = fx.Output.Render(480);
        Assert.Equal(0f, Left(next, 0)); // fully to the right
        Assert.Equal(0.5f, Right(next, 0));
        Assert.Equal(680, source.LastPlayback!.FirstMixed.OutputFrame);
        Assert.Equal(15, pool.IdleCount);
    }

    [Fact]
    public void StreamedLoopingCueMatchesTheFileAcrossTheLoop()
    {
        using var fx = new AudioFixture();
        fx.Ramp("long.wav", 30000);
        var p = fx.Start(fx.Sheet("{ \"name\": \"L\", \"file\": \"long.wav\", \"stream\": true, \"loop\": true, \"loopStart\": 10000, \"loopEnd\": 20000 }"), "L");
        var heard = new List<float>();
        for (int i = 0; i < 100; i++) heard.AddRange(fx.Output.Render(480).ToArray().Where((_, k) => k % 2 == 0));

        for (int played = 0; played < heard.Count; played += 997)
        {
            long source = played < 20000 ? played : 10000 + (played - 10000) % 10000;
            Assert.Equal((source + 1) / 1e6f, heard[played], 1e-9f);
        }
        Assert.Equal(48000, AudioFixture.Samples(p));
        Assert.Equal(PlaybackStatus.Playing, p.Status);
    }

    [Fact]
    public void ReleasingASheetStopsItsPlaybacks()
    {
        using var fx = new AudioFixture();
        fx.Ramp("r.wav", 4800);
        var p = fx.Start(fx.Sheet("{ \"name\": \"R\", \"file\": \"r.wav\" }"), "R");
        fx.Output.Render(480);
        AudioKit.RemoveCueSheet("Test");
        Assert.Equal(PlaybackStatus.Removed, p.Status);
        Assert.All(fx.Output.Render(480).ToArray(), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void CallsBeforeInitialiseNeverThrow()
    {
        AudioKit.Shutdown();
        using var log = new global::Engine.LogCapture();
        var player = new AudioPlayer();
        player.SetCue(null, "Nothing");
        var p = player.Start();
        Assert.Equal(PlaybackStatus.Removed, p.Status);
        p.Pause();
        p.Stop();
        Assert.False(p.TryGetNumPlayedSamples(out _, out _));
    }

    [Fact]
    public void NoDeviceFallsBackToTheSilentRealTimeOutput()
    {
        using var log = new global::Engine.LogCapture();
        using var output = AudioOutputSelector.Open(("device", () => throw new InvalidOperationException("no device")));
        Assert.IsType<SilentAudioOutput>(output);
        Assert.Contains(log.Warnings, w => w.Contains("device") && w.Contains("no device"));
    }
}
