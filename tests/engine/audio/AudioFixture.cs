using System.Text;
using Engine;
using Engine.Audio;

namespace Tests.Engine.Audio;

/// <summary>A temporary folder of generated audio files and manifests, and a kit running on a virtual output.</summary>
public sealed class AudioFixture : IDisposable
{
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "audio-tests-" + Guid.NewGuid().ToString("N"));
    public readonly VirtualAudioOutput Output = new();
    public readonly LogCapture Log = new();

    public AudioFixture()
    {
        Directory.CreateDirectory(Folder);
        AudioKit.Initialize(Output, synchronousStreaming: true);
    }

    public string Path_(string name) => Path.Combine(Folder, name);

    /// <summary>Writes a WAV file; <paramref name="frames"/> is interleaved by <paramref name="channels"/>.</summary>
    public string Wav(string name, float[] samples, int channels = 2, int rate = 48000, int bits = 16, bool isFloat = false)
    {
        var path = Path_(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var w = new BinaryWriter(File.Create(path));
        int bytesPerSample = bits / 8;
        int bytes = samples.Length * bytesPerSample;
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(36 + bytes); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16); w.Write((short)(isFloat ? 3 : 1)); w.Write((short)channels);
        w.Write(rate); w.Write(rate * channels * bytesPerSample); w.Write((short)(channels * bytesPerSample)); w.Write((short)bits);
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(bytes);
        foreach (var v in samples)
        {
            if (isFloat) w.Write(v);
            else if (bits == 16) w.Write((short)Math.Round(v * 32767));
            else if (bits == 24) { int i = (int)Math.Round(v * 8388607); w.Write((byte)i); w.Write((byte)(i >> 8)); w.Write((byte)(i >> 16)); }
            else w.Write((byte)Math.Round(v * 127 + 128));
        }
        return path;
    }

    /// <summary>A stereo float file where frame i holds (i + 1) / 1e6 on the left and the negative on the right, so every frame is recognisable.</summary>
    public string Ramp(string name, int frames, int rate = 48000)
    {
        var s = new float[frames * 2];
        for (int i = 0; i < frames; i++) { s[i * 2] = (i + 1) / 1e6f; s[i * 2 + 1] = -(i + 1) / 1e6f; }
        return Wav(name, s, 2, rate, 32, isFloat: true);
    }

    public string Constant(string name, int frames, float value, int rate = 48000)
    {
        var s = new float[frames * 2];
        Array.Fill(s, value);
        return Wav(name, s, 2, rate, 32, isFloat: true);
    }

    public string Manifest(string name, string json)
    {
        var path = Path_(name);
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>A sheet named "Test" whose cues are given as JSON objects.</summary>
    public CueSheet Sheet(params string[] cues)
    {
        var path = Manifest("Test.acb.json", "{ \"cues\": [" + string.Join(",", cues) + "] }");
        return AudioKit.AddCueSheet("Test", path, Folder) ?? throw new InvalidOperationException(string.Join("\n", Log.Errors));
    }

    public Playback Start(CueSheet sheet, string cue, bool prepared = false, float volume = 1)
    {
        var player = new AudioPlayer { Volume = volume };
        Assert.True(player.SetCue(sheet, cue));
        return prepared ? player.Prepare() : player.Start();
    }

    public static long Samples(Playback p)
    {
        Assert.True(p.TryGetNumPlayedSamples(out var samples, out _));
        return samples;
    }

    public void Dispose()
    {
        AudioKit.Shutdown();
        Log.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
