using Zr.Networking;

namespace Tests.Content.Backend;

/// <summary>Which title the game talks to: launch option, then environment, then the data folder's settings file.</summary>
public sealed class ZrBackendSettingsTests : IDisposable
{
    private readonly ContentFixture f = new();
    private readonly string dataFolder;
    // Another test may have left the game's embedded server running; only one this test started is stopped.
    private readonly global::Backend.Server.BackendServer? runningBefore = ZrBackendSettings.EmbeddedServer;

    public ZrBackendSettingsTests()
    {
        dataFolder = Path.Combine(f.Root, "data");
        Directory.CreateDirectory(dataFolder);
    }

    public void Dispose()
    {
        ZrBackendSettings.LaunchTitleId = null;
        if (runningBefore == null) ZrBackendSettings.StopEmbeddedServer();
        f.Dispose();
    }

    private void SettingsFile(string? text)
    {
        var path = Path.Combine(dataFolder, ZrBackendSettings.SettingsFileName);
        if (text == null) File.Delete(path);
        else File.WriteAllText(path, text);
    }

    private (string? titleId, string? source) Resolve(string? launch, string? environment)
        => ZrBackendSettings.ResolveTitleId(launch, name => name == ZrBackendSettings.TitleIdEnvironmentVariable ? environment : null, dataFolder);

    public static TheoryData<string?, string?, string?, string?> Precedence => new()
    {
        // launch option, environment, settings file, expected title
        { "LAUNCH1", "ENV1", """{"TitleId":"FILE1"}""", "LAUNCH1" },
        { null, "ENV1", """{"TitleId":"FILE1"}""", "ENV1" },
        { "", " ", """{"TitleId":" FILE1 "}""", "FILE1" },
        { null, null, null, null },
        { null, null, """{"TitleId":null}""", null },
        // A value that is no title id is passed over; the next source decides.
        { "bad.example.com/x", "ENV1", null, "ENV1" },
        { null, "has space", """{"TitleId":"FILE1"}""", "FILE1" },
        { null, null, """{"TitleId":"a/b"}""", null },
        // A broken file leaves the stand-in in charge.
        { null, null, "{not json", null },
        { null, null, """["FILE1"]""", null },
        { null, null, """{"TitleId":12345}""", null },
    };

    [Theory]
    [MemberData(nameof(Precedence))]
    public void The_title_id_comes_from_the_first_source_that_names_one(string? launch, string? environment, string? file, string? expected)
    {
        SettingsFile(file);
        Assert.Equal(expected, Resolve(launch, environment).titleId);
        // The file is read, never rewritten.
        if (file != null) Assert.Equal(file, File.ReadAllText(Path.Combine(dataFolder, ZrBackendSettings.SettingsFileName)));
    }

    [Fact]
    public void Ignored_values_are_logged_with_their_source()
    {
        SettingsFile("{not json");
        Resolve("bad.example.com/x", null);
        Assert.Contains(f.Errors, e => e.Contains("--title-id"));
        Assert.Contains(f.Errors, e => e.Contains(ZrBackendSettings.SettingsFileName));
    }

    [Fact]
    public void A_configured_title_reaches_the_service_and_none_starts_the_stand_in()
    {
        _ = f.Host;
        SettingsFile("""{"TitleId":"AB12C"}""");
        using (var real = ZrBackendSettings.CreateClient())
        {
            Assert.Equal("AB12C", real.TitleId);
            Assert.Equal("https://ab12c.playfabapi.com/", real.BaseAddress.AbsoluteUri);
            Assert.Same(runningBefore, ZrBackendSettings.EmbeddedServer);
        }

        ZrBackendSettings.LaunchTitleId = "CD34E";
        using (var launched = ZrBackendSettings.CreateClient()) Assert.Equal("CD34E", launched.TitleId);

        ZrBackendSettings.LaunchTitleId = null;
        SettingsFile(null);
        using var embedded = ZrBackendSettings.CreateClient();
        Assert.NotNull(ZrBackendSettings.EmbeddedServer);
        Assert.Equal(ZrBackendSettings.EmbeddedServer!.BaseAddress, embedded.BaseAddress);
    }
}
