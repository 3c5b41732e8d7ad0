using NVorbis;

namespace Engine.Audio;

/// <summary>
/// Reads interleaved float frames from one audio file. Always delivers two channels: mono files are
/// duplicated, files with more channels keep their first two. Not thread-safe; one reader per decoder.
/// </summary>
public interface IAudioDecoder : IDisposable
{
    int SampleRate { get; }
    /// <summary>Length in frames (per channel).</summary>
    long TotalFrames { get; }
    /// <summary>Reads up to <paramref name="frames"/> stereo frames into <paramref name="buffer"/> at <paramref name="offset"/> (in floats); returns frames read, 0 at the end.</summary>
    int Read(float[] buffer, int offset, int frames);
    void Seek(long frame);
    /// <summary>The file ends before the length it announces (a cut download or copy): it plays to where it stops.</summary>
    bool CutShort => false;
}

/// <summary>A bad or unsupported audio file; the message names the file and the problem.</summary>
public sealed class AudioFormatException : Exception
{
    public AudioFormatException(string message, Exception? inner = null) : base(message, inner) { }
}

public static class AudioDecoder
{
    /// <summary>Opens a WAV or Ogg Vorbis file, chosen by its first bytes rather than its name.</summary>
    public static IAudioDecoder Open(string path)
    {
        Stream stream;
        try { stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024); }
        catch (Exception e) { throw new AudioFormatException($"Cannot open audio file '{path}': {e.Message}", e); }
        try
        {
            Span<byte> magic = stackalloc byte[4];
            int n = stream.ReadAtLeast(magic, 4, throwOnEndOfStream: false);
            stream.Position = 0;
            if (n == 4 && magic.SequenceEqual("RIFF"u8)) return new WavDecoder(stream, path);
            if (n == 4 && magic.SequenceEqual("OggS"u8)) return new VorbisDecoder(stream, path);
            throw new AudioFormatException($"Audio file '{path}' is neither WAV nor Ogg Vorbis.");
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>Decodes a whole file into memory as interleaved stereo.</summary>
    public static AudioClip DecodeAll(IAudioDecoder decoder)
    {
        long total = decoder.TotalFrames;
        if (total > int.MaxValue / 2) throw new AudioFormatException("Audio file too long to hold in memory.");
        var data = new float[Math.Max(0, total) * 2];
        int frames = 0;
        while (frames < total)
        {
            int n = decoder.Read(data, frames * 2, (int)Math.Min(total - frames, 4096));
            if (n == 0) break;
            frames += n;
        }
        return new AudioClip(data, frames, decoder.SampleRate);
    }
}

/// <summary>A fully decoded sound: interleaved stereo float frames.</summary>
public sealed class AudioClip
{
    public AudioClip(float[] data, int frames, int sampleRate)
    {
        Data = data;
        Frames = frames;
        SampleRate = sampleRate;
    }

    public float[] Data { get; }
    public int Frames { get; }
    public int SampleRate { get; }
}

/// <summary>RIFF WAVE reader: PCM 8/16/24/32-bit integer and 32-bit float, any channel count.</summary>
public sealed class WavDecoder : IAudioDecoder
{
    private readonly Stream stream;
    private readonly BinaryReader reader;
    private readonly long dataStart;
    private readonly int channels;
    private readonly int bytesPerSample;
    private readonly bool isFloat;
    private byte[] scratch = Array.Empty<byte>();
    private long frame;

    public WavDecoder(Stream stream, string name)
    {
        this.stream = stream;
        reader = new BinaryReader(stream);
        try
        {
            if (!reader.ReadBytes(4).AsSpan().SequenceEqual("RIFF"u8)) throw Bad(name, "no RIFF header");
            reader.ReadUInt32();
            if (!reader.ReadBytes(4).AsSpan().SequenceEqual("WAVE"u8)) throw Bad(name, "not a WAVE file");
            int format = 0, bits = 0;
            bool haveFormat = false;
            while (true)
            {
                var id = reader.ReadBytes(4);
                if (id.Length < 4) throw Bad(name, "no data chunk");
                long size = reader.ReadUInt32();
                long next = stream.Position + size + (size & 1);
                if (id.AsSpan().SequenceEqual("fmt "u8))
                {
                    if (size < 16) throw Bad(name, "format chunk too short");
                    format = reader.ReadUInt16();
                    channels = reader.ReadUInt16();
                    SampleRate = (int)reader.ReadUInt32();
                    reader.ReadUInt32();
                    reader.ReadUInt16();
                    bits = reader.ReadUInt16();
                    if (format == 0xFFFE && size >= 40)
                    {
                        reader.ReadUInt16(); reader.ReadUInt16(); reader.ReadUInt32();
                        format = reader.ReadUInt16(); // first two bytes of the sub-format GUID carry the real format
                    }
                    haveFormat = true;
                }
                else if (id.AsSpan().SequenceEqual("data"u8))
                {
                    if (!haveFormat) throw Bad(name, "data before format chunk");
                    dataStart = stream.Position;
                    long available = stream.Length - dataStart;
                    if (size > available) { size = available; CutShort = true; } // truncated file: play what is there
                    bytesPerSample = bits / 8;
                    isFloat = format == 3;
                    if (channels < 1) throw Bad(name, "no channels");
                    if (SampleRate < 1000 || SampleRate > 384000) throw Bad(name, $"unsupported sample rate {SampleRate}");
                    if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(format == 3 && bits == 32))
                        throw Bad(name, $"unsupported encoding (format {format}, {bits} bits)");
                    TotalFrames = size / (bytesPerSample * channels);
                    break;
                }
                stream.Position = next;
            }
        }
        catch (EndOfStreamException e) { throw new AudioFormatException($"WAV file '{name}' is truncated.", e); }
    }

    private static AudioFormatException Bad(string name, string what) => new($"WAV file '{name}': {what}.");

    public int SampleRate { get; }
    public long TotalFrames { get; }
    public bool CutShort { get; }

    public int Read(float[] buffer, int offset, int frames)
    {
        frames = (int)Math.Min(frames, TotalFrames - frame);
        if (frames <= 0) return 0;
        int frameBytes = bytesPerSample * channels;
        int need = frames * frameBytes;
        if (scratch.Length < need) scratch = new byte[need];
        int got = stream.ReadAtLeast(scratch.AsSpan(0, need), need, throwOnEndOfStream: false);
        frames = got / frameBytes;
        for (int f = 0; f < frames; f++)
        {
            int p = f * frameBytes;
            float l = Sample(p);
            float r = channels > 1 ? Sample(p + bytesPerSample) : l;
            buffer[offset + f * 2] = l;
            buffer[offset + f * 2 + 1] = r;
        }
        frame += frames;
        return frames;
    }

    private float Sample(int p)
    {
        var s = scratch;
        if (isFloat) return BitConverter.ToSingle(s, p);
        return bytesPerSample switch
        {
            1 => (s[p] - 128) / 128f,
            2 => (short)(s[p] | s[p + 1] << 8) / 32768f,
            3 => ((s[p] << 8 | s[p + 1] << 16 | s[p + 2] << 24) >> 8) / 8388608f,
            _ => BitConverter.ToInt32(s, p) / 2147483648f,
        };
    }

    public void Seek(long target)
    {
        frame = Math.Clamp(target, 0, TotalFrames);
        stream.Position = dataStart + frame * bytesPerSample * channels;
    }

    public void Dispose() => reader.Dispose();
}

/// <summary>Ogg Vorbis through NVorbis.</summary>
public sealed class VorbisDecoder : IAudioDecoder
{
    private readonly VorbisReader reader;
    private readonly int channels;
    private float[] scratch = Array.Empty<float>();

    public VorbisDecoder(Stream stream, string name)
    {
        try
        {
            CutShort = stream.CanSeek && !EndsWithEndOfStreamPage(stream);
            reader = new VorbisReader(stream, closeOnDispose: true);
            channels = reader.Channels;
            SampleRate = reader.SampleRate;
            TotalFrames = reader.TotalSamples;
        }
        catch (Exception e) when (e is not AudioFormatException)
        {
            stream.Dispose();
            throw new AudioFormatException($"Ogg file '{name}' cannot be decoded: {e.Message}", e);
        }
        if (channels < 1 || SampleRate < 1000) throw new AudioFormatException($"Ogg file '{name}' has no usable stream.");
    }

    public int SampleRate { get; }
    /// <summary>The last granule position the file holds: for a cut file, where it stops, not where it was meant to end.</summary>
    public long TotalFrames { get; }
    public bool CutShort { get; }

    /// <summary>
    /// An Ogg stream's last page carries the end-of-stream flag; a cut file ends on a page without it, or
    /// inside one. The length NVorbis reports is then where the file stops, so only this tells the two apart.
    /// </summary>
    internal static bool EndsWithEndOfStreamPage(Stream stream)
    {
        long start = stream.Position;
        try
        {
            // A page is at most 27 + 255 + 255 × 255 bytes.
            int window = (int)Math.Min(stream.Length, 27 + 255 + 255 * 255 + 4);
            var tail = new byte[window];
            stream.Position = stream.Length - window;
            stream.ReadExactly(tail);
            for (int at = window - 27; at >= 0; at--)
            {
                if (tail[at] != 'O' || tail[at + 1] != 'g' || tail[at + 2] != 'g' || tail[at + 3] != 'S' || tail[at + 4] != 0) continue;
                int segments = tail[at + 26];
                if (at + 27 + segments > window) continue;
                long body = 0;
                for (int i = 0; i < segments; i++) body += tail[at + 27 + i];
                // The last page must end exactly at the end of the file.
                if (at + 27 + segments + body != window) return false;
                return (tail[at + 5] & 0x04) != 0;
            }
            return false;
        }
        finally { stream.Position = start; }
    }

    public int Read(float[] buffer, int offset, int frames)
    {
        if (channels == 2) return reader.ReadSamples(buffer, offset, frames * 2) / 2;
        int need = frames * channels;
        if (scratch.Length < need) scratch = new float[need];
        int got = reader.ReadSamples(scratch, 0, need) / channels;
        for (int f = 0; f < got; f++)
        {
            float l = scratch[f * channels];
            buffer[offset + f * 2] = l;
            buffer[offset + f * 2 + 1] = channels > 1 ? scratch[f * channels + 1] : l;
        }
        return got;
    }

    public void Seek(long frame) => reader.SeekTo(Math.Clamp(frame, 0, TotalFrames));

    public void Dispose() => reader.Dispose();
}
