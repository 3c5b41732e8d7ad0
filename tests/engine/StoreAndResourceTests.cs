using Engine;

namespace Tests.Engine;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "zr-prefs-" + Guid.NewGuid().ToString("N"));
    private string DbPath => Path.Combine(dir, "prefs.db");

    public PreferenceStoreTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch { } }

    [Fact]
    public void ValuesAreVisibleAtOnceAndReachDiskOnlyOnSave()
    {
        var store = new PreferenceStore(DbPath);
        store.SetInt("i", 7);
        store.SetFloat("f", 0.25f);
        store.SetString("s", "héllo");
        Assert.Equal(7, store.GetInt("i"));
        Assert.False(new PreferenceStore(DbPath).HasKey("i"));
        Assert.True(store.Save());
        var reread = new PreferenceStore(DbPath);
        Assert.Equal(7, reread.GetInt("i"));
        Assert.Equal(0.25f, reread.GetFloat("f"));
        Assert.Equal("héllo", reread.GetString("s"));
        Assert.Equal(3, reread.GetInt("missing", 3));
        Assert.Equal(0f, reread.GetFloat("i"));
        reread.DeleteKey("i");
        reread.Save();
        Assert.False(new PreferenceStore(DbPath).HasKey("i"));
    }

    [Fact]
    public void StoreFileIsReadableByItsUserOnly()
    {
        if (OperatingSystem.IsWindows()) return;
        var store = new PreferenceStore(DbPath);
        store.SetInt("k", 1);
        store.Save();
        var mode = File.GetUnixFileMode(DbPath);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, mode);
    }

    [Fact]
    public void CorruptStoreIsMovedAsideAndDefaultsAreUsed()
    {
        File.WriteAllText(DbPath, "this is not a database at all, just some text that is long enough to matter");
        using var capture = new LogCapture();
        var store = new PreferenceStore(DbPath);
        Assert.False(store.HasKey("anything"));
        Assert.Contains(capture.Errors, e => e.Contains("moved aside"));
        Assert.Single(Directory.GetFiles(dir, "prefs.db.corrupt-*"));
        store.SetInt("fresh", 2);
        Assert.True(store.Save());
        Assert.Equal(2, new PreferenceStore(DbPath).GetInt("fresh"));
    }

    [Fact]
    public void TruncatedStoreAfterACrashMidWriteIsRecoverable()
    {
        var store = new PreferenceStore(DbPath);
        for (int i = 0; i < 200; i++) store.SetString("key" + i, new string('x', 100));
        store.Save();
        var bytes = File.ReadAllBytes(DbPath);
        File.WriteAllBytes(DbPath, bytes[..(bytes.Length / 2)]);
        using var capture = new LogCapture();
        var reopened = new PreferenceStore(DbPath);
        // Either the store still reads (SQLite tolerates it) or it was moved aside; it never throws.
        Assert.True(reopened.HasKey("key0") || capture.Errors.Any());
    }

    [Fact]
    public void AStoreInterruptedBeforeCommitKeepsThePreviousState()
    {
        var store = new PreferenceStore(DbPath);
        store.SetInt("v", 1);
        store.Save();
        // A second writer that opens a transaction and dies before commit leaves a hot journal behind.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            c.Open();
            using var tx = c.BeginTransaction();
            using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "UPDATE prefs SET value = 99 WHERE key = 'v'";
            cmd.ExecuteNonQuery();
            // No commit: disposing rolls back, as a crash would on next open.
        }
        Assert.Equal(1, new PreferenceStore(DbPath).GetInt("v"));
    }
}

public sealed class ResourceTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "zr-res-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;

    public ResourceTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "Folder", "Sub"));
        File.WriteAllText(Path.Combine(root, "Folder", "b.json"), "{\"b\":1}");
        File.WriteAllText(Path.Combine(root, "Folder", "a.json"), "{\"a\":1}");
        File.WriteAllText(Path.Combine(root, "Folder", "Sub", "c.txt"), "c");
        File.WriteAllText(Path.Combine(root, "..", Path.GetFileName(root) + "-secret.json"), "secret");
        host = new HeadlessHost(new EngineOptions { Headless = true, ContentRoot = root, DataRoot = HeadlessHost.NewTempDataRoot() });
    }

    public void Dispose()
    {
        host.Dispose();
        try { Directory.Delete(root, true); File.Delete(root + "-secret.json"); } catch { }
    }

    [Fact]
    public void TextResourcesLoadByNameWithoutExtensionInStableOrder()
    {
        Assert.Equal("{\"a\":1}", Resources.Load<TextAsset>("Folder/a")!.Text);
        Assert.Null(Resources.Load<TextAsset>("Folder/none"));
        Assert.Equal(new[] { "c", "a", "b" }, Resources.LoadAllText("Folder").Select(t => t.Name));
    }

    [Theory]
    [InlineData("../x-secret")]
    [InlineData("Folder/../../x-secret")]
    [InlineData("/etc/passwd")]
    public void PathsThatEscapeTheRootAreRefused(string path)
    {
        var escaping = path.Replace("x-secret", Path.GetFileName(root) + "-secret");
        using var capture = new LogCapture();
        Assert.Null(Resources.Load<TextAsset>(escaping));
        Assert.Contains(capture.Errors, e => e.Contains("refused"));
    }

    [Fact]
    public void AsyncLoadsCompleteOnTheMainThreadWithTheirOwnPath()
    {
        var first = Resources.LoadAsync<TextAsset>("Folder/b");
        var second = Resources.LoadAsync<TextAsset>("Folder/a");
        var missing = Resources.LoadAsync<TextAsset>("Folder/none");
        Assert.True(host.StepUntil(() => first.IsDone && second.IsDone && missing.IsDone, 1000));
        Assert.Equal("Folder/b", first.Path);
        Assert.Equal("{\"b\":1}", ((TextAsset)first.Asset!).Text);
        Assert.Equal("{\"a\":1}", ((TextAsset)second.Asset!).Text);
        Assert.Null(missing.Asset);
    }
}
