namespace Engine.Audio;

/// <summary>
/// A streamed track: a single-producer (decode worker) single-consumer (mixer) ring of stereo frames indexed by
/// played frame, so loops are unrolled by the producer. Indices are published with volatile reads and writes.
/// </summary>
internal sealed class TrackStream
{
    public const double CapacitySeconds = 1.5;
    public const double ReadySeconds = 0.25;

    private readonly CueTrack track;
    private readonly Cue cue;
    public readonly float[] Ring;
    public readonly int Capacity;
    private readonly int readyFrames;
    private IAudioDecoder? decoder;
    private long sourceFrame; // next frame the decoder will deliver
    private long written;     // played-frame index one past the last written frame
    private long consumed;    // played-frame index the mixer no longer needs
    private volatile bool closed;
    private volatile bool failed;
    private readonly float[] scratch = new float[4096 * 2];

    public TrackStream(Cue cue, CueTrack track)
    {
        this.cue = cue;
        this.track = track;
        Capacity = (int)(CapacitySeconds * cue.SampleRate);
        Ring = new float[Capacity * 2];
        readyFrames = (int)Math.Min(ReadySeconds * cue.SampleRate, cue.LengthFrames);
    }

    public long Written => Volatile.Read(ref written);
    /// <summary>Frames that will ever exist; long.MaxValue for a loop.</summary>
    public long End => cue.Loops ? long.MaxValue : cue.LengthFrames;
    public bool IsReady => failed || Written >= Math.Min(readyFrames, End);
    public bool IsClosed => closed;
    public bool Failed => failed;
    public bool NeedsData => !closed && !failed && Written < End && Written - Volatile.Read(ref consumed) < Capacity / 2;

    private bool warnedShort;

    public void Consume(long upTo) => Volatile.Write(ref consumed, upTo);
    public void Close() => closed = true;

    /// <summary>Worker thread: decodes into free ring space. Returns whether it wrote anything.</summary>
    public bool Fill()
    {
        if (closed || failed) return false;
        try
        {
            decoder ??= AudioDecoder.Open(track.FilePath);
            bool any = false;
            long w = written;
            while (w < End)
            {
                long free = Capacity - (w - Volatile.Read(ref consumed));
                if (free <= 0) break;
                int want = (int)Math.Min(Math.Min(free, scratch.Length / 2), End - w);
                // Stop each read at the loop end so the seek back lands exactly on it.
                long limit = cue.Loops ? cue.LoopEnd : cue.LengthFrames;
                want = (int)Math.Min(want, limit - sourceFrame);
                int got = sourceFrame < track.Frames ? decoder.Read(scratch, 0, (int)Math.Min(want, track.Frames - sourceFrame)) : 0;
                if (got == 0 && sourceFrame < track.Frames && !warnedShort)
                {
                    warnedShort = true;
                    Log.Warning($"'{track.FilePath}' stops decoding at frame {sourceFrame} of {track.Frames}; the cue '{cue.Name}' goes on in silence.");
                }
                if (got == 0)
                {
                    // Past this file's end (a shorter layer, or a short file): silence up to the cue's end or loop end.
                    got = want;
                    Array.Clear(scratch, 0, got * 2);
                }
                int start = (int)(w % Capacity);
                int first = Math.Min(got, Capacity - start);
                Array.Copy(scratch, 0, Ring, start * 2, first * 2);
                if (got > first) Array.Copy(scratch, first * 2, Ring, 0, (got - first) * 2);
                w += got;
                sourceFrame += got;
                if (cue.Loops && sourceFrame >= cue.LoopEnd)
                {
                    sourceFrame = cue.LoopStart;
                    if (cue.LoopStart < track.Frames) decoder.Seek(cue.LoopStart);
                }
                Volatile.Write(ref written, w);
                any = true;
            }
            return any;
        }
        catch (Exception e)
        {
            failed = true;
            Log.Error($"Streaming '{track.FilePath}' failed; the cue '{cue.Name}' ends here.", e);
            return false;
        }
    }

    public void DisposeDecoder()
    {
        decoder?.Dispose();
        decoder = null;
    }
}

/// <summary>The decode worker: keeps every open stream's ring filled ahead of the mixer. One thread per kit.</summary>
internal sealed class StreamFeeder : IDisposable
{
    private readonly object gate = new();
    private readonly List<TrackStream> streams = new();
    private TrackStream[] snapshot = new TrackStream[16];
    private readonly AutoResetEvent wake = new(false);
    private readonly Thread thread;
    private volatile bool running = true;

    public StreamFeeder()
    {
        thread = new Thread(Run) { IsBackground = true, Name = "audio decode" };
        thread.Start();
    }

    public void Add(TrackStream stream)
    {
        lock (gate) streams.Add(stream);
        wake.Set();
    }

    /// <summary>Called by the mixer when a ring runs low; never blocks.</summary>
    public void Wake() => wake.Set();

    private void Run()
    {
        while (running)
        {
            int count;
            lock (gate)
            {
                for (int i = streams.Count - 1; i >= 0; i--)
                {
                    if (!streams[i].IsClosed) continue;
                    streams[i].DisposeDecoder();
                    streams.RemoveAt(i);
                }
                count = streams.Count;
                if (snapshot.Length < count) snapshot = new TrackStream[count * 2];
                streams.CopyTo(snapshot);
            }
            for (int i = 0; i < count; i++)
                if (snapshot[i].NeedsData) snapshot[i].Fill();
            Array.Clear(snapshot, 0, count);
            wake.WaitOne(5);
        }
        lock (gate)
        {
            foreach (var s in streams) s.DisposeDecoder();
            streams.Clear();
        }
    }

    public void Dispose()
    {
        running = false;
        wake.Set();
        thread.Join(2000);
    }
}
