using System.Numerics;

namespace Engine.Rendering;

/// <summary>The camera's frame as renderers need it to face geometry towards it.</summary>
public readonly struct CameraView
{
    public CameraView(Vector3 position, Quaternion rotation, bool orthographic)
    {
        Position = position;
        Forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Up = Vector3.Transform(Vector3.UnitY, rotation);
        Right = Vector3.Transform(Vector3.UnitX, rotation);
        Orthographic = orthographic;
    }

    public static CameraView Of(Camera camera) => new(camera.Transform.Position, Quaternion.Normalize(camera.Transform.Rotation), camera.Orthographic);

    public Vector3 Position { get; }
    public Vector3 Forward { get; }
    public Vector3 Up { get; }
    public Vector3 Right { get; }
    public bool Orthographic { get; }
}

public enum DrawKind
{
    /// <summary>A mesh drawn from its own buffers with <see cref="DrawItem.World"/>.</summary>
    Mesh,
    /// <summary>World-space vertices in the draw list's shared arrays (lines, sprites, particles).</summary>
    Dynamic,
    /// <summary>A text mesh laid out by the platform with <see cref="DrawItem.World"/>.</summary>
    Text,
}

/// <summary>One draw call of a camera's frame.</summary>
public struct DrawItem
{
    public DrawKind Kind;
    public Renderer Renderer;
    public Material Material;
    public Texture2D? Texture;
    public Mesh? Mesh;
    public Matrix4x4 World;
    public MeshTopology Topology;
    public int FirstVertex, VertexCount, FirstIndex, IndexCount;
    /// <summary>Squared distance from the camera to the item's centre.</summary>
    public float Distance;
    public int Queue, SortingLayer, SortingOrder;
    internal long Sequence;

    public bool IsTransparent => Material.IsTransparent;

    /// <summary>
    /// Whether <paramref name="next"/> can be drawn in one call with <paramref name="a"/>: both generated
    /// geometry of the same topology and texture, drawn with the same blend, depth, culling and material colour,
    /// and <paramref name="next"/>'s indices follow straight on from <paramref name="a"/>'s. The order of the
    /// list is kept, so batching never changes what covers what.
    /// </summary>
    public static bool CanBatch(in DrawItem a, in DrawItem next) =>
        a.Kind == DrawKind.Dynamic && next.Kind == DrawKind.Dynamic
        && a.Topology == next.Topology
        && ReferenceEquals(a.Texture, next.Texture)
        && a.FirstIndex + a.IndexCount == next.FirstIndex
        && (ReferenceEquals(a.Material, next.Material)
            || (a.Material.Mode == next.Material.Mode && a.Material.IsTransparent == next.Material.IsTransparent
                && a.Material.DoubleSided == next.Material.DoubleSided && a.Material.Color == next.Material.Color));
}

/// <summary>
/// A camera's frame: draw items in order (opaque by queue, then blended back to front within queue,
/// sorting layer and order) and the shared vertex and index arrays of generated geometry. Reused from
/// frame to frame; arrays only grow.
/// </summary>
public sealed class DrawList
{
    private RenderVertex[] vertices = new RenderVertex[1024];
    private int[] indices = new int[1536];
    private int vertexCount, indexCount;
    private int dynamicVertexStart, dynamicIndexStart;
    private Vector3 cameraPosition;
    private long sequence;

    public List<DrawItem> Items { get; } = new();
    public ReadOnlySpan<RenderVertex> Vertices => vertices.AsSpan(0, vertexCount);
    public ReadOnlySpan<int> Indices => indices.AsSpan(0, indexCount);
    public RenderVertex[] VertexArray => vertices;
    public int[] IndexArray => indices;
    public int VertexCount => vertexCount;
    public int IndexCount => indexCount;

    /// <summary>Collects every renderer the camera sees and sorts the items into drawing order.</summary>
    public void Build(Camera camera)
    {
        Clear();
        var view = CameraView.Of(camera);
        cameraPosition = view.Position;
        var renderers = RenderWorld.Current.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || !camera.Draws(r.Layer)) continue;
            try { r.Collect(this, view); }
            catch (Exception e) { Log.Error($"{r.GetType().Name} on '{r.GameObject.Name}' could not be drawn.", e); }
        }
        Items.Sort(Order);
    }

    private int[] packed = new int[1536];

    /// <summary>
    /// Rewrites the shared index array so that the generated items' indices lie in drawing order, back to
    /// back; neighbours that share their state can then be drawn as one call (<see cref="DrawItem.CanBatch"/>).
    /// </summary>
    public void PackIndicesInDrawOrder()
    {
        if (packed.Length < indices.Length) packed = new int[indices.Length];
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Items);
        int p = 0;
        for (int i = 0; i < items.Length; i++)
        {
            ref var item = ref items[i];
            if (item.Kind != DrawKind.Dynamic) continue;
            Array.Copy(indices, item.FirstIndex, packed, p, item.IndexCount);
            item.FirstIndex = p;
            p += item.IndexCount;
        }
        (indices, packed) = (packed, indices);
        indexCount = p;
    }

    public void Clear()
    {
        Items.Clear();
        vertexCount = indexCount = 0;
        sequence = 0;
    }

    private static readonly Comparison<DrawItem> Order = Compare;

    private static int Compare(DrawItem a, DrawItem b)
    {
        var c = a.Queue.CompareTo(b.Queue);
        if (c != 0) return c;
        bool ta = a.IsTransparent, tb = b.IsTransparent;
        if (ta != tb) return ta ? 1 : -1;
        c = a.SortingLayer.CompareTo(b.SortingLayer);
        if (c != 0) return c;
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0) return c;
        // Blended: far first so nearer layers cover them; opaque: near first to save fill.
        c = ta ? b.Distance.CompareTo(a.Distance) : a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    private DrawItem NewItem(DrawKind kind, Renderer r, Material m, Vector3 centre) => new()
    {
        Kind = kind,
        Renderer = r,
        Material = m,
        Texture = m.Texture,
        Distance = Vector3.DistanceSquared(cameraPosition, centre),
        Queue = m.RenderQueue,
        SortingLayer = SortingLayers.ValueOf(r.SortingLayerName),
        SortingOrder = r.SortingOrder,
        Sequence = sequence++,
    };

    internal void AddMesh(Renderer r, Material m, Mesh mesh, Matrix4x4 world, Vector3 centre)
    {
        var item = NewItem(DrawKind.Mesh, r, m, centre);
        item.Mesh = mesh;
        item.World = world;
        item.Topology = mesh.Topology;
        item.IndexCount = mesh.IndexSpan.Length;
        item.VertexCount = mesh.VertexCount;
        Items.Add(item);
    }

    internal void AddText(TextMesh text, Material m, Matrix4x4 world)
    {
        var item = NewItem(DrawKind.Text, text, m, world.Translation);
        item.World = world;
        Items.Add(item);
    }

    /// <summary>Starts generated geometry; returns the index of the next vertex.</summary>
    internal int BeginDynamic()
    {
        dynamicVertexStart = vertexCount;
        dynamicIndexStart = indexCount;
        return vertexCount;
    }

    internal void AddVertex(in RenderVertex v)
    {
        if (vertexCount == vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
        vertices[vertexCount++] = v;
    }

    internal void EnsureVertexCapacity(int extra)
    {
        if (vertexCount + extra > vertices.Length) Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + extra));
        if (indexCount + extra * 2 > indices.Length) Array.Resize(ref indices, Math.Max(indices.Length * 2, indexCount + extra * 2));
    }

    internal void AddIndices(int a, int b, int c, int d, int e, int f)
    {
        if (indexCount + 6 > indices.Length) Array.Resize(ref indices, indices.Length * 2);
        indices[indexCount++] = a; indices[indexCount++] = b; indices[indexCount++] = c;
        indices[indexCount++] = d; indices[indexCount++] = e; indices[indexCount++] = f;
    }

    internal void AddIndex(int i)
    {
        if (indexCount == indices.Length) Array.Resize(ref indices, indices.Length * 2);
        indices[indexCount++] = i;
    }

    /// <summary>Two clockwise triangles over four vertices from <paramref name="b"/> (bottom left, top left, top right, bottom right).</summary>
    internal void AddQuad(int b) => AddIndices(b, b + 1, b + 2, b, b + 2, b + 3);

    internal void EndDynamic(Renderer r, Material m, Texture2D? texture, Vector3 centre, MeshTopology topology = MeshTopology.Triangles)
    {
        if (indexCount == dynamicIndexStart) { vertexCount = dynamicVertexStart; return; }
        var item = NewItem(DrawKind.Dynamic, r, m, centre);
        item.Texture = texture;
        item.Topology = topology;
        item.FirstVertex = dynamicVertexStart;
        item.VertexCount = vertexCount - dynamicVertexStart;
        item.FirstIndex = dynamicIndexStart;
        item.IndexCount = indexCount - dynamicIndexStart;
        Items.Add(item);
    }
}

/// <summary>
/// The 3D state of one runtime: active cameras, renderers and particle systems. Particle systems are
/// stepped in the Update phase (after tweens, before late callbacks) by scaled time × simulation speed.
/// </summary>
public sealed class RenderWorld : IFrameSystem
{
    private static EngineRuntime? cachedRuntime;
    private static RenderWorld? cached;

    private readonly List<Camera> cameras = new();
    private readonly List<Renderer> renderers = new();
    private readonly List<ParticleSystem> particleSystems = new();
    private ParticleSystem[] stepBuffer = new ParticleSystem[16];
    private long registrations;

    /// <summary>The world of the current runtime, made and registered on first use.</summary>
    public static RenderWorld Current
    {
        get
        {
            var runtime = EngineRuntime.Current ?? throw new InvalidOperationException("No engine runtime is running; create a host first.");
            if (!ReferenceEquals(runtime, cachedRuntime) || cached is null)
            {
                cached = runtime.GetSystem<RenderWorld>();
                if (cached is null)
                {
                    cached = new RenderWorld();
                    runtime.AddSystem(FramePhase.Update, cached, 100);
                }
                cachedRuntime = runtime;
            }
            return cached;
        }
    }

    private readonly List<Texture2D> preloadTextures = new();
    private readonly List<Mesh> preloadMeshes = new();
    private readonly List<(Material Material, Texture2D? Texture, MeshTopology Topology)> preloadStates = new();

    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Renderer> Renderers => renderers;

    /// <summary>
    /// Asks the renderer to make the textures, meshes and drawing states of every renderer in the loaded scenes,
    /// active or not (pooled notes and effects), ready on the device before they are first drawn, so their first
    /// frame does not pay for the upload or for the driver's first use of a state. Done at the start of the next drawn frame.
    /// </summary>
    public void PreloadLoadedScenes()
    {
        var scenes = EngineRuntime.Current!.Scenes;
        var seenTextures = new HashSet<Texture2D>(preloadTextures, ReferenceEqualityComparer.Instance);
        var seenMeshes = new HashSet<Mesh>(preloadMeshes, ReferenceEqualityComparer.Instance);
        var seenStates = new HashSet<(Material, Texture2D?, MeshTopology)>(preloadStates);
        void Visit(Scene scene)
        {
            foreach (var root in scene.RootObjects)
                foreach (var r in root.GetComponentsInChildren<Renderer>(includeInactive: true))
                {
                    if (r.Material?.Texture is { } t && seenTextures.Add(t)) preloadTextures.Add(t);
                    if (r is SpriteRenderer { Texture: { } st } && seenTextures.Add(st)) preloadTextures.Add(st);
                    var mesh = r is MeshRenderer ? r.GameObject.GetComponent<MeshFilter>()?.Mesh : null;
                    if (mesh is not null && seenMeshes.Add(mesh)) preloadMeshes.Add(mesh);
                    var state = (r.EffectiveMaterial, r is SpriteRenderer sr ? sr.Texture : r.EffectiveMaterial.Texture, mesh?.Topology ?? MeshTopology.Triangles);
                    if (seenStates.Add(state)) preloadStates.Add(state);
                }
        }
        foreach (var scene in scenes.Loaded) Visit(scene);
        Visit(scenes.Persistent);
    }

    /// <summary>For the renderer: hands over what <see cref="PreloadLoadedScenes"/> collected and forgets it.</summary>
    public void TakePreloads(List<Texture2D> textures, List<Mesh> meshes, List<(Material Material, Texture2D? Texture, MeshTopology Topology)> states)
    {
        textures.AddRange(preloadTextures);
        meshes.AddRange(preloadMeshes);
        states.AddRange(preloadStates);
        preloadTextures.Clear();
        preloadMeshes.Clear();
        preloadStates.Clear();
    }
    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;

    internal void AddCamera(Camera c)
    {
        if (cameras.Contains(c)) return;
        c.Registration = ++registrations;
        cameras.Add(c);
        SortCameras();
    }

    internal void RemoveCamera(Camera c) => cameras.Remove(c);

    /// <summary>Re-sorts after a depth change; the renderer does it every frame.</summary>
    public void SortCameras()
    {
        for (int i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            while (j >= 0 && (cameras[j].Depth > c.Depth || (cameras[j].Depth == c.Depth && cameras[j].Registration > c.Registration)))
            {
                cameras[j + 1] = cameras[j];
                j--;
            }
            cameras[j + 1] = c;
        }
    }

    internal void AddRenderer(Renderer r)
    {
        if (renderers.Contains(r)) return;
        r.Registration = ++registrations;
        renderers.Add(r);
    }

    internal void RemoveRenderer(Renderer r) => renderers.Remove(r);

    internal void AddParticleSystem(ParticleSystem p)
    {
        if (!particleSystems.Contains(p)) particleSystems.Add(p);
    }

    internal void RemoveParticleSystem(ParticleSystem p) => particleSystems.Remove(p);

    public void Tick(FramePhase phase)
    {
        if (phase != FramePhase.Update) return;
        var delta = (float)EngineRuntime.Current!.Time.DeltaTime;
        // Callbacks (stopped, collisions) may enable or disable systems: step a snapshot.
        var n = particleSystems.Count;
        if (stepBuffer.Length < n) stepBuffer = new ParticleSystem[Math.Max(n, stepBuffer.Length * 2)];
        particleSystems.CopyTo(stepBuffer);
        for (int i = 0; i < n; i++)
        {
            var p = stepBuffer[i];
            stepBuffer[i] = null!;
            if (!p.IsAlive || !p.IsActiveAndEnabled) continue;
            try { p.FrameStep(delta); }
            catch (Exception e) { Log.Error($"Particle system on '{p.GameObject.Name}' failed.", e); }
        }
    }
}
