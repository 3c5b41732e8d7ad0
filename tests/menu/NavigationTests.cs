using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Zr;
using Zr.Menu;
using Panel = Zr.Menu.ZrPanelController.Panel;

namespace Tests.Menu;

/// <summary>A panel for the values whose real panels live elsewhere; records its calls, may throw.</summary>
public sealed class ProbePanel : ZrPanelController
{
    public readonly List<string> Calls = new();
    public bool ThrowOnAppear;

    public override IEnumerator Appear(Panel fromWhere, Panel toWhere)
    {
        Calls.Add($"appear {fromWhere}->{toWhere}");
        if (ThrowOnAppear) throw new InvalidOperationException("broken panel");
        yield return null;
    }

    public override IEnumerator DidAppear() { Calls.Add("did appear"); yield return null; }

    public override IEnumerator Dismiss(Panel fromWhere, Panel toWhere) { Calls.Add($"dismiss {fromWhere}->{toWhere}"); yield return null; }
}

public sealed class ProbeToolbar : ZrAssistToolbarController
{
    public readonly List<string> Calls = new();
    public override void Initialization() => Calls.Add("init");
    public override void Finalization() => Calls.Add("final");
}

/// <summary>The menu frame built alone (no scene stack) with probe panels for the values it does not build itself.</summary>
public sealed class MenuFrameFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly LogCapture Log = new();
    public readonly ZrMainMenuNavigation Nav;
    public readonly List<int> Depths = new();

    public MenuFrameFixture(LinkedList<Panel>? stored = null, bool start = true, global::Backend.Client.BackendClient? client = null)
    {
        ZrMainMenuNavigation.StoredMainMenuPanelHierachy = stored;
        // Signed out by default: a client of a port nobody listens on.
        Zr.Networking.ZrPlayFabUtility.UseClient(client ?? new global::Backend.Client.BackendClient(new global::Backend.Client.BackendClientOptions
        {
            TitleId = "ZRLOCAL", BaseAddress = new Uri("http://127.0.0.1:9/"), Timeout = TimeSpan.FromSeconds(1),
        }));
        ZrMenuScene.Register();
        new GameObject("Assets").AddComponent<ZrAssetManager>();
        Nav = ZrMenuScene.Build();
        Nav.WhenPanelDepthChanges.AddListener(Depths.Add);
        foreach (var p in new[] { Panel.TuneSelect, Panel.TuneConfirm, Panel.TuneCategory, Panel.NewsList, Panel.PlayerInfo })
            Probe(p);
        Host.Step();
        if (start) Start();
    }

    public ProbePanel Probe(Panel value, bool toolbar = false)
    {
        var parent = Nav.GameObject.FindChild("Panels")!;
        var go = Zr.Presentation.ZrMenuUIBuilder.Panel(parent, value + " Probe");
        var panel = go.AddComponent<ProbePanel>();
        if (toolbar)
        {
            var bar = Zr.Presentation.ZrMenuUIBuilder.Stretched(value + " Toolbar", Nav.BottomPanel!.FindChild("Toolbars")!);
            Zr.Presentation.ZrMenuUIBuilder.Animated(bar);
            panel.assistToolbar = bar.AddComponent<ProbeToolbar>();
        }
        Nav.Panels[value] = panel;
        return panel;
    }

    public void Start()
    {
        Nav.StartSequence(Nav.InitializationSequence());
        Host.StepFrames(2);
        Nav.StartSequence(Nav.ResetSequence());
        Settle();
    }

    public void Settle() => Assert.True(Host.StepUntil(() => !Nav.IsTransiting, 2000));

    public List<Panel> History => Nav.PanelHirachyTracker.ToList();

    public void Dispose()
    {
        ZrMainMenuNavigation.StoredMainMenuPanelHierachy = null;
        Zr.Networking.ZrPlayFabUtility.UseClient(null);
        Log.Dispose();
        Host.Dispose();
    }
}

public sealed class NavigationTests
{
    private const Panel M = Panel.MainMenu, S = Panel.Settings, I = Panel.Information, L = Panel.License, TC = Panel.TuneCategory,
        TS = Panel.TuneSelect, TF = Panel.TuneConfirm;

    // Operations: "goto X" (GotoPanel, then settle), "named X" (the GotoXxxPanel helper), "back", "burst X Y" (two
    // requests in one frame: the second is dropped), "back+goto X" (a request during the back transition's frame).
    public static TheoryData<string, Panel[], int[]> HistoryCases => new()
    {
        { "", new[] { M }, new[] { 1 } },
        { "goto Settings", new[] { M, S }, new[] { 1, 2 } },
        { "goto Settings|named Settings", new[] { M, S }, new[] { 1, 2 } },
        { "goto Settings|goto Settings", new[] { M, S, S }, new[] { 1, 2, 3 } },
        { "named Information|named License", new[] { M, I, L }, new[] { 1, 2, 3 } },
        { "goto Settings|back", new[] { M }, new[] { 1, 2, 1 } },
        { "back", new[] { M }, new[] { 1, 1 } },
        { "goto Settings|back|back", new[] { M }, new[] { 1, 2, 1, 1 } },
        { "burst Settings Information", new[] { M, S }, new[] { 1, 2 } },
        { "goto TuneCategory|goto TuneSelect|goto TuneConfirm|back", new[] { M, TC, TS }, new[] { 1, 2, 3, 4, 3 } },
        { "goto AlbumSelect", new[] { M }, new[] { 1 } },
        { "goto TuneGroupInfo|goto Settings", new[] { M, S }, new[] { 1, 2 } },
    };

    [Theory]
    [MemberData(nameof(HistoryCases))]
    public void HistoryOperations(string operations, Panel[] history, int[] depthEvents)
    {
        using var f = new MenuFrameFixture();
        foreach (var op in operations.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = op.Split(' ');
            switch (parts[0])
            {
                case "goto": f.Nav.GotoPanel(Enum.Parse<Panel>(parts[1])); break;
                case "named": typeof(ZrMainMenuNavigation).GetMethod($"Goto{parts[1]}Panel")!.Invoke(f.Nav, null); break;
                case "back": f.Nav.GoBackToPreviousPanel(); break;
                case "burst": f.Nav.GotoPanel(Enum.Parse<Panel>(parts[1])); f.Nav.GotoPanel(Enum.Parse<Panel>(parts[2])); break;
            }
            f.Settle();
            f.Host.StepSeconds(1.1);
        }
        Assert.Equal(history, f.History);
        Assert.Equal(depthEvents, f.Depths);
        Assert.False(f.Nav.IsTransiting);
        Assert.False(f.Nav.BlockPanel!.ActiveSelf);
        if (operations.Contains("AlbumSelect") || operations.Contains("TuneGroupInfo"))
            Assert.Contains(f.Log.Errors, e => e.Contains("does not exist; the request is refused"));
        else Assert.Empty(f.Log.Errors);
        if (operations.Contains("back") && depthEvents[^1] == depthEvents[^2] && depthEvents[^1] == 1)
            Assert.Contains("The stack cannot be empty, ignoring this action.", f.Log.Lines.Select(l => l.Message));
    }

    [Fact]
    public void AForwardTransitionBlocksUntilDidAppearAndABackTransitionReleasesAtOnce()
    {
        using var f = new MenuFrameFixture();
        var settings = f.Nav.Panels[S].GameObject;
        f.Nav.GotoPanel(S);
        Assert.True(f.Nav.IsTransiting);
        Assert.True(f.Nav.BlockPanel!.ActiveSelf);
        f.Host.StepSeconds(0.5);
        Assert.True(f.Nav.IsTransiting);   // the panel slide (1 s) runs under the block
        f.Settle();
        f.Host.StepSeconds(0.2);
        Assert.Equal(Vector2.Zero, settings.Rect()!.AnchoredPosition);

        f.Nav.GoBackToPreviousPanel();
        f.Host.StepFrames(1);
        Assert.False(f.Nav.IsTransiting);   // released while the panels still slide
        Assert.NotEqual(new Vector2(0, -1536), settings.Rect()!.AnchoredPosition);
        f.Host.StepSeconds(1.2);
        Assert.Equal(new Vector2(0, -1536), settings.Rect()!.AnchoredPosition);
        Assert.Equal(Vector2.Zero, f.Nav.Panels[M].GameObject.Rect()!.AnchoredPosition);
    }

    [Fact]
    public void APanelThatThrowsDoesNotLeaveTheMenuBlocked()
    {
        using var f = new MenuFrameFixture();
        var broken = f.Probe(Panel.PlayerInfo);
        broken.ThrowOnAppear = true;
        f.Nav.GotoPanel(Panel.PlayerInfo);
        f.Settle();
        Assert.False(f.Nav.BlockPanel!.ActiveSelf);
        Assert.Contains(f.Log.Errors, e => e.Contains("threw") || e.Contains("A menu transition failed"));
        f.Host.StepSeconds(1.2);
        f.Nav.GotoPanel(S);   // the menu still takes requests
        f.Settle();
        Assert.Equal(S, f.Nav.CurrentPanel);
    }

    [Fact]
    public void ToolbarsAndTheBottomBarFollowThePanels()
    {
        using var f = new MenuFrameFixture(start: false);
        var a = f.Probe(Panel.TuneSelect, toolbar: true);
        var b = f.Probe(Panel.TuneConfirm, toolbar: true);
        f.Start();
        Assert.True(f.Nav.IsBottomPanelShown);   // the main menu's toolbar
        f.Nav.GotoPanel(S);
        f.Settle();
        Assert.False(f.Nav.IsBottomPanelShown);
        f.Nav.GotoPanel(Panel.TuneSelect);
        f.Settle();
        Assert.True(f.Nav.IsBottomPanelShown);
        f.Nav.GotoPanel(Panel.TuneConfirm);
        f.Settle();
        f.Host.StepSeconds(1.1);
        Assert.True(f.Nav.IsBottomPanelShown);
        var ta = (ProbeToolbar)a.assistToolbar!;
        var tb = (ProbeToolbar)b.assistToolbar!;
        Assert.Equal(new[] { "init", "final" }, ta.Calls);
        Assert.Equal(new[] { "init" }, tb.Calls);
        float e = f.Nav.GetComponent<AnimationSequence_GenericTheme_UI>()!.horizontalEdge;
        Assert.True(e > 2000);
        Assert.Equal(new Vector2(-e, 0), ta.GameObject.Rect()!.AnchoredPosition);
        Assert.Equal(Vector2.Zero, tb.GameObject.Rect()!.AnchoredPosition);
        f.Nav.GoBackToPreviousPanel();
        f.Host.StepSeconds(1.1);
        Assert.Equal(Vector2.Zero, ta.GameObject.Rect()!.AnchoredPosition);
        Assert.Equal(new Vector2(e, 0), tb.GameObject.Rect()!.AnchoredPosition);
        Assert.Equal(new[] { "init", "final" }, tb.Calls);
    }

    [Fact]
    public void CustomTransitionsRunThePanelsOwnSequencesInTurn()
    {
        using var f = new MenuFrameFixture(start: false);
        var select = f.Probe(Panel.TuneSelect);
        var confirm = f.Probe(Panel.TuneConfirm);
        confirm.CustomTransitionFrom.Add(Panel.TuneSelect);
        f.Start();
        f.Nav.GotoPanel(Panel.TuneSelect);
        f.Settle();
        f.Host.StepSeconds(1.1);
        var selectAt = select.GameObject.Rect()!.AnchoredPosition;
        f.Nav.GotoPanel(Panel.TuneConfirm);
        f.Settle();
        f.Host.StepSeconds(1.1);
        // No shared slide: the panels stay where their own sequences leave them.
        Assert.Equal(selectAt, select.GameObject.Rect()!.AnchoredPosition);
        Assert.Equal(new Vector2(0, -1536), confirm.GameObject.Rect()!.AnchoredPosition);
        Assert.Equal(new[] { "appear MainMenu->TuneSelect", "did appear", "dismiss TuneSelect->TuneConfirm" }, select.Calls);
        Assert.Equal(new[] { "appear TuneSelect->TuneConfirm", "did appear" }, confirm.Calls);
        f.Nav.GoBackToPreviousPanel();
        f.Settle();
        Assert.Equal("dismiss TuneConfirm->TuneSelect", confirm.Calls[^1]);
        Assert.Equal("appear TuneConfirm->TuneSelect", select.Calls[^1]);   // no DidAppear going back
    }

    [Fact]
    public void TheBackButtonFadesInPastTheRootAndOutAtIt()
    {
        using var f = new MenuFrameFixture();
        var back = f.Nav.BackButtonRef!.GetComponent<BackButtonUpdate>()!;
        var image = (Image)back.ButtonImageRef!;
        Assert.False(back.ButtonEnabled);
        Assert.Equal(0f, image.Color.a);
        Assert.False(back.ButtonRef!.Interactable);
        f.Nav.GotoPanel(S);
        f.Host.StepSeconds(0.45);
        Assert.True(back.ButtonRef.Interactable);   // interactable at once, visible after the delay
        Assert.Equal(0f, image.Color.a);
        f.Host.StepSeconds(0.6);
        Assert.Equal(back.ColorFrom.a, image.Color.a, 3);
        f.Settle();
        f.Nav.GoBackToPreviousPanel();
        f.Host.StepFrames(1);
        Assert.False(back.ButtonRef.Interactable);
        f.Host.StepSeconds(0.55);
        Assert.Equal(0f, image.Color.a, 3);
    }

    [Fact]
    public void TheHistoryIsHandedOnAndRestoredWithoutTheTuneConfirmPanel()
    {
        LinkedList<Panel> stored;
        using (var first = new MenuFrameFixture())
        {
            foreach (var p in new[] { TC, TS, TF }) { first.Nav.GotoPanel(p); first.Settle(); first.Host.StepSeconds(1.1); }
            first.Depths.Clear();
            first.Nav.StartSequence(first.Nav.ExitSequence());
            first.Host.StepSeconds(1.2);
            Assert.Equal(new[] { 1 }, first.Depths);
            stored = ZrMainMenuNavigation.StoredMainMenuPanelHierachy!;
            Assert.Same(first.Nav.PanelHirachyTracker, stored);
        }
        using var second = new MenuFrameFixture(stored, start: false);
        var select = (ProbePanel)second.Nav.Panels[TS];
        second.Start();
        second.Host.StepSeconds(1.1);
        Assert.Equal(new[] { M, TC, TS }, second.History);
        Assert.True(second.Nav.IsUpperPanelShown);
        Assert.Equal("appear Undefined->TuneSelect", select.Calls[0]);
        Assert.Equal(Vector2.Zero, select.GameObject.Rect()!.AnchoredPosition);
        Assert.Equal(TS + " Probe", second.Nav.TitleUpdater!.TextRef!.Content);
        Assert.DoesNotContain(second.Log.Lines, l => l.Message.StartsWith("Panel hierachy not recovered"));
    }

    [Fact]
    public void AFirstVisitStartsAnewAndSaysSo()
    {
        using var f = new MenuFrameFixture();
        Assert.Contains("Panel hierachy not recovered. Staring anew. ", f.Log.Lines.Select(l => l.Message));
        Assert.Equal(new[] { M }, f.History);
        Assert.False(f.Nav.BackButtonRef!.GetComponent<BackButtonUpdate>()!.ButtonEnabled);
    }

    [Fact]
    public void AFirstVisitSignedInOpensTheNewsOverTheMainMenu()
    {
        using var backend = new Tests.BackendService.BackendTestServer();
        var client = backend.NewClient();
        Zr.Networking.ZrPlayFabUtility.UseClient(client);
        Assert.Equal(Zr.Networking.BackendErrorCode.Success, Blocking.Wait(Zr.Networking.ZrPlayFabUtility.LoginWithDeviceID(true, "menu-news")));
        using var f = new MenuFrameFixture(client: client);
        f.Host.StepSeconds(1.1);
        Assert.Equal(new[] { M, Panel.NewsList }, f.History);
        Assert.Equal(new[] { 1, 2 }, f.Depths);
        Assert.True(f.Nav.BackButtonRef!.GetComponent<BackButtonUpdate>()!.ButtonEnabled);
        Assert.Equal(Vector2.Zero, f.Nav.Panels[Panel.NewsList].GameObject.Rect()!.AnchoredPosition);
    }

    [Fact]
    public void LeavingTheSettingsPanelSavesEverySetting()
    {
        using var f = new MenuFrameFixture();
        var settings = new GameObject("Settings Store").AddComponent<ZrGameRTSettings>();
        f.Host.Step();
        f.Nav.GotoPanel(S);
        f.Settle();
        settings.Gameplay_ChartOffset.Assign(0.25f);
        Assert.False(PlayerPrefs.HasKey(ZrGameRTSettings.PlayerPrefKeys.Gameplay_ChartOffset));
        f.Nav.GoBackToPreviousPanel();
        f.Host.StepFrames(2);
        Assert.True(PlayerPrefs.HasKey(ZrGameRTSettings.PlayerPrefKeys.Gameplay_ChartOffset));
    }
}
