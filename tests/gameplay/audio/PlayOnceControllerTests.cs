using System.Numerics;
using Engine;
using Engine.Audio;
using Zr.Gameplay;
using Hit = Zr.Gameplay.ZrScoringSystem.NoteHitType;

namespace Tests.Gameplay.Audio;

public sealed class PlayOnceControllerTests : IDisposable
{
    private readonly SongSheetFixture fx = new(songs: 0);
    private readonly CueSheet hitSounds;

    public PlayOnceControllerTests()
    {
        var root = Path.Combine(AppContext.BaseDirectory, "resources", "ZrTunes");
        hitSounds = AudioKit.AddCueSheet("HitSounds", Path.Combine(root, "HitSounds.acb.json"), Path.Combine(root, "HitSounds"))
            ?? throw new InvalidOperationException("hit sounds missing");
    }

    public void Dispose() => fx.Dispose();

    private PlayOnceController Controller(bool threeD) => fx.Add<PlayOnceController>(c =>
    {
        c.Enable3DSound = threeD;
        c.sfxSoundSource = new AudioSource { CueSheet = hitSounds };
        c.sfxSoundSource3D = new AudioSource { CueSheet = hitSounds };
        c.SoundNamesFromSettings = () => ("NoteHitA", "NoteHitB1", "NoteHitC2");
    });

    [Fact]
    public void AChordSoundsOnceOnThe2DSourceAndAgainAfterTheBoundary()
    {
        var c = Controller(threeD: false);
        c.PlayOnceMutual(1.5f, Hit.Perfect, Vector3.Zero);
        var first = c.sfxSoundSource.LastPlayback;
        c.PlayOnceMutual(1.5f, Hit.Fast, new Vector3(300, 0, 0));
        Assert.Same(first, c.sfxSoundSource.LastPlayback);
        Assert.Equal("NoteHitA", first!.CueName);

        c.PlayOnceMutual(1.75f, Hit.Perfect, Vector3.Zero);   // another time: its own sound
        Assert.NotSame(first, c.sfxSoundSource.LastPlayback);

        fx.Host.StepSeconds(0.1);
        var third = c.sfxSoundSource.LastPlayback;
        c.PlayOnceMutual(1.5f, Hit.Perfect, Vector3.Zero);
        Assert.NotSame(third, c.sfxSoundSource.LastPlayback);
    }

    [Fact]
    public void With3DSoundEveryNoteOfAChordSoundsAndTheRepeatsAreQuieter()
    {
        var c = Controller(threeD: true);
        c.PlayOnceMutual(2f, Hit.Perfect, new Vector3(-500, 0, 0));
        var first = c.LastSource!;
        c.PlayOnceMutual(2f, Hit.Perfect, new Vector3(500, 0, 0));
        var second = c.LastSource!;
        var pool = c.SourcePool!;
        Assert.Equal(2, pool.BusyCount);
        Assert.Equal(PlayOnceController.WarmSources - 2, pool.IdleCount);
        Assert.NotSame(first, second);
        Assert.Equal((1f, PlayOnceController.RepeatVolume), (first.Volume, second.Volume));
        Assert.Equal((new Vector3(-5, 0, 0), new Vector3(5, 0, 0)), (first.Position, second.Position));
        Assert.Null(c.sfxSoundSource.LastPlayback);
    }

    [Fact]
    public void PositionedSourcesGoBackToThePoolOnceSilent()
    {
        var c = Controller(threeD: true);
        for (int i = 0; i < 40; i++) c.PlayOnceMutual(i, Hit.Perfect, Vector3.Zero);
        Assert.Equal(40, c.SourcePool!.BusyCount);
        fx.Render(48000);      // every hit sound has been heard to its end
        fx.Host.Step();
        Assert.Equal(0, c.SourcePool.BusyCount);
        Assert.Equal(40, c.SourcePool.IdleCount);
        for (int i = 0; i < 40; i++) c.PlayOnceMutual(100 + i, Hit.Perfect, Vector3.Zero);
        Assert.Equal(40, c.SourcePool.BusyCount + c.SourcePool.IdleCount);
    }

    [Theory]
    [InlineData(Hit.Perfect, "NoteHitA")]
    [InlineData(Hit.Fast, "NoteHitB1")]
    [InlineData(Hit.Slow, "NoteHitB1")]
    [InlineData(Hit.TooFast, "NoteHitC2")]
    [InlineData(Hit.TooSlow, "NoteHitC2")]
    public void EachJudgementPlaysItsChosenCue(Hit hit, string cue)
    {
        var c = Controller(threeD: false);
        c.PlayOnceMutual(0.5f, hit, Vector3.Zero);
        Assert.Equal(cue, c.sfxSoundSource.LastPlayback!.CueName);
    }

    [Fact]
    public void TheDefaultChoicesAreThoseOfFreshSettings()
    {
        var c = fx.Add<PlayOnceController>(p => p.sfxSoundSource = new AudioSource { CueSheet = hitSounds });
        Assert.Equal(("NoteHitG1", "NoteHitG2", "NoteHitG3"), (c.perfectSoundName, c.earlyLateSoundName, c.missSoundName));
        c.PlayOneShotMiss();
        Assert.Equal("NoteHitG3", c.sfxSoundSource.LastPlayback!.CueName);
        Assert.Same(c, PlayOnceController.Instance);
    }
}

