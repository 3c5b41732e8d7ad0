using Engine;

namespace Tests.Engine;

public sealed class SceneTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    private sealed class Marker : Behaviour
    {
        public static int Created;
        public string SceneName = "";
        protected override void OnCreate() => Created++;
    }

    private void RegisterMarkerScene(string name) =>
        SceneManager.Register(name, scene => new GameObject(name + "-root").AddComponent<Marker>(m => m.SceneName = scene.Name));

    [Fact]
    public void LoadsTakeEffectOnTheNextFrame()
    {
        RegisterMarkerScene("One");
        var op = SceneManager.LoadScene("One");
        Assert.False(op.IsDone);
        Assert.Null(SceneManager.GetSceneByName("One"));
        host.Step();
        Assert.True(op.IsDone);
        Assert.NotNull(SceneManager.GetSceneByName("One"));
        Assert.Equal("One", EngineObject.FindFirst<Marker>()!.SceneName);
    }

    [Fact]
    public void SingleLoadRemovesEverythingExceptKeptObjects()
    {
        RegisterMarkerScene("A");
        RegisterMarkerScene("B");
        RegisterMarkerScene("C");
        var unloaded = new List<string>();
        SceneManager.SceneUnloaded += s => unloaded.Add(s.Name);
        SceneManager.LoadScene("A");
        host.Step();
        SceneManager.LoadScene("B", LoadSceneMode.Additive);
        host.Step();
        var kept = new GameObject("kept");
        EngineObject.KeepAcrossLoads(kept);
        var loose = new GameObject("loose");
        SceneManager.LoadScene("C");
        host.Step();
        Assert.Equal(new[] { "A", "B" }, unloaded);
        Assert.True(kept.IsAlive);
        Assert.False(loose.IsAlive);
        Assert.Equal(new[] { "C" }, SceneManager.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void UnloadIsAsynchronousAndWaitable()
    {
        RegisterMarkerScene("U");
        SceneManager.LoadScene("U");
        host.Step();
        var root = SceneManager.GetSceneByName("U")!.RootObjects[0];
        var op = SceneManager.UnloadSceneAsync("U");
        Assert.True(root.IsAlive);
        host.Step();
        Assert.False(root.IsAlive);
        host.Step();
        Assert.True(op.IsDone);
    }

    [Fact]
    public void UnregisteredSceneIsALoggedFailureNotAThrow()
    {
        RegisterMarkerScene("Known");
        using var capture = new LogCapture();
        var op = SceneManager.LoadScene("Missing");
        Assert.True(op.IsDone);
        Assert.True(op.Failed);
        Assert.Contains(capture.Errors, e => e.Contains("'Missing' is not registered") && e.Contains("\"Known\""));
        var byIndex = SceneManager.LoadScene(7);
        Assert.True(byIndex.Failed);
    }

    private sealed class ReadsFieldOnCreate : Behaviour
    {
        public GameObject? Peer;
        public bool PeerExistedOnCreate;
        protected override void OnCreate() => PeerExistedOnCreate = Peer is not null && Peer.GetComponent<Marker>() is not null;
    }

    [Fact]
    public void BuilderObjectsAreCreatedOnlyOnceTheWholeSceneExists()
    {
        ReadsFieldOnCreate? probe = null;
        SceneManager.Register("Wired", _ =>
        {
            var a = new GameObject("a");
            probe = a.AddComponent<ReadsFieldOnCreate>();
            var b = new GameObject("b");
            b.AddComponent<Marker>();
            probe.Peer = b;
        });
        SceneManager.LoadScene("Wired");
        host.Step();
        Assert.True(probe!.PeerExistedOnCreate);
    }
}
