using Tests.BackendService;
using Zr;
using Zr.Networking;

namespace Tests.Content.Backend;

/// <summary>Cloud-function and news shapes, fed by a canned reply that also passes as a sign-in reply.</summary>
public sealed class ZrPlayFabUtilityTests : IDisposable
{
    public void Dispose() => ZrPlayFabUtility.UseClient(null);

    private static void CannedClient(CannedReplyServer canned)
    {
        ZrPlayFabUtility.UseClient(new global::Backend.Client.BackendClient(new global::Backend.Client.BackendClientOptions
        {
            TitleId = "ZRLOCAL", BaseAddress = canned.BaseAddress, Timeout = TimeSpan.FromSeconds(10),
        }));
    }

    private static string Reply(string functionResult)
        => "{\"code\":200,\"status\":\"OK\",\"data\":{\"SessionTicket\":\"t\",\"PlayFabId\":\"P1\",\"FunctionResult\":" + functionResult + "}}";

    [Theory]
    [InlineData("{\"count\":7,\"flag\":1,\"hasEmail\":\"YES\"}", 7, 1, true)]
    [InlineData("{\"count\":-1,\"flag\":0.5,\"hasEmail\":\"yes\"}", null, null, false)]
    [InlineData("{\"count\":\"7\"}", null, null, null)]
    [InlineData("[1,2]", null, null, null)]
    [InlineData("\"text\"", null, null, null)]
    public async Task Cloud_function_members_are_read_strictly(string result, int? count, int? flag, bool? hasEmail)
    {
        using var canned = new CannedReplyServer(200, Reply(result));
        CannedClient(canned);
        Assert.Equal(BackendErrorCode.Success, await ZrPlayFabUtility.LoginWithDeviceID(false, "d"));
        Assert.Equal(count, await ZrPlayFabUtility.IncreaseStatistics("ACHIEVEMENT_CLEARCOUNT", 1));
        Assert.Equal(flag, await ZrPlayFabUtility.SetTrueFlag("ACHIEVEMENT_HASWATCHEDCREDITS", 1));
        Assert.Equal(hasEmail, await ZrPlayFabUtility.CheckUserRecoveryEmail());
        Assert.Null(await ZrPlayFabUtility.SubmitScoreV2("CH_A", new ZrScoreData { accuracy = 0.5f }));
    }

    [Fact]
    public async Task Failures_come_back_as_codes_and_add_email_needs_a_sign_in()
    {
        using var canned = new CannedReplyServer(200, "{\"code\":400,\"status\":\"BadRequest\",\"error\":\"InvalidEmailOrPassword\",\"errorCode\":1142}");
        CannedClient(canned);
        Assert.Equal(BackendErrorCode.Unknown, await ZrPlayFabUtility.AddEmailPasswordToCurrentAccount("a@b.c", "secret12"));
        Assert.Equal(BackendErrorCode.InvalidEmailOrPassword, await ZrPlayFabUtility.LoginWithEmaiAsync("a@b.c", "secret12"));
        var (news, code) = await ZrPlayFabUtility.FetchNews();
        Assert.Null(news);
        Assert.NotEqual(BackendErrorCode.Success, code);
    }

    [Fact]
    public async Task Every_language_code_the_game_sends_is_accepted_and_a_refused_one_is_only_logged()
    {
        using var fixture = new ContentFixture();
        using var backend = new BackendTestServer();
        ZrPlayFabUtility.UseClient(backend.NewClient());
        Assert.Equal(BackendErrorCode.Success, await ZrPlayFabUtility.LoginWithDeviceID(true, "device-language"));
        foreach (var locale in Enum.GetValues<global::Zr.Locale.ZrLocale>())
            Assert.True(await ZrPlayFabUtility.SetPlayerLanguage(global::Zr.Locale.ZrLocalizationExtension.ToISO639Code(locale)) == BackendErrorCode.Success, locale.ToString());
        Assert.DoesNotContain(fixture.Infos, m => m.Contains("refused the profile language"));

        Assert.Equal(BackendErrorCode.InvalidParams, await ZrPlayFabUtility.SetPlayerLanguage("not a language"));
        Assert.Contains(fixture.Infos, m => m.Contains("refused the profile language \"not a language\" (1000)"));
        Assert.Empty(fixture.Errors);
    }

    [Fact]
    public void News_body_takes_the_item_title_and_date_and_refuses_foreign_types()
    {
        var when = new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        var item = new global::Backend.Client.TitleNewsItem { Title = "Service", Timestamp = when, Body = "{\"Title\":\"Body\",\"ContentText\":\"hi\",\"ContentImageKind\":\"Banner\",\"Actions\":[\"PlayPreview:CH_A\"]}" };
        var news = ZrPlayFabUtility.ConvertPlayFabNewsItem(item)!;
        Assert.Equal(("Service", when, "hi", ZrPlayFabNewsContent.ImageKind.Banner), (news.Title, news.PublishDate, news.ContentText, news.ContentImageKind));
        Assert.Null(ZrPlayFabUtility.ConvertPlayFabNewsItem(new() { Title = "x", Body = "not json" }));
        Assert.Null(ZrPlayFabUtility.ConvertPlayFabNewsItem(new() { Title = "x", Body = "{\"$type\":\"System.IO.FileInfo, System.IO.FileSystem\",\"ContentText\":\"x\"}" }));
    }
}
