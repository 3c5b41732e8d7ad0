using Engine;
using Engine.UI;
using Zr.Menu;

namespace Tests.Menu;

public sealed class PoolingListTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LogCapture log = new();
    private static int built;

    public PoolingListTests() => built = 0;

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    public sealed class LabelCell : ZrUIPoolingListCell<string>
    {
        public int Index = -1;
        public string Shown = "";
        public int Updates;
        public override void UpdateInformation(int index, string data)
        {
            if (data == "boom") throw new InvalidOperationException("bad record");
            Index = index;
            Shown = data;
            Updates++;
        }
    }

    public sealed class LabelList : ZrUIPoolingList<string, LabelCell> { }

    private static GameObject BuildCell(GameObject parent)
    {
        built++;
        var go = new GameObject("Cell", new RectTransform(), parent);
        go.AddComponent<LabelCell>();
        return go;
    }

    private (LabelList List, GameObject Content) MakeList(bool sceneTemplate, bool reuse)
    {
        var root = new GameObject("Tune List", new RectTransform());
        var content = new GameObject("Content", new RectTransform(), root);
        var holder = new GameObject("Templates", new RectTransform(), root);
        var template = sceneTemplate ? ObjectTemplate.InScene("Cell Template", holder, BuildCell) : ObjectTemplate.Asset("Cell Template", BuildCell);
        built = 0;
        var list = root.AddComponent<LabelList>(l =>
        {
            l.cellTemplate = template;
            l.listContentTransform = content;
            l.isTemplateAsset = !sceneTemplate;
            l.reuseTemplate = reuse;
        });
        return (list, content);
    }

    private static string[] Visible(LabelList list) =>
        list.listCellPool.Where(c => c.GameObject.ActiveSelf).Select(c => c.Shown).ToArray();

    public static TheoryData<bool, bool, int, int> Reuse => new()
    {
        // scene template, reuse template, records, copies made
        { true, true, 3, 2 },    // the template is cell 0
        { false, true, 3, 3 },   // an asset is never a cell
        { true, false, 3, 3 },   // all cells are copies; the template stays hidden where it is
        { true, true, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Reuse))]
    public void TheTemplateIsTheFirstCellOnlyWhenItLivesInTheSceneAndIsReused(bool sceneTemplate, bool reuse, int records, int copies)
    {
        var (list, content) = MakeList(sceneTemplate, reuse);
        list.UpdateList(Enumerable.Range(0, records).Select(i => "r" + i).ToArray());
        Assert.Equal(copies, built);
        Assert.Equal(Enumerable.Range(0, records).Select(i => "r" + i), Visible(list));
        Assert.All(list.listCellPool, c => Assert.Same(content, c.GameObject.Parent));
        if (sceneTemplate && !reuse)
        {
            var template = list.cellTemplate!.SceneObject!;
            Assert.False(template.ActiveSelf);
            Assert.Equal("Templates", template.Parent!.Name);
        }
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void CellsAreMadeOnlyForTheLongestListAndAReusedCellShowsOnlyItsNewRecord()
    {
        var (list, _) = MakeList(sceneTemplate: true, reuse: true);
        list.UpdateList(new[] { "a", "b", "c", "d", "e" });
        Assert.Equal(4, built);
        list.UpdateList(new[] { "x", "y" });
        Assert.Equal(4, built);
        Assert.Equal(new[] { "x", "y" }, Visible(list));
        Assert.Equal(new[] { false, false, false }, list.listCellPool.Skip(2).Select(c => c.GameObject.ActiveSelf));
        list.UpdateList(new[] { "1", "2", "3", "4", "5" });
        Assert.Equal(4, built);
        Assert.Equal(new[] { "1", "2", "3", "4", "5" }, Visible(list));
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, list.listCellPool.Select(c => c.Index));
        list.UpdateList(Array.Empty<string>());
        Assert.Empty(Visible(list));   // the reused template hides too
        Assert.Equal(5, list.listCellPool.Count);
    }

    [Fact]
    public void AMissingTemplateOrCellIsLoggedAndLeavesTheListAsItWas()
    {
        var (list, content) = MakeList(sceneTemplate: false, reuse: true);
        list.UpdateList(new[] { "a" });
        list.cellTemplate = null;
        list.UpdateList(new[] { "b", "c" });
        Assert.Contains("Tune List, cellTemplate is null. Did you forget to set it in the Inspector??", log.Errors);
        Assert.Equal(new[] { "a" }, Visible(list));

        list.cellTemplate = ObjectTemplate.Asset("Plain", p => new GameObject("Plain", new RectTransform(), p));
        list.UpdateList(new[] { "b", "c" });
        Assert.Contains("Tune List: Cell Template Plain does not have the controller implementing IZrUIPoolingListCell. ", log.Errors);
        Assert.Single(list.listCellPool);
        Assert.Single(content.Children);   // the copy without a cell was removed again
    }

    [Fact]
    public void ARecordThatThrowsStopsTheWalkThereAndReachesTheCaller()
    {
        var (list, _) = MakeList(sceneTemplate: false, reuse: true);
        list.UpdateList(new[] { "a", "b", "c" });
        Assert.Throws<InvalidOperationException>(() => list.UpdateList(new[] { "x", "boom", "z" }));
        Assert.Equal(new[] { "x", "b", "c" }, list.listCellPool.Select(c => c.Shown));
    }
}
