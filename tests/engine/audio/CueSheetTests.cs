using Engine.Audio;

namespace Tests.Engine.Audio;

public class CueSheetTests
{
    [Fact]
    public void ManifestGivesCuesWithLengthCategoryAndLoop()
    {
        using var fx = new AudioFixture();
        fx.Ramp("a.wav", 4800);
        fx.Ramp("layers/b.wav", 9600, rate: 44100);
        fx.Ramp("layers/c.wav", 4410, rate: 44100);
        var sheet = fx.Sheet(
            "{ \"name\": \"Hit\", \"file\": \"a.wav\", \"category\": 2 }",
            "{ \"name\": \"Song\", \"tracks\": [ { \"file\": \"layers/b.wav\" }, { \"file\": \"layers/c.wav\", \"controls\": [ { \"id\": 1, \"at0\": 0, \"at1\": 1 } ] } ],"
            + " \"loop\": true, \"loopStart\": 100, \"stream\": true }");

        Assert.True(sheet.Contains("Hit"));
        Assert.False(sheet.Contains("hit"));
        Assert.True(sheet.TryGetCueInfo("Hit", out var hit));
        Assert.Equal(new CueInfo("Hit", 100, 48000, 2, false), hit);
        var song = sheet.GetCue("Song")!;
        Assert.Equal(9600, song.LengthFrames);
        Assert.Equal(44100, song.SampleRate);
        Assert.Equal((100L, 9600L), (song.LoopStart, song.LoopEnd));
        Assert.True(song.Tracks[0].IsStreamed);
        Assert.False(sheet.GetCue("Hit")!.Tracks[0].IsStreamed);
        Assert.Same(sheet, AudioKit.GetCueSheet("Test"));
        Assert.True(AudioKit.RemoveCueSheet("Test"));
        Assert.Null(AudioKit.GetCueSheet("Test"));
        Assert.True(sheet.IsReleased);
    }

    [Theory]
    [InlineData("{ \"cues\": [ ", "not valid JSON")]
    [InlineData("[]", "\"cues\" array")]
    [InlineData("{ \"cues\": [ { \"file\": \"a.wav\" } ] }", "\"name\" is missing")]
    [InlineData("{ \"cues\": [ { \"name\": \"X\" } ] }", "needs \"file\" or \"tracks\"")]
    [InlineData("{ \"cues\": [ { \"name\": \"X\", \"file\": \"a.wav\" }, { \"name\": \"X\", \"file\": \"a.wav\" } ] }", "listed twice")]
    [InlineData("{ \"cues\": [ { \"name\": \"X\", \"file\": \"missing.wav\" } ] }", "Cannot open audio file")]
    [InlineData("{ \"cues\": [ { \"name\": \"X\", \"file\": \"../a.wav\" } ] }", "outside the audio folder")]
    [InlineData("{ \"cues\": [ { \"name\": \"X\", \"file\": \"/etc/passwd\" } ] }", "relative path")]
    [InlineData("{ \"cues\": [ { \"name\": \"X\", \"file\": \"a.wav\", \"loop\": true, \"loopStart\": 50, \"loopEnd\": 5000 } ] }", "does not fit")]
    [InlineData("{ \"cues\": [ { \"name\": \"X\", \"file\": \"a.wav\", \"category\": \"two\" } ] }", "\"category\" must be a number")]
    [InlineData("{ \"cues\": [ { \"name\": \"X\", \"file\": \"text.wav\" } ] }", "neither WAV nor Ogg")]
    [InlineData("{ \"cues\": [ { \"name\": \"X\", \"tracks\": [ { \"file\": \"a.wav\" }, { \"file\": \"slow.wav\" } ] } ] }", "share one sample rate")]
    public void BadManifestIsRefusedWithClearError(string json, string expected)
    {
        using var fx = new AudioFixture();
        var sub = Path.Combine(fx.Folder, "sheet");
        Directory.CreateDirectory(sub);
        fx.Ramp("sheet/a.wav", 480);
        fx.Ramp("sheet/slow.wav", 480, rate: 22050);
        fx.Ramp("a.wav", 480);
        File.WriteAllText(Path.Combine(sub, "text.wav"), "hello");
        var manifest = fx.Manifest("sheet/Bad.acb.json", json);

        Assert.Null(AudioKit.AddCueSheet("Bad", manifest, sub));

        var error = Assert.Single(fx.Log.Errors);
        Assert.Contains("Bad", error);
        Assert.Contains(expected, error);
        Assert.Null(AudioKit.GetCueSheet("Bad"));
    }

    [Fact]
    public void MissingManifestIsLoggedAndReturnsNull()
    {
        using var fx = new AudioFixture();
        Assert.Null(AudioKit.AddCueSheet("Gone", fx.Path_("Gone.acb.json"), null));
        Assert.Contains("cannot read manifest", Assert.Single(fx.Log.Errors));
    }

    [Fact]
    public void ShippedHitSoundSheetHoldsEveryShotSoundCue()
    {
        using var fx = new AudioFixture();
        var folder = Path.Combine(AppContext.BaseDirectory, "resources", "ZrTunes");
        var sheet = AudioKit.AddCueSheet("HitSounds", Path.Combine(folder, "HitSounds.acb.json"), Path.Combine(folder, "HitSounds"));
        Assert.NotNull(sheet);
        foreach (var letter in "ABCDEFG")
            foreach (var flavour in new[] { "", "1", "2", "3" })
            {
                Assert.True(sheet.TryGetCueInfo("NoteHit" + letter + flavour, out var info), "NoteHit" + letter + flavour);
                Assert.Equal(2, info.Category);
                Assert.InRange(info.LengthMilliseconds, 50, 1000);
            }
        Assert.NotNull(AudioKit.AddCueSheet("UISounds", Path.Combine(folder, "UISounds.acb.json"), Path.Combine(folder, "UISounds"))?.GetCue("Decide"));
    }
}
