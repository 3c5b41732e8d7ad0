using Engine;
using Engine.UI;

namespace Tests.Engine;

public sealed class TemplateAndUrlTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    private sealed class Marker : Behaviour
    {
        public int Created;
        public string Label = "";
        protected override void OnCreate() => Created++;
    }

    private static GameObject BuildCell(GameObject parent)
    {
        var go = new GameObject("Cell", new RectTransform(), parent);
        new GameObject("Caption", new RectTransform(), go).AddComponent<Marker>(m => m.Label = "inner");
        return go;
    }

    [Fact]
    public void CopiesAreFreshBuildsUnderTheParentActiveOrNot()
    {
        var parent = new GameObject("List", new RectTransform());
        var template = ObjectTemplate.Asset("Cell", BuildCell);
        Assert.True(template.IsAsset);

        var active = template.Instantiate(parent);
        var inactive = template.Instantiate(parent, active: false);
        Assert.Equal(new[] { active, inactive }, parent.Children);
        Assert.True(active.ActiveSelf);
        Assert.False(inactive.ActiveSelf);
        var marker = inactive.GetComponentInChildren<Marker>(includeInactive: true)!;
        Assert.Equal(0, marker.Created);   // nothing of an inactive copy is created before activation
        inactive.SetActive(true);
        Assert.Equal(1, marker.Created);
        Assert.NotSame(active.GetComponentInChildren<Marker>(), marker);

        // The component the caller asks for, searched below the root; a copy without one is removed again.
        Assert.Equal("inner", template.Instantiate<Marker>(parent, out var copy)!.Label);
        Assert.Same(parent, copy!.Parent);
        Assert.Null(template.Instantiate<Button>(parent, out var none));
        Assert.Null(none);
        Assert.Equal(3, parent.Children.Count);
    }

    [Fact]
    public void ASceneTemplateHasItsOwnObjectAndABuilderMustUseTheParentItIsGiven()
    {
        var parent = new GameObject("List", new RectTransform());
        var template = ObjectTemplate.InScene("Cell", parent, BuildCell, active: false);
        Assert.False(template.IsAsset);
        Assert.Same(parent, template.SceneObject!.Parent);
        Assert.False(template.SceneObject.ActiveSelf);

        var stray = ObjectTemplate.Asset("Stray", _ => new GameObject("Elsewhere"));
        Assert.Throws<InvalidOperationException>(() => stray.Instantiate(parent));
    }

    public static TheoryData<string?, bool> Addresses => new()
    {
        { "https://feedback.example/form?x=1", true },
        { "http://example.org/", true },
        { "HTTPS://Example.org/a", true },
        { "file:///etc/passwd", false },
        { "javascript:alert(1)", false },
        { "ftp://example.org/", false },
        { "example.org/form", false },
        { "/usr/bin/xterm", false },
        { "https://example.org/a b", false },
        { "https://example.org/\n--new-window", false },
        { "--help", false },
        { "", false },
        { null, false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void OnlyAbsoluteWebAddressesReachTheLauncher(string? address, bool opened)
    {
        var previous = UrlOpener.Launcher;
        var recorder = new RecordingUrlLauncher();
        UrlOpener.Launcher = recorder;
        try
        {
            Assert.Equal(opened, UrlOpener.Open(address));
            Assert.Equal(opened ? 1 : 0, recorder.Opened.Count);
            Assert.Equal(opened ? 0 : 1, log.Errors.Count());
        }
        finally
        {
            UrlOpener.Launcher = previous;
        }
    }
}
