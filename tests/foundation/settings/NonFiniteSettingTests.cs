using System.Reflection;
using Engine;
using Zr;

namespace Tests.Foundation.Settings;

/// <summary>
/// A number the store cannot hold is refused by every float setting, clamped or not: the previous value stays,
/// nothing is announced, and the next save writes the good value and every other key.
/// </summary>
public sealed class NonFiniteSettingTests : IDisposable
{
    private readonly string dir = HeadlessHost.NewTempDataRoot();
    private readonly HeadlessHost host;

    public NonFiniteSettingTests()
    {
        ZrGameRTSettings.ScreenShortEdgeLength = 0;
        host = new HeadlessHost(new EngineOptions { Headless = true, DataRoot = dir }, inMemoryPrefs: false);
    }

    public void Dispose()
    {
        host.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    public static IEnumerable<object[]> Cases()
    {
        var floats = typeof(ZrGameRTSettings).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType == typeof(ZrPlayerPrefVariable<string, float>)).Select(f => f.Name).ToArray();
        Assert.Contains(nameof(ZrGameRTSettings.Gameplay_ChartOffset), floats);
        foreach (var name in floats)
            foreach (var bad in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity })
                yield return new object[] { name, bad };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AFloatSettingRefusesANonFiniteValueAndKeepsThePreviousOne(string field, float bad)
    {
        var settings = new GameObject("settings").AddComponent<ZrGameRTSettings>();
        var variable = (ZrPlayerPrefVariable<string, float>)typeof(ZrGameRTSettings).GetField(field)!.GetValue(settings)!;
        variable.Assign(1f);
        var good = variable.Read();
        int changes = 0, multiplier = 0;
        variable.OnValueChange += _ => changes++;
        settings.WhenMultiplierChanges.AddListener(_ => multiplier++);
        PlayerPrefs.SetString("OTHER_KEY", "kept");

        using (var log = new LogCapture())
        {
            variable.Assign(bad);
            Assert.Contains(log.Warnings, w => w.Contains(variable.Key));
        }
        Assert.Equal(good, variable.Read());
        Assert.Equal(0, changes);
        Assert.Equal(0, multiplier);

        ZrGameRTSettings.ForceSavePrefs();
        var reread = new PreferenceStore(Path.Combine(dir, "prefs.db"));
        Assert.Equal(good, reread.GetFloat(variable.Key, -99f));
        Assert.Equal("kept", reread.GetString("OTHER_KEY"));

        // A later assignment and save still go through.
        variable.Assign(0.5f);
        var later = variable.Read();
        ZrGameRTSettings.ForceSavePrefs();
        Assert.Equal(later, new PreferenceStore(Path.Combine(dir, "prefs.db")).GetFloat(variable.Key, -99f));
    }

    [Fact]
    public void ARefusalBeforeTheFirstReadLeavesTheStoredValueUnwritten()
    {
        var settings = new GameObject("settings").AddComponent<ZrGameRTSettings>();
        settings.Gameplay_ChartOffset.Assign(float.NaN);
        Assert.False(settings.Gameplay_ChartOffset.IsLoaded);
        ZrGameRTSettings.ForceSavePrefs();
        Assert.False(new PreferenceStore(Path.Combine(dir, "prefs.db")).HasKey(ZrGameRTSettings.PlayerPrefKeys.Gameplay_ChartOffset));
    }
}
