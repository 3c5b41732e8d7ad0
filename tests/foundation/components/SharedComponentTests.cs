using System.Numerics;
using Engine;
using Engine.Tween;
using Engine.UI;
using Zr;

namespace Tests.Foundation.Components;

public sealed class SharedComponentTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    private static GameObject UiObject(string name)
    {
        var canvas = new GameObject("canvas", new RectTransform());
        canvas.AddComponent<Canvas>();
        return new GameObject(name, new RectTransform(), canvas);
    }

    [Fact]
    public void TimedRecyclerReleasesWhenTheSummedTimeReachesItsTimeOutAndRestartsOnEnable()
    {
        int made = 0;
        GameObject Make()
        {
            made++;
            var o = new GameObject("pooled");
            o.AddComponent<TimedPoolRecycler>(r => r.m_TimeOut = 1f);
            return o;
        }
        var key = new object();
        var spawned = ObjectPool.Spawn(key, Make);
        host.StepFrames(3, 0.25);
        Assert.True(spawned.ActiveSelf);
        host.Step(0.25);
        Assert.False(spawned.ActiveSelf);
        var again = ObjectPool.Spawn(key, Make);
        Assert.Same(spawned, again);
        Assert.Equal(1, made);
        Assert.Equal(0f, again.GetComponent<TimedPoolRecycler>()!.timer);
        host.StepFrames(3, 0.25);
        Assert.True(again.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DifficultyBadgeShowsTheChartAndKeepsTheLevelColourInMiniMode(bool mini)
    {
        var o = UiObject("badge");
        var background = new GameObject("bg", new RectTransform(), o).AddComponent<Image>();
        var name = new GameObject("name", new RectTransform(), o).AddComponent<Text>();
        var level = new GameObject("level", new RectTransform(), o).AddComponent<Text>(t => t.Color = Color.White);
        var badge = o.AddComponent<DifficultyLabelController>(b =>
        {
            b.miniMode = mini;
            b.difficultyLabelBackground = background;
            b.difficultyNameText = name;
            b.difficultyLevelText = level;
        });
        var red = new Color(1, 0, 0, 1);
        badge.UpdateInformation(new ZrTuneInfo { DifficultyLabelColor = red, DifficultyLevel = 12.5f, DifficultyName = "Hard" });
        Assert.Equal(red, background.Color);
        Assert.Equal("12.5", level.Content);
        Assert.Equal("Hard", name.Content);
        Assert.Equal(mini ? Color.White : red, level.Color);
    }

    [Fact]
    public void BackgroundFilterIgnoresUnloadsOfNonCoreScenesAndFadesAwayAfterACoreScene()
    {
        SceneManager.Register("SomeScenery", _ => new GameObject("x"));
        SceneManager.Register("MenuUICore", _ => new GameObject("y"));
        SceneManager.LoadScene("SomeScenery", LoadSceneMode.Additive);
        SceneManager.LoadScene("MenuUICore", LoadSceneMode.Additive);
        var o = UiObject("filter");
        var image = o.AddComponent<Image>();
        var filter = o.AddComponent<BGFilterController>(f => f.BGFilterGraphic = image);
        host.Step();
        filter.FadeInBGFilter();
        host.StepSeconds(1.1);
        Assert.Equal(0.25f, filter.CurrentAlpha, 3);
        SceneManager.UnloadSceneAsync("SomeScenery");
        host.StepSeconds(1.5);
        Assert.True(filter.IsAlive);
        Assert.Equal(0.25f, filter.CurrentAlpha, 3);
        SceneManager.UnloadSceneAsync("MenuUICore");
        host.StepSeconds(0.5);
        Assert.True(filter.IsAlive);
        host.StepSeconds(0.7);
        Assert.False(filter.IsAlive);
    }

    [Fact]
    public void TweenReceiversMoveFadeAndRemoveTheirObject()
    {
        var o = UiObject("panel");
        var group = o.AddComponent<CanvasGroup>();
        var image = o.AddComponent<Image>();
        o.AddComponent<TweenCallbackMod_UI>();
        Tweens.Value(o, Vector2.Zero, new Vector2(100, 50), 0.5f).OnUpdate("HandleSelfAnchoredPositionUpdate");
        Tweens.Value(o, 1f, 0f, 0.5f).OnUpdate("HandleCanvasGroupAlphaUpdate").OnComplete("DestroySelf");
        Tweens.Value(o, Color.White, Color.Black, 0.5f).OnUpdate("HandleSelfColorUpdate");
        host.StepSeconds(0.6);
        Assert.Equal(new Vector2(100, 50), ((RectTransform)o.Transform).AnchoredPosition);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(Color.Black, image.Color);
        host.Step();
        Assert.False(o.IsAlive);
    }

    [Fact]
    public void BlockPanelStartsHidden()
    {
        var o = UiObject("block");
        o.AddComponent<TweenCallbackMod_BlockPanel>();
        Assert.False(o.ActiveSelf);
    }
}
