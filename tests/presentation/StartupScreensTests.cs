using Engine;
using Engine.UI;
using Zr.Presentation;

namespace Tests.Presentation;

/// <summary>The first-launch notice's layout and the logo sequence's texts.</summary>
public sealed class StartupScreensTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void AllPanelsAndTheirTextsFitTheScreenSideBySide(int width, int height)
    {
        using var host = new HeadlessHost();
        host.Runtime.Screen.Width = width;
        host.Runtime.Screen.Height = height;
        var notice = ZrStartupSequenceScenes.BuildNotice();
        host.Step();
        UIManager.Current!.RootCanvases();
        float half = notice.GameObject.GetComponent<Canvas>()!.CanvasSize.X / 2;
        float previousRight = -half;
        foreach (var group in notice.groups)
        {
            var c = group.GameObject.Rect()!.GetCanvasCorners();
            Assert.True(c[0].X >= previousRight - 0.01f && c[2].X <= half + 0.01f, $"{group.GameObject.Name}: {c[0].X}..{c[2].X} of ±{half}");
            Assert.True(c[2].X - c[0].X > 400, $"{group.GameObject.Name} is only {c[2].X - c[0].X} wide");
            foreach (var child in new[] { "Tab", "Body", "Continue" })
            {
                var cc = group.GameObject.FindChild(child)!.Rect()!.GetCanvasCorners();
                Assert.True(cc[0].X > c[0].X && cc[2].X < c[2].X, $"{child} of {group.GameObject.Name} sticks out");
            }
            previousRight = c[2].X;
        }
    }

    [Fact]
    public void TheLogoSequenceHintsFollowTheLanguage()
    {
        using var host = new HeadlessHost();
        try
        {
            Zr.Locale.ZrLocalizationService.LoadFromResources();
            Zr.Locale.ZrLocalizationService.SetCurrentLanguage("Korean");
            var logo = ZrStartupSequenceScenes.BuildLogo();
            host.Step();
            var info = logo.StartUpInfoGO[0];
            foreach (var (name, key) in new[] { ("Headphones", "Startup/Logo/Headphones"), ("Hint", "Startup/Logo/Hint") })
            {
                var text = info.FindChild(name)!.GetComponent<Text>()!.Content;
                Assert.Equal(Zr.Locale.ZrLocalizationService.GetTranslation(key), text);
                Assert.DoesNotContain("Tap", text);
            }
        }
        finally { Zr.Locale.ZrLocalizationService.SetCurrentLanguage("English"); }
    }

    [Fact]
    public void TheLogoReadsInTheLanguageChosenOnTheNoticeAndInTheStoredOneOnALaterStart()
    {
        using var host = new HeadlessHost();
        try
        {
            // Nothing has loaded the tables yet: the settings store that normally does comes after the logo.
            Zr.Locale.ZrLocalizationService.Clear();
            Zr.Locale.ZrLocalizationService.SetCurrentLanguage("English");
            ZrGameScenes.RegisterAll();
            var notice = ZrStartupSequenceScenes.BuildNotice();
            host.Step();
            notice.SwitchToPanel(notice.languageToIndex["Japanese"]);
            notice.GotoNextScene();
            host.StepFrames(3);
            Assert.Equal("ヘッドホンまたはスピーカーの使用をおすすめします", HeadphonesText());

            // A later start forwards past the notice at once; the stored language holds before any settings exist.
            Zr.Locale.ZrLocalizationService.Clear();
            Zr.Locale.ZrLocalizationService.SetCurrentLanguage("English");
            ZrStartupSequenceScenes.BuildNotice();
            host.StepFrames(3);
            Assert.Equal("Japanese", Zr.Locale.ZrLocalizationService.CurrentLanguage);
            Assert.Equal("ヘッドホンまたはスピーカーの使用をおすすめします", HeadphonesText());
        }
        finally
        {
            Zr.Locale.ZrLocalizationService.LoadFromResources();
            Zr.Locale.ZrLocalizationService.SetCurrentLanguage("English");
        }

        static string HeadphonesText() => EngineObject.FindAll<Text>(includeInactive: true).Last(t => t.GameObject.Name == "Headphones").Content;
    }
}
