using System.Net.Http.Headers;
using System.Reflection;
using System.Text;
using Backend.Client;
using Newtonsoft.Json.Linq;

namespace Tests.BackendService;

/// <summary>
/// Random bodies to every call of the stand-in, signed in so each body reaches the call's own reading: the
/// answer is always the service's JSON envelope, never a 500 and never a stack trace. Seeded, so a failure
/// names a body that can be replayed.
/// </summary>
public sealed class FuzzTests : IDisposable
{
    public const int BodiesPerCall = 250;
    private readonly BackendTestServer server = new();
    private readonly HttpClient http = new();

    public void Dispose()
    {
        http.Dispose();
        server.Dispose();
    }

    private static readonly (string Path, Type Request)[] Calls =
    {
        ("Client/LoginWithAndroidDeviceID", typeof(LoginWithAndroidDeviceIDRequest)),
        ("Client/LoginWithEmailAddress", typeof(LoginWithEmailAddressRequest)),
        ("Client/RegisterPlayFabUser", typeof(RegisterPlayFabUserRequest)),
        ("Client/LinkAndroidDeviceID", typeof(LinkAndroidDeviceIDRequest)),
        ("Client/AddUsernamePassword", typeof(AddUsernamePasswordRequest)),
        ("Client/GetPlayerProfile", typeof(GetPlayerProfileRequest)),
        ("Client/UpdateUserTitleDisplayName", typeof(UpdateUserTitleDisplayNameRequest)),
        ("Client/UpdateAvatarUrl", typeof(UpdateAvatarUrlRequest)),
        ("Client/GetUserReadOnlyData", typeof(GetUserDataRequest)),
        ("Client/GetTitleNews", typeof(GetTitleNewsRequest)),
        ("Client/ExecuteCloudScript", typeof(ExecuteCloudScriptRequest)),
        ("Profile/SetProfileLanguage", typeof(SetProfileLanguageRequest)),
    };

    public static IEnumerable<object[]> CallNames() => Calls.Select(c => new object[] { c.Path });

    private async Task<(string Ticket, string Entity)> SignInAsync()
    {
        var reply = await PostAsync("Client/LoginWithAndroidDeviceID",
            Encoding.UTF8.GetBytes($"{{\"TitleId\":\"{server.Server.TitleId}\",\"AndroidDeviceId\":\"{Guid.NewGuid():N}\",\"CreateAccount\":true}}"), null, null);
        var data = JObject.Parse(reply.Body)["data"]!;
        return ((string)data["SessionTicket"]!, (string)data["EntityToken"]!["EntityToken"]!);
    }

    private async Task<(int Status, string Body)> PostAsync(string path, byte[] body, string? ticket, string? entity)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server.Server.BaseAddress, path)) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (ticket is not null) request.Headers.TryAddWithoutValidation("X-Authorization", ticket);
        if (entity is not null) request.Headers.TryAddWithoutValidation("X-EntityToken", entity);
        using var response = await http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [MemberData(nameof(CallNames))]
    public async Task RandomBodiesNeverMakeTheServerFail(string path)
    {
        var (ticket, entity) = await SignInAsync();
        var fields = Calls.Single(c => c.Path == path).Request.GetProperties(BindingFlags.Public | BindingFlags.Instance).Select(p => p.Name).ToArray();
        var seed = new Random(12345 + path.Length);
        for (int i = 0; i < BodiesPerCall; i++)
        {
            var body = RandomBody(seed, fields);
            var (status, text) = await PostAsync(path, body, ticket, entity);
            var shown = Encoding.UTF8.GetString(body);
            Assert.True(status != 500, $"{path} answered 500 to body {i}: {shown}\n{text}");
            Assert.True(status is 200 or 400 or 401 or 404 or 413, $"{path} answered {status} to body {i}: {shown}\n{text}");
            Assert.DoesNotContain("   at ", text);
            var envelope = JObject.Parse(text);
            Assert.Equal(status, (int)envelope["code"]!);
        }
    }

    /// <summary>A body of one of several shapes: noise, broken JSON, or an object of the call's fields holding values of any type.</summary>
    private static byte[] RandomBody(Random r, string[] fields)
    {
        switch (r.Next(8))
        {
            case 0:
                var noise = new byte[r.Next(0, 64)];
                r.NextBytes(noise);
                return noise;
            case 1:
                return Encoding.UTF8.GetBytes(RandomValue(r, 0).ToString(Newtonsoft.Json.Formatting.None));
            case 2:
                var text = RandomObject(r, fields, 0).ToString(Newtonsoft.Json.Formatting.None);
                return Encoding.UTF8.GetBytes(text[..r.Next(text.Length + 1)]);
            default:
                return Encoding.UTF8.GetBytes(RandomObject(r, fields, 0).ToString(Newtonsoft.Json.Formatting.None));
        }
    }

    private static readonly string[] MetadataKeys = { "$type", "$id", "$ref", "$values", "$value" };

    private static JObject RandomObject(Random r, string[] fields, int depth)
    {
        var o = new JObject();
        int count = r.Next(0, 6);
        for (int i = 0; i < count; i++)
        {
            string key = r.Next(6) switch
            {
                0 => MetadataKeys[r.Next(MetadataKeys.Length)],
                1 => RandomString(r),
                _ => fields.Length > 0 ? fields[r.Next(fields.Length)] : RandomString(r),
            };
            o[key] = RandomValue(r, depth + 1);
        }
        return o;
    }

    private static JToken RandomValue(Random r, int depth)
    {
        switch (r.Next(depth > 3 ? 9 : 11))
        {
            case 0: return JValue.CreateNull();
            case 1: return new JValue(r.Next(2) == 0);
            case 2: return new JValue(r.Next(int.MinValue, int.MaxValue));
            case 3: return new JValue(r.NextDouble() * Math.Pow(10, r.Next(-5, 40)) * (r.Next(2) == 0 ? -1 : 1));
            case 4: return new JValue(long.MaxValue - r.Next(10));
            case 5: return new JValue(RandomString(r));
            case 6: return new JValue(new string('x', r.Next(0, 3000)));
            case 7: return new JValue("2026-01-01T00:00:00Z");
            case 8: return new JValue(Guid.NewGuid().ToString("N"));
            case 9: return new JArray(Enumerable.Range(0, r.Next(0, 4)).Select(_ => RandomValue(r, depth + 1)));
            default: return RandomObject(r, Array.Empty<string>(), depth);
        }
    }

    private static string RandomString(Random r)
    {
        var chars = new char[r.Next(0, 12)];
        for (int i = 0; i < chars.Length; i++) chars[i] = (char)r.Next(1, 0x3000);
        return new string(chars);
    }
}
