using Engine;
using Engine.UI;
using Zr.Gameplay;
using Zr.Locale;
using Zr.Presentation;
using Zr.Presentation.Sceneries;

namespace Tests.Presentation;

/// <summary>The title, start screen and play interface read their words from the phrase tables, in every language.</summary>
public sealed class PlayerTextLanguageTests : IDisposable
{
    private readonly HeadlessHost host = new(new EngineOptions { Headless = true, ContentRoot = Path.Combine(AppContext.BaseDirectory, "resources") });

    public PlayerTextLanguageTests()
    {
        ZrLocalizationService.Clear();
        ZrLocalizationService.LoadFromResources();
    }

    public void Dispose()
    {
        ZrLocalizationService.SetCurrentLanguage("English");
        host.Dispose();
    }

    private static string TextOf(string objectName) =>
        EngineObject.FindAll<Text>(includeInactive: true).First(t => t.GameObject.Name == objectName).Content;

    [Theory]
    [InlineData("English", "Tap anywhere to start", "COMBO", "RETRY", "Listen.", "Tap a note when it reaches its ring.")]
    [InlineData("Japanese", "画面をタップしてスタート", "コンボ", "リトライ", "耳を澄ませて。", "ノーツがリングに重なったらタップしよう。")]
    [InlineData("Korean", "화면을 탭하여 시작", "콤보", "재도전", "귀 기울여 봐.", "노트가 링에 닿을 때 탭하세요.")]
    [InlineData("Simplified Chinese", "轻触任意位置开始", "连击", "重试", "倾听。", "音符到达圆环时点击它。")]
    public void TheWordsFollowTheChosenLanguage(string language, string tap, string combo, string retry, string mood, string hint)
    {
        ZrLocalizationService.SetCurrentLanguage(language);
        ZrTitleScenes.BuildTitle();
        host.StepFrames(2);
        Assert.Equal(tap, TextOf("Tap Anywhere Text"));
        // One function scene lives at a time: the play scene replaces the title.
        ZrTheaterSceneBuilder.Build();
        ZrStartScreenScene.Build();
        // Launched alone, the start screen brings up the settings store, which sets the stored language (English).
        ZrLocalizationService.SetCurrentLanguage(language);
        host.StepFrames(2);
        Assert.Equal(combo, TextOf("Combo Caption"));
        var retryButton = EngineObject.FindAll<Button>(includeInactive: true).First(b => b.GameObject.Name == "Restart Button" && b.GameObject.Parent!.Name == "Result Panel");
        Assert.Equal(retry, retryButton.GameObject.GetComponentInChildren<Text>()!.Content);
        Assert.Equal(mood, TextOf("EmoText1"));
        // The tutorial scenery's hints, which a first-time player reads during the tutorial chart.
        ZrSceneryScenes.BuildTutorial();
        host.StepFrames(2);
        Assert.Contains(hint, EngineObject.FindAll<Text>(includeInactive: true).Where(t => t.GameObject.Parent?.Name == "Hint").Select(t => t.Content));
    }
}
