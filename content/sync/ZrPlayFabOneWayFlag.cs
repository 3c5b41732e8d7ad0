using Engine;
using Zr.Networking;
using Zr.Threading;

namespace Zr;

/// <summary>
/// A flag that can only be raised; the backend keeps it and gives it back on every sync, so it also returns to a
/// new device. Preference work goes to the main thread through the dispatcher.
/// </summary>
public class ZrPlayFabOneWayFlag
{
    public readonly string key;
    private readonly ZrPlayerPrefVariable<string, int> localVar;

    /// <summary>The backend call; the gateway's flag function by default.</summary>
    internal Func<string, int, Task<int?>> setTrueFlag = ZrPlayFabUtility.SetTrueFlag;

    public ZrPlayFabOneWayFlag(string key)
    {
        this.key = key ?? throw new ArgumentNullException(nameof(key));
        localVar = new ZrPlayerPrefVariable<string, int>(key, 0, null, PlayerPrefs.SetInt, PlayerPrefs.GetInt, PlayerPrefs.DeleteKey);
    }

    public bool Flag => localVar.Read() > 0;

    /// <summary>Main thread. Saved by the next save of all settings or by <see cref="Sync"/>.</summary>
    public void SetToTrue() => localVar.Assign(1);

    public async Task Sync()
    {
        // Sent also when 0, so a flag raised on another device comes back.
        var value = await ZrMainThreadDispatcher.Execute(() => localVar.Read() > 0 ? 1 : 0).ConfigureAwait(false);
        var answer = await setTrueFlag(key, value).ConfigureAwait(false);
        if (answer is not { } stored) return;
        await ZrMainThreadDispatcher.Execute(() =>
        {
            // A raised flag stays raised whatever the backend answers (a reset account, a flag raised while the
            // call was in flight): only a 0 may become 1.
            var now = localVar.Read() > 0 ? 1 : 0;
            localVar.Assign(Math.Max(now, stored > 0 ? 1 : 0));
            localVar.Save();
        }).ConfigureAwait(false);
    }

    internal void Invalidate() => localVar.Invalidate();
}
