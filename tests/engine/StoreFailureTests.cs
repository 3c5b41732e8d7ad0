using Engine;
using Microsoft.Data.Sqlite;

namespace Tests.Engine;

/// <summary>Bad values and bad store files never cost the other keys, and never make a later save fail.</summary>
public sealed class StoreFailureTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "zr-prefs-" + Guid.NewGuid().ToString("N"));
    private string DbPath => Path.Combine(dir, "prefs.db");

    public StoreFailureTests() => Directory.CreateDirectory(dir);
    public void Dispose() { SqliteConnection.ClearAllPools(); try { Directory.Delete(dir, true); } catch { } }

    private void Sql(string sql)
    {
        using var c = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private void WriteGoodStore()
    {
        var store = new PreferenceStore(DbPath);
        store.SetInt("good_int", 7);
        store.SetFloat("good_float", 0.5f);
        store.SetString("good_string", "kept");
        Assert.True(store.Save());
    }

    private static void AssertGoodKeys(PreferenceStore store)
    {
        Assert.Equal(7, store.GetInt("good_int"));
        Assert.Equal(0.5f, store.GetFloat("good_float"));
        Assert.Equal("kept", store.GetString("good_string"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void ANonFiniteFloatIsRefusedWhereItIsSetAndThePreviousValueKept(float bad)
    {
        WriteGoodStore();
        var store = new PreferenceStore(DbPath);
        using (var log = new LogCapture())
        {
            store.SetFloat("good_float", bad);
            store.SetFloat("new_float", bad);
            Assert.Equal(2, log.Warnings.Count(w => w.Contains("cannot hold")));
        }
        Assert.Equal(0.5f, store.GetFloat("good_float"));
        Assert.False(store.HasKey("new_float"));
        store.SetInt("later", 1);
        Assert.True(store.Save());
        var reread = new PreferenceStore(DbPath);
        AssertGoodKeys(reread);
        Assert.Equal(1, reread.GetInt("later"));
    }

    /// <summary>Each file the store may meet at start: what it keeps, and whether it may complain.</summary>
    public static IEnumerable<object[]> BadFiles() => new[]
    {
        // name, how the file is made, keeps the good keys, logs an error
        new object[] { "empty file", "empty", false, false },
        new object[] { "database without the table", "CREATE TABLE other (x)", false, false },
        new object[] { "float stored as no value", "INSERT INTO prefs VALUES ('bad', 1, NULL)", true, true },
        new object[] { "int holding text", "INSERT INTO prefs VALUES ('bad', 0, 'abc')", true, true },
        new object[] { "int out of range", "INSERT INTO prefs VALUES ('bad', 0, 1099511627776)", true, true },
        new object[] { "string holding a blob", "INSERT INTO prefs VALUES ('bad', 2, x'00ff')", true, true },
        new object[] { "unknown kind", "INSERT INTO prefs VALUES ('bad', 9, 1)", true, true },
        new object[] { "kind that is text", "INSERT INTO prefs VALUES ('bad', 'x', 1)", true, true },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadStoreFileOpensWithoutLosingTheReadableKeys(string name, string make, bool keepsGoodKeys, bool logsError)
    {
        if (make == "empty") File.WriteAllBytes(DbPath, Array.Empty<byte>());
        else if (keepsGoodKeys) { WriteGoodStore(); Sql(make); }
        else Sql(make);

        using var log = new LogCapture();
        var store = new PreferenceStore(DbPath);
        if (keepsGoodKeys) AssertGoodKeys(store);
        Assert.False(store.HasKey("bad"), name);
        Assert.Equal(logsError, log.Errors.Any());
        if (logsError) Assert.Contains(log.Errors, e => e.Contains("skipped"));
        Assert.Empty(Directory.GetFiles(dir, "prefs.db.corrupt-*"));

        // The store is usable and later saves succeed, also over the unreadable key.
        store.SetInt("after", 3);
        Assert.True(store.Save());
        store.SetString("bad", "mended");
        Assert.True(store.Save());
        var reread = new PreferenceStore(DbPath);
        Assert.Equal(3, reread.GetInt("after"));
        Assert.Equal("mended", reread.GetString("bad"));
        if (keepsGoodKeys) AssertGoodKeys(reread);
    }

    [Fact]
    public void AKeyTheDatabaseRefusesDoesNotStopTheOthersOrLaterSaves()
    {
        WriteGoodStore();
        // A database that refuses one key stands in for any per-row failure.
        Sql("CREATE TRIGGER refuse BEFORE INSERT ON prefs WHEN NEW.key = 'refused' BEGIN SELECT RAISE(ABORT, 'refused by the test'); END");
        var store = new PreferenceStore(DbPath);
        store.SetString("refused", "x");
        store.SetInt("beside", 1);
        using (var log = new LogCapture())
        {
            Assert.False(store.Save());
            Assert.Contains(log.Errors, e => e.Contains("\"refused\""));
        }
        Assert.Equal(1, new PreferenceStore(DbPath).GetInt("beside"));

        store.SetInt("later", 2);
        using (var log = new LogCapture())
        {
            Assert.True(store.Save());
            Assert.Empty(log.Errors);
        }
        var reread = new PreferenceStore(DbPath);
        Assert.Equal(2, reread.GetInt("later"));
        Assert.False(reread.HasKey("refused"));
        AssertGoodKeys(reread);
    }
}
