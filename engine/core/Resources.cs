using System.Collections.Concurrent;
using StbImageSharp;

namespace Engine;

/// <summary>A text resource: its UTF-8 text and raw bytes.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }
    public byte[] Bytes { get; }
    public string Text => System.Text.Encoding.UTF8.GetString(StripBom(Bytes));

    private static ReadOnlySpan<byte> StripBom(byte[] b) =>
        b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? b.AsSpan(3) : b;
}

public enum FilterMode { Point, Bilinear }
public enum WrapMode { Clamp, Repeat }

/// <summary>
/// An RGBA texture kept on the CPU (row 0 is the TOP row). The desktop host uploads it to the GPU when
/// <see cref="Version"/> changes; headless runs never need a GPU.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new Color32[width * height];
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public Color32[] Pixels { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public WrapMode WrapMode { get; set; } = WrapMode.Clamp;

    /// <summary>Bumped by <see cref="Apply"/>; the renderer re-uploads when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>Opaque handle owned by the renderer.</summary>
    public object? NativeHandle { get; set; }

    public Color32 GetPixel(int x, int y) => Pixels[y * Width + x];
    public void SetPixel(int x, int y, Color32 c) => Pixels[y * Width + x] = c;
    public void Apply() => Version++;

    public static Texture2D FromImageBytes(byte[] bytes, string name)
    {
        var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        var tex = new Texture2D(image.Width, image.Height, name);
        var data = image.Data;
        for (int i = 0; i < tex.Pixels.Length; i++)
            tex.Pixels[i] = new Color32(data[i * 4], data[i * 4 + 1], data[i * 4 + 2], data[i * 4 + 3]);
        tex.Apply();
        return tex;
    }

    private static Texture2D? white;

    /// <summary>A shared 1x1 white texture for untextured images.</summary>
    public static Texture2D White
    {
        get
        {
            if (white is null)
            {
                white = new Texture2D(1, 1, "white");
                white.Pixels[0] = new Color32(255, 255, 255, 255);
                white.Apply();
            }
            return white;
        }
    }
}

/// <summary>A pending asynchronous resource load. <see cref="Asset"/> is set on the main thread when done.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    internal ResourceRequest(string path) => Path = path;

    /// <summary>The path exactly as it was requested.</summary>
    public string Path { get; }
    public object? Asset { get; internal set; }
}

/// <summary>
/// Text, byte and texture resources by path inside the content root. Paths use '/' and carry no
/// extension; a path that is rooted or steps out of the root ("..") is refused with an error.
/// </summary>
public sealed class ResourceSystem : IFrameSystem
{
    private static readonly string[] TextExtensions = { ".json", ".txt", ".bytes", ".csv", ".xml", ".md" };
    private static readonly string[] TextureExtensions = { ".png", ".jpg", ".jpeg", ".bmp", ".tga" };
    private readonly ConcurrentQueue<(ResourceRequest Request, object? Asset)> finished = new();
    private readonly ConcurrentDictionary<string, Texture2D> textureCache = new(StringComparer.Ordinal);
    private int inFlight;

    public ResourceSystem(string root) => Root = Path.GetFullPath(root);

    /// <summary>
    /// Headless runs read asynchronous loads at once (still completing on the next frame), so virtual time
    /// alone decides when they finish.
    /// </summary>
    public bool LoadOnCallingThread { get; init; }

    public string Root { get; }

    /// <summary>Resolves a resource path to a full path inside the root, or null (logged) if it escapes.</summary>
    public string? ResolveFolder(string path)
    {
        if (!IsSafe(path)) return null;
        var full = Path.GetFullPath(Path.Combine(Root, path.Replace('\\', '/')));
        if (!full.StartsWith(Root, StringComparison.Ordinal))
        {
            Log.Error($"Resource path \"{path}\" leaves the content folder and is refused.");
            return null;
        }
        return full;
    }

    private static bool IsSafe(string path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path) || path.Contains('\0') || path.Contains(':'))
        {
            Log.Error($"Resource path \"{path}\" is not a relative path inside the content folder and is refused.");
            return false;
        }
        foreach (var segment in path.Split('/', '\\'))
            if (segment == "..")
            {
                Log.Error($"Resource path \"{path}\" leaves the content folder and is refused.");
                return false;
            }
        return true;
    }

    private string? FindFile(string path, string[] extensions)
    {
        var full = ResolveFolder(path);
        if (full is null) return null;
        foreach (var ext in extensions)
            if (File.Exists(full + ext)) return full + ext;
        return File.Exists(full) && extensions.Contains(Path.GetExtension(full).ToLowerInvariant()) ? full : null;
    }

    public TextAsset? LoadText(string path)
    {
        var file = FindFile(path, TextExtensions);
        if (file is null) return null;
        try { return new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file)); }
        catch (Exception e)
        {
            Log.Error($"Reading resource \"{path}\" failed: {e.Message}");
            return null;
        }
    }

    public Texture2D? LoadTexture(string path)
    {
        if (textureCache.TryGetValue(path, out var cached)) return cached;
        var file = FindFile(path, TextureExtensions);
        if (file is null) return null;
        try
        {
            var tex = Texture2D.FromImageBytes(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file));
            textureCache[path] = tex;
            return tex;
        }
        catch (Exception e)
        {
            Log.Error($"Decoding texture \"{path}\" failed: {e.Message}");
            return null;
        }
    }

    public T? Load<T>(string path) where T : class
    {
        if (typeof(T) == typeof(TextAsset)) return LoadText(path) as T;
        if (typeof(T) == typeof(Texture2D)) return LoadTexture(path) as T;
        if (typeof(T) == typeof(object)) return (LoadText(path) as T) ?? (LoadTexture(path) as T);
        Log.Error($"Resources of type {typeof(T).Name} are not supported.");
        return null;
    }

    /// <summary>Every text resource directly or deeply under a folder, sorted by relative path (ordinal).</summary>
    public List<TextAsset> LoadAllText(string folder)
    {
        var list = new List<TextAsset>();
        var full = ResolveFolder(folder);
        if (full is null || !Directory.Exists(full)) return list;
        var files = Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories)
            .Where(f => TextExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
            .Select(f => (Full: f, Rel: Path.GetRelativePath(full, f).Replace('\\', '/')))
            .OrderBy(f => f.Rel, StringComparer.Ordinal);
        foreach (var (f, _) in files)
        {
            try { list.Add(new TextAsset(Path.GetFileNameWithoutExtension(f), File.ReadAllBytes(f))); }
            catch (Exception e) { Log.Error($"Reading resource \"{f}\" failed: {e.Message}"); }
        }
        return list;
    }

    /// <summary>
    /// Loads on a pool thread and completes on the main thread at the start of a later frame; the request
    /// carries the path exactly as asked.
    /// </summary>
    public ResourceRequest LoadAsync<T>(string path) where T : class
    {
        var request = new ResourceRequest(path);
        Interlocked.Increment(ref inFlight);
        if (LoadOnCallingThread)
        {
            finished.Enqueue((request, Load<T>(path)));
            return request;
        }
        ThreadPool.QueueUserWorkItem(_ =>
        {
            object? asset = null;
            try { asset = Load<T>(path); }
            catch (Exception e) { Log.Error($"Loading resource \"{path}\" failed.", e); }
            finished.Enqueue((request, asset));
        });
        return request;
    }

    /// <summary>Drops cached textures; the engine's stand-in for releasing unused assets.</summary>
    public AsyncOperation UnloadUnusedAssets()
    {
        textureCache.Clear();
        var op = new AsyncOperation();
        pendingUnloads.Add(op);
        return op;
    }

    private readonly List<AsyncOperation> pendingUnloads = new();

    public bool HasPendingLoads => Volatile.Read(ref inFlight) > 0;

    public void Tick(FramePhase phase)
    {
        foreach (var op in pendingUnloads.ToArray()) { pendingUnloads.Remove(op); op.Complete(); }
        while (finished.TryDequeue(out var item))
        {
            Interlocked.Decrement(ref inFlight);
            item.Request.Asset = item.Asset;
            item.Request.Complete(failed: item.Asset is null);
        }
    }
}

/// <summary>Static view of the current runtime's resources.</summary>
public static class Resources
{
    private static ResourceSystem R => EngineRuntime.Require().Resources;

    public static T? Load<T>(string path) where T : class => R.Load<T>(path);
    public static List<TextAsset> LoadAllText(string folder) => R.LoadAllText(folder);
    public static ResourceRequest LoadAsync<T>(string path) where T : class => R.LoadAsync<T>(path);
    public static AsyncOperation UnloadUnusedAssets() => R.UnloadUnusedAssets();
}
