// These tests stay on the thread that steps the engine: blocking on a task that a pass has already
// finished (or a pool thread must finish) is the point, and an await could resume elsewhere.
#pragma warning disable xUnit1031
using Engine;
using Engine.UI;
using Zr.Locale;

namespace Tests.Foundation.Locale;

public sealed class LocalizedWidgetTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Texture2D englishPicture = new(1, 1, "en-picture"), japanesePicture = new(1, 1, "ja-picture");

    public LocalizedWidgetTests()
    {
        ZrLocalizationService.Clear();
        ZrLocalizationService.SetCurrentLanguage("English");
        ZrLocalizationService.SetPhrases("English", new Dictionary<string, string>
        {
            ["Menu/Play"] = "Play",
            ["Empty"] = "",
            ["Options"] = "Low,High",
        });
        ZrLocalizationService.SetPhrases("Japanese", new Dictionary<string, string>
        {
            ["Menu/Play"] = "プレイ",
            ["Empty"] = "",
            ["Options"] = "低,高",
            ["Banner"] = "not a picture",
        });
        ZrLocalizationService.SetObjects("English", new Dictionary<string, object> { ["Banner"] = englishPicture });
        ZrLocalizationService.SetObjects("Japanese", new Dictionary<string, object> { ["Banner"] = japanesePicture, ["Words"] = "text, not a texture" });
    }

    public void Dispose()
    {
        host.Dispose();
        ZrLocalizationService.Clear();
        ZrLocalizationService.SetCurrentLanguage("English");
    }

    private static GameObject Ui(string name) => new(name, new RectTransform());

    [Theory]
    [InlineData("Menu/Play", "Play", "プレイ")]
    [InlineData("Empty", "", "")]                    // an empty translation is shown, not the fallback
    [InlineData("No/Such", "scene text", "scene text")]
    public void TextFollowsTheLanguage(string phrase, string english, string japanese)
    {
        var obj = Ui("label");
        var text = obj.AddComponent<Text>(t => t.Content = "scene text");
        var receiver = obj.AddComponent<LocalizedText>(l => l.PhraseName = phrase);
        host.Step();
        Assert.Equal("scene text", receiver.FallbackText);
        Assert.Equal(english, text.Content);

        ZrLocalizationService.SetCurrentLanguage("Japanese");
        Assert.Equal(japanese, text.Content);
    }

    [Fact]
    public void ADisabledTextCatchesUpWhenEnabledAndAnotherThreadsChangeOnTheNextFrame()
    {
        var obj = Ui("label");
        var text = obj.AddComponent<Text>();
        var receiver = obj.AddComponent<LocalizedText>(l => { l.PhraseName = "Menu/Play"; l.FallbackText = "?"; });
        host.Step();
        receiver.Enabled = false;
        ZrLocalizationService.SetCurrentLanguage("Japanese");
        Assert.Equal("Play", text.Content);
        receiver.Enabled = true;
        Assert.Equal("プレイ", text.Content);

        Task.Run(() => ZrLocalizationService.SetCurrentLanguage("English")).Wait();
        host.Step();
        Assert.Equal("Play", text.Content);
    }

    [Fact]
    public void RawImageShowsTheTranslatedTextureOrNoneOrItsFallback()
    {
        var fallback = new Texture2D(1, 1, "scene picture");
        Image Make(string phrase)
        {
            var obj = Ui(phrase);
            var image = obj.AddComponent<Image>(i => i.Texture = fallback);
            obj.AddComponent<LocalizedRawImage>(l => l.PhraseName = phrase);
            return image;
        }
        var banner = Make("Banner");
        var words = Make("Words");
        var missing = Make("No/Such");
        host.Step();
        Assert.Same(englishPicture, banner.Texture);
        Assert.Same(fallback, missing.Texture);
        Assert.Same(fallback, words.Texture);      // no English translation of "Words"

        ZrLocalizationService.SetCurrentLanguage("Japanese");
        Assert.Same(japanesePicture, banner.Texture);
        Assert.Null(words.Texture);                // translated, but its object is not a texture
        Assert.Same(fallback, missing.Texture);
    }

    [Fact]
    public void DropdownRenamesItsLeadingOptionsAndKeepsTheChoice()
    {
        var obj = Ui("dropdown");
        var caption = Ui("caption").AddComponent<Text>();
        var dropdown = obj.AddComponent<Dropdown>(d => d.CaptionText = caption);
        dropdown.AddOptions(new[] { "a", "b", "c", "d" });
        dropdown.SetValueWithoutNotify(1);
        int notified = 0;
        dropdown.OnValueChanged.AddListener(_ => notified++);
        obj.AddComponent<LocalizedDropdown>(l => l.PhraseName = "Options");
        host.Step();
        Assert.Equal(new[] { "Low", "High", "c", "d" }, dropdown.Options.Select(o => o.Text));
        Assert.Equal(1, dropdown.Value);
        Assert.Equal("High", caption.Content);

        ZrLocalizationService.SetCurrentLanguage("Japanese");
        Assert.Equal(new[] { "低", "高", "c", "d" }, dropdown.Options.Select(o => o.Text));
        Assert.Equal(0, notified);
    }

    [Theory]
    [InlineData("Empty")]
    [InlineData("No/Such")]
    public void DropdownIgnoresEmptyAndMissingTranslations(string phrase)
    {
        var obj = Ui("dropdown");
        var dropdown = obj.AddComponent<Dropdown>();
        dropdown.AddOptions(new[] { "a", "b" });
        obj.AddComponent<LocalizedDropdown>(l => l.PhraseName = phrase);
        host.Step();
        Assert.Equal(new[] { "a", "b" }, dropdown.Options.Select(o => o.Text));
    }
}
