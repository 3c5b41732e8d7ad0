using System.Text;
using Backend.Client;
using Microsoft.Data.Sqlite;

namespace Tests.BackendService;

public sealed class AccountTests : IDisposable
{
    private readonly BackendTestServer backend = new();

    public void Dispose() => backend.Dispose();

    [Fact]
    public async Task DeviceLoginCreatesAnAccountOnlyWhenAskedAndFindsItAgain()
    {
        var client = backend.NewClient();
        var refused = await client.LoginWithAndroidDeviceIDAsync(new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = "device-1", CreateAccount = false });
        Assert.Equal(ServiceErrorCodes.AccountNotFound, refused.ErrorCode);
        Assert.False(client.IsSignedIn);

        var (created, error) = await client.LoginWithAndroidDeviceIDAsync(new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = "device-1", CreateAccount = true });
        Assert.Null(error);
        Assert.True(created!.NewlyCreated);
        Assert.Matches("^[0-9A-F]{16}$", created.PlayFabId);
        Assert.False(string.IsNullOrEmpty(created.SessionTicket));
        Assert.Equal("title_player_account", created.EntityToken!.Entity!.Type);
        Assert.Equal(created.PlayFabId, client.PlayFabId);

        var again = await backend.NewClient().LoginWithAndroidDeviceIDAsync(new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = "device-1", CreateAccount = false });
        Assert.True(again.IsSuccess);
        Assert.False(again.Value!.NewlyCreated);
        Assert.Equal(created.PlayFabId, again.Value.PlayFabId);
        Assert.NotEqual(created.SessionTicket, again.Value.SessionTicket);
    }

    [Fact]
    public async Task RegisteredAccountSignsInByEmailWithoutRegardToLetterCase()
    {
        var client = backend.NewClient();
        var registered = await client.RegisterPlayFabUserAsync(new RegisterPlayFabUserRequest
        {
            Email = "Player@Example.com", Password = "secret-pass", RequireBothUsernameAndEmail = false,
        });
        Assert.True(registered.IsSuccess, registered.Error?.ToString());
        Assert.True(client.IsSignedIn);

        var other = backend.NewClient();
        var login = await other.LoginWithEmailAddressAsync(new LoginWithEmailAddressRequest { Email = "player@example.COM", Password = "secret-pass" });
        Assert.True(login.IsSuccess, login.Error?.ToString());
        Assert.Equal(registered.Value!.PlayFabId, login.Value!.PlayFabId);
        Assert.Equal(registered.Value.PlayFabId, other.PlayFabId);
    }

    [Theory]
    [InlineData("player@example.com", "wrong-pass", ServiceErrorCodes.InvalidEmailOrPassword)]
    [InlineData("player@example.com", "SECRET-PASS", ServiceErrorCodes.InvalidEmailOrPassword)]
    [InlineData("nobody@example.com", "secret-pass", ServiceErrorCodes.AccountNotFound)]
    [InlineData("player@example.com", "", ServiceErrorCodes.InvalidParams)]
    [InlineData("", "secret-pass", ServiceErrorCodes.InvalidParams)]
    [InlineData("not-an-address", "secret-pass", ServiceErrorCodes.InvalidEmailAddress)]
    public async Task EmailLoginRefusesWrongCredentials(string email, string password, int expected)
    {
        await backend.NewClient().RegisterPlayFabUserAsync(new RegisterPlayFabUserRequest { Email = "player@example.com", Password = "secret-pass", RequireBothUsernameAndEmail = false });
        var client = backend.NewClient();
        var result = await client.LoginWithEmailAddressAsync(new LoginWithEmailAddressRequest { Email = email, Password = password });
        Assert.Equal(expected, result.ErrorCode);
        Assert.Null(result.Value);
        Assert.False(client.IsSignedIn);
    }

    [Theory]
    [InlineData("taken@example.com", "secret-pass", false, ServiceErrorCodes.EmailAddressNotAvailable)]
    [InlineData("TAKEN@example.com", "secret-pass", false, ServiceErrorCodes.EmailAddressNotAvailable)]
    [InlineData("no-at-sign.example.com", "secret-pass", false, ServiceErrorCodes.InvalidEmailAddress)]
    [InlineData("two@@example.com", "secret-pass", false, ServiceErrorCodes.InvalidEmailAddress)]
    [InlineData("nodomain@example", "secret-pass", false, ServiceErrorCodes.InvalidEmailAddress)]
    [InlineData("new@example.com", "five5", false, ServiceErrorCodes.InvalidPassword)]
    [InlineData("new@example.com", "", false, ServiceErrorCodes.InvalidPassword)]
    // The service asks for a user name too unless told not to.
    [InlineData("new@example.com", "secret-pass", true, ServiceErrorCodes.InvalidParams)]
    public async Task RegistrationValidatesItsInputs(string email, string password, bool requireBoth, int expected)
    {
        await backend.NewClient().RegisterPlayFabUserAsync(new RegisterPlayFabUserRequest { Email = "taken@example.com", Password = "secret-pass", RequireBothUsernameAndEmail = false });
        var result = await backend.NewClient().RegisterPlayFabUserAsync(new RegisterPlayFabUserRequest
        {
            Email = email, Password = password, RequireBothUsernameAndEmail = requireBoth ? null : false,
        });
        Assert.Equal(expected, result.ErrorCode);
    }

    [Fact]
    public async Task ForcedLinkMovesTheDeviceToTheSignedInAccount()
    {
        var deviceAccount = await backend.SignedInClientAsync("device-7");
        var emailClient = backend.NewClient();
        await emailClient.RegisterPlayFabUserAsync(new RegisterPlayFabUserRequest { Email = "a@example.com", Password = "secret-pass", RequireBothUsernameAndEmail = false });

        var unforced = await emailClient.LinkAndroidDeviceIDAsync(new LinkAndroidDeviceIDRequest { AndroidDeviceId = "device-7" });
        Assert.Equal(ServiceErrorCodes.LinkedDeviceAlreadyClaimed, unforced.ErrorCode);

        var forced = await emailClient.LinkAndroidDeviceIDAsync(new LinkAndroidDeviceIDRequest { AndroidDeviceId = "device-7", ForceLink = true });
        Assert.True(forced.IsSuccess, forced.Error?.ToString());

        var login = await backend.NewClient().LoginWithAndroidDeviceIDAsync(new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = "device-7", CreateAccount = false });
        Assert.Equal(emailClient.PlayFabId, login.Value!.PlayFabId);
        Assert.NotEqual(deviceAccount.PlayFabId, login.Value.PlayFabId);
    }

    [Fact]
    public async Task AddedEmailAndPasswordSignInAndCanBeAddedOnlyOnce()
    {
        var client = await backend.SignedInClientAsync();
        var added = await client.AddUsernamePasswordAsync(new AddUsernamePasswordRequest { Username = client.PlayFabId, Email = "late@example.com", Password = "secret-pass" });
        Assert.True(added.IsSuccess, added.Error?.ToString());
        Assert.Equal(client.PlayFabId, added.Value!.Username);

        var login = await backend.NewClient().LoginWithEmailAddressAsync(new LoginWithEmailAddressRequest { Email = "late@example.com", Password = "secret-pass" });
        Assert.Equal(client.PlayFabId, login.Value!.PlayFabId);

        var second = await client.AddUsernamePasswordAsync(new AddUsernamePasswordRequest { Username = client.PlayFabId, Email = "other@example.com", Password = "secret-pass" });
        Assert.Equal(ServiceErrorCodes.AccountAlreadyLinked, second.ErrorCode);
    }

    [Theory]
    [InlineData("taken@example.com", "secret-pass", "ABCDEF0123456789", ServiceErrorCodes.EmailAddressNotAvailable)]
    [InlineData("bad address@example.com", "secret-pass", "ABCDEF0123456789", ServiceErrorCodes.InvalidEmailAddress)]
    [InlineData("free@example.com", "short", "ABCDEF0123456789", ServiceErrorCodes.InvalidPassword)]
    [InlineData("free@example.com", "secret-pass", "no", ServiceErrorCodes.InvalidUsername)]
    [InlineData("free@example.com", "secret-pass", "has space", ServiceErrorCodes.InvalidUsername)]
    public async Task AddingCredentialsValidatesThem(string email, string password, string username, int expected)
    {
        await backend.NewClient().RegisterPlayFabUserAsync(new RegisterPlayFabUserRequest { Email = "taken@example.com", Password = "secret-pass", RequireBothUsernameAndEmail = false });
        var client = await backend.SignedInClientAsync();
        var result = await client.AddUsernamePasswordAsync(new AddUsernamePasswordRequest { Username = username, Email = email, Password = password });
        Assert.Equal(expected, result.ErrorCode);
    }

    [Fact]
    public async Task DatabaseHoldsNoPasswordTicketTokenOrDeviceIdInTheClear()
    {
        const string password = "Very-Secret-Pass-42";
        const string deviceId = "device-in-the-clear-7781";
        var client = backend.NewClient();
        await client.RegisterPlayFabUserAsync(new RegisterPlayFabUserRequest { Email = "clear@example.com", Password = password, RequireBothUsernameAndEmail = false });
        Assert.True((await client.LinkAndroidDeviceIDAsync(new LinkAndroidDeviceIDRequest { AndroidDeviceId = deviceId })).IsSuccess);
        var session = client.Session!;
        // A second account with the same password: salted hashes differ.
        var other = backend.NewClient();
        await other.RegisterPlayFabUserAsync(new RegisterPlayFabUserRequest { Email = "clear2@example.com", Password = password, RequireBothUsernameAndEmail = false });

        var secrets = new[] { password, deviceId, session.SessionTicket, session.EntityToken! };
        foreach (var text in DumpDatabase())
            foreach (var secret in secrets)
                Assert.DoesNotContain(secret, text);

        var hashes = ReadColumn("SELECT password_hash FROM accounts WHERE password_hash IS NOT NULL;");
        Assert.Equal(2, hashes.Distinct().Count());
    }

    private IEnumerable<string> DumpDatabase()
    {
        backend.Server.Stop();
        // Every value of every table, texts and blobs alike, plus the raw files (WAL included).
        using var connection = new SqliteConnection($"Data Source={backend.DbPath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        var tables = new List<string>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table';";
            using var reader = command.ExecuteReader();
            while (reader.Read()) tables.Add(reader.GetString(0));
        }
        foreach (var table in tables)
            foreach (var value in ReadColumn($"SELECT * FROM \"{table}\";", connection))
                yield return value;
        foreach (var file in Directory.GetFiles(backend.Folder))
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var memory = new MemoryStream();
            stream.CopyTo(memory);
            yield return Encoding.UTF8.GetString(memory.ToArray());
        }
    }

    private List<string> ReadColumn(string sql, SqliteConnection? connection = null)
    {
        var own = connection == null;
        connection ??= new SqliteConnection($"Data Source={backend.DbPath};Mode=ReadOnly;Pooling=False");
        if (own) connection.Open();
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            using var reader = command.ExecuteReader();
            var values = new List<string>();
            while (reader.Read())
                for (var i = 0; i < reader.FieldCount; i++)
                    values.Add(reader.IsDBNull(i) ? "" : reader.GetValue(i) is byte[] bytes ? Encoding.UTF8.GetString(bytes) + Convert.ToHexString(bytes) : reader.GetValue(i).ToString()!);
            return values;
        }
        finally
        {
            if (own) connection.Dispose();
        }
    }
}
