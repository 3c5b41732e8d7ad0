using Engine.Audio;

namespace Tests.Engine.Audio;

public class DecoderTests
{
    [Theory]
    [InlineData(1, 8, false, 1 / 64f)]
    [InlineData(1, 16, false, 1 / 16384f)]
    [InlineData(2, 16, false, 1 / 16384f)]
    [InlineData(2, 24, false, 1e-6f)]
    [InlineData(2, 32, true, 0f)]
    public void WavSamplesDecodeToStereoFloat(int channels, int bits, bool isFloat, float tolerance)
    {
        using var fx = new AudioFixture();
        float[] values = { 0f, 0.5f, -0.5f, 0.25f, -1f, 0.75f };
        var path = fx.Wav("t.wav", values, channels, 44100, bits, isFloat);

        using var decoder = AudioDecoder.Open(path);
        Assert.Equal(44100, decoder.SampleRate);
        Assert.Equal(values.Length / channels, decoder.TotalFrames);
        var clip = AudioDecoder.DecodeAll(decoder);
        for (int f = 0; f < clip.Frames; f++)
        {
            float l = values[f * channels], r = values[f * channels + channels - 1];
            Assert.InRange(clip.Data[f * 2], l - tolerance, l + tolerance);
            Assert.InRange(clip.Data[f * 2 + 1], r - tolerance, r + tolerance);
        }
    }

    [Fact]
    public void TruncatedWavPlaysWhatIsThere()
    {
        using var fx = new AudioFixture();
        var path = fx.Wav("t.wav", new float[100], 2);
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..(bytes.Length - 40)]);
        using var decoder = AudioDecoder.Open(path);
        Assert.Equal(40, decoder.TotalFrames);
    }

    [Fact]
    public void OggVorbisDecodesATone()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "engine", "audio", "Fixtures", "sine-1k-100ms.ogg");
        using var decoder = AudioDecoder.Open(path);
        Assert.Equal(48000, decoder.SampleRate);
        var clip = AudioDecoder.DecodeAll(decoder);
        Assert.InRange(clip.Frames, 4700, 4900);

        // A 1 kHz sine at half scale: RMS about 0.354 and about 200 sign changes in 0.1 s.
        double sum = 0;
        int crossings = 0;
        for (int f = 1000; f < 4000; f++)
        {
            sum += clip.Data[f * 2] * clip.Data[f * 2];
            if (Math.Sign(clip.Data[f * 2]) != Math.Sign(clip.Data[f * 2 - 2])) crossings++;
        }
        Assert.InRange(Math.Sqrt(sum / 3000), 0.32, 0.39);
        Assert.InRange(crossings, 120, 130);
    }
}
