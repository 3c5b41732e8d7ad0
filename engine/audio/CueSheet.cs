using System.Text.Json;

namespace Engine.Audio;

/// <summary>A manifest that cannot be used; the message names the file and what is wrong.</summary>
public sealed class CueSheetException : Exception
{
    public CueSheetException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>Maps an audio control's value (clamped to 0..1) linearly to a gain between <see cref="At0"/> and <see cref="At1"/>.</summary>
public readonly record struct ControlMapping(int Id, float At0, float At1)
{
    public float Gain(float value) => At0 + (At1 - At0) * Math.Clamp(value, 0f, 1f);
}

/// <summary>One audio file of a cue. Short files are held decoded in <see cref="Clip"/>; long ones are streamed from <see cref="FilePath"/>.</summary>
public sealed class CueTrack
{
    internal CueTrack(string filePath, long frames, AudioClip? clip, ControlMapping[] controls, bool cutShort = false)
    {
        CutShort = cutShort;
        FilePath = filePath;
        Frames = frames;
        Clip = clip;
        Controls = controls;
    }

    public string FilePath { get; }
    public long Frames { get; }
    public AudioClip? Clip { get; }
    public bool IsStreamed => Clip == null;
    public ControlMapping[] Controls { get; }
    /// <summary>The file ends before its announced length; <see cref="Frames"/> is where it stops.</summary>
    public bool CutShort { get; }
}

/// <summary>What callers may ask of a cue without playing it; <paramref name="CutShort"/>: a file of the cue ends early.</summary>
public readonly record struct CueInfo(string Name, long LengthMilliseconds, int SampleRate, int Category, bool Loops, bool CutShort = false);

/// <summary>
/// A named sound: one or more tracks played together from the same position (layers whose gain can follow audio
/// controls), an optional loop region in samples of the cue's rate, a category and a base volume.
/// </summary>
public sealed class Cue
{
    internal Cue(string name, int category, float volume, int sampleRate, long lengthFrames, bool loops, long loopStart, long loopEnd,
        ControlMapping[] controls, CueTrack[] tracks)
    {
        Name = name;
        Category = category;
        Volume = volume;
        SampleRate = sampleRate;
        LengthFrames = lengthFrames;
        Loops = loops;
        LoopStart = loopStart;
        LoopEnd = loopEnd;
        Controls = controls;
        Tracks = tracks;
    }

    public string Name { get; }
    public int Category { get; }
    public float Volume { get; }
    public int SampleRate { get; }
    public long LengthFrames { get; }
    public bool Loops { get; }
    public long LoopStart { get; }
    /// <summary>Exclusive end of the loop region; equals <see cref="LengthFrames"/> when the manifest gives none.</summary>
    public long LoopEnd { get; }
    public ControlMapping[] Controls { get; }
    public CueTrack[] Tracks { get; }
    public long LengthMilliseconds => LengthFrames * 1000 / SampleRate;
    public bool CutShort => Tracks.Any(t => t.CutShort);
    public CueInfo Info => new(Name, LengthMilliseconds, SampleRate, Category, Loops, CutShort);

    /// <summary>The file frame heard at a played-frame count: played frames keep counting through loops.</summary>
    internal long SourceFrame(long played)
    {
        if (!Loops || played < LoopEnd) return played;
        long span = LoopEnd - LoopStart;
        return LoopStart + (played - LoopStart) % span;
    }
}

/// <summary>
/// A loaded cue sheet: the cues named by one manifest ("&lt;name&gt;.acb.json") whose audio files live in one
/// folder (the "wave bank"). Created by <see cref="AudioKit.AddCueSheet"/>; main thread only.
/// </summary>
public sealed class CueSheet
{
    /// <summary>Files up to this long are decoded into memory when the sheet loads; longer ones stream.</summary>
    public const double MemoryThresholdSeconds = 10;

    private readonly Dictionary<string, Cue> cues;

    private CueSheet(string name, string manifestPath, string audioFolder, Dictionary<string, Cue> cues)
    {
        Name = name;
        ManifestPath = manifestPath;
        AudioFolder = audioFolder;
        this.cues = cues;
    }

    public string Name { get; }
    public string ManifestPath { get; }
    public string AudioFolder { get; }
    public bool IsReleased { get; internal set; }
    public IReadOnlyCollection<string> CueNames => cues.Keys;

    public bool Contains(string cueName) => cues.ContainsKey(cueName);

    public Cue? GetCue(string cueName) => cues.TryGetValue(cueName, out var cue) ? cue : null;

    public bool TryGetCueInfo(string cueName, out CueInfo info)
    {
        info = default;
        if (!cues.TryGetValue(cueName, out var cue)) return false;
        info = cue.Info;
        return true;
    }

    /// <summary>
    /// Reads a manifest and the headers of its audio files, decoding the short ones.
    /// <paramref name="audioFolder"/> empty means the manifest's own folder. Throws <see cref="CueSheetException"/>.
    /// </summary>
    public static CueSheet Load(string name, string manifestPath, string? audioFolder)
    {
        string text;
        try { text = File.ReadAllText(manifestPath); }
        catch (Exception e) { throw new CueSheetException($"Cue sheet '{name}': cannot read manifest '{manifestPath}': {e.Message}", e); }
        if (string.IsNullOrEmpty(audioFolder)) audioFolder = Path.GetDirectoryName(Path.GetFullPath(manifestPath)) ?? ".";
        string folder = Path.GetFullPath(audioFolder);

        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new CueSheetException($"Cue sheet '{name}': manifest '{manifestPath}' is not valid JSON: {e.Message}", e); }

        using (doc)
        {
            var where = $"Cue sheet '{name}' ({manifestPath})";
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("cues", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new CueSheetException($"{where}: the manifest must be an object with a \"cues\" array.");
            var cues = new Dictionary<string, Cue>(StringComparer.Ordinal);
            int index = 0;
            foreach (var entry in list.EnumerateArray())
            {
                var cue = ReadCue(entry, $"{where}, cue #{index}", folder);
                if (!cues.TryAdd(cue.Name, cue)) throw new CueSheetException($"{where}: cue \"{cue.Name}\" is listed twice.");
                index++;
            }
            return new CueSheet(name, manifestPath, folder, cues);
        }
    }

    private static Cue ReadCue(JsonElement e, string where, string folder)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new CueSheetException($"{where}: each cue must be an object.");
        string cueName = String(e, "name", where) ?? throw new CueSheetException($"{where}: \"name\" is missing.");
        where = $"{where} \"{cueName}\"";
        int category = (int)Number(e, "category", where, 0);
        float volume = (float)Number(e, "volume", where, 1);
        if (volume < 0) throw new CueSheetException($"{where}: \"volume\" must not be negative.");
        bool? stream = Bool(e, "stream", where);
        var controls = Controls(e, where);

        var trackSpecs = new List<(string File, ControlMapping[] Controls)>();
        if (String(e, "file", where) is { } single) trackSpecs.Add((single, Array.Empty<ControlMapping>()));
        if (e.TryGetProperty("tracks", out var tracks))
        {
            if (tracks.ValueKind != JsonValueKind.Array) throw new CueSheetException($"{where}: \"tracks\" must be an array.");
            foreach (var t in tracks.EnumerateArray())
            {
                if (t.ValueKind != JsonValueKind.Object) throw new CueSheetException($"{where}: each track must be an object.");
                trackSpecs.Add((String(t, "file", where) ?? throw new CueSheetException($"{where}: a track has no \"file\"."), Controls(t, where)));
            }
        }
        if (trackSpecs.Count == 0) throw new CueSheetException($"{where}: needs \"file\" or \"tracks\".");

        var built = new CueTrack[trackSpecs.Count];
        int rate = 0;
        long length = 0;
        for (int i = 0; i < built.Length; i++)
        {
            var path = ResolveFile(folder, trackSpecs[i].File, where);
            IAudioDecoder decoder;
            try { decoder = AudioDecoder.Open(path); }
            catch (AudioFormatException ex) { throw new CueSheetException($"{where}: {ex.Message}", ex); }
            using (decoder)
            {
                if (rate == 0) rate = decoder.SampleRate;
                else if (rate != decoder.SampleRate)
                    throw new CueSheetException($"{where}: all tracks must share one sample rate ({rate} Hz, but '{trackSpecs[i].File}' has {decoder.SampleRate} Hz).");
                bool inMemory = stream.HasValue ? !stream.Value : decoder.TotalFrames <= MemoryThresholdSeconds * decoder.SampleRate;
                AudioClip? clip = null;
                try { if (inMemory) clip = AudioDecoder.DecodeAll(decoder); }
                catch (Exception ex) { throw new CueSheetException($"{where}: cannot decode '{trackSpecs[i].File}': {ex.Message}", ex); }
                long frames = clip?.Frames ?? decoder.TotalFrames;
                bool cutShort = decoder.CutShort || clip is not null && clip.Frames < decoder.TotalFrames;
                if (cutShort)
                    Log.Warning($"{where}: '{trackSpecs[i].File}' ends early (the file was cut short); it plays for {frames * 1000 / Math.Max(1, decoder.SampleRate)} ms.");
                built[i] = new CueTrack(path, frames, clip, trackSpecs[i].Controls, cutShort);
                length = Math.Max(length, frames);
            }
        }

        bool loops = Bool(e, "loop", where) ?? false;
        long loopStart = (long)Number(e, "loopStart", where, 0);
        long loopEnd = (long)Number(e, "loopEnd", where, 0);
        if (loopEnd <= 0) loopEnd = length;
        if (loops && (loopStart < 0 || loopEnd > length || loopStart >= loopEnd))
            throw new CueSheetException($"{where}: loop region {loopStart}..{loopEnd} does not fit the audio ({length} samples).");
        if (length == 0) throw new CueSheetException($"{where}: the audio is empty.");
        return new Cue(cueName, category, volume, rate, length, loops, loopStart, loopEnd, controls, built);
    }

    /// <summary>Manifest file names are relative to the audio folder and may not leave it.</summary>
    private static string ResolveFile(string folder, string file, string where)
    {
        if (file.Length == 0 || Path.IsPathRooted(file))
            throw new CueSheetException($"{where}: file '{file}' must be a relative path inside the audio folder.");
        var full = Path.GetFullPath(Path.Combine(folder, file));
        var root = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal))
            throw new CueSheetException($"{where}: file '{file}' is outside the audio folder.");
        return full;
    }

    private static ControlMapping[] Controls(JsonElement e, string where)
    {
        if (!e.TryGetProperty("controls", out var list)) return Array.Empty<ControlMapping>();
        if (list.ValueKind != JsonValueKind.Array) throw new CueSheetException($"{where}: \"controls\" must be an array.");
        var result = new List<ControlMapping>();
        foreach (var c in list.EnumerateArray())
        {
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("id", out _))
                throw new CueSheetException($"{where}: each control needs an \"id\".");
            result.Add(new ControlMapping((int)Number(c, "id", where, 0), (float)Number(c, "at0", where, 0), (float)Number(c, "at1", where, 1)));
        }
        return result.ToArray();
    }

    private static string? String(JsonElement e, string key, string where)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new CueSheetException($"{where}: \"{key}\" must be a string.");
        return v.GetString();
    }

    private static double Number(JsonElement e, string key, string where, double fallback)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !double.IsFinite(v.GetDouble()))
            throw new CueSheetException($"{where}: \"{key}\" must be a number.");
        return v.GetDouble();
    }

    private static bool? Bool(JsonElement e, string key, string where)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new CueSheetException($"{where}: \"{key}\" must be true or false.");
        return v.GetBoolean();
    }
}
