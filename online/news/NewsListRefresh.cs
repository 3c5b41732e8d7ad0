using Engine;
using Zr.Networking;
using Zr.Threading;

namespace Zr.Online.News;

/// <summary>
/// The news fetch of the news panel. Each fetch is numbered when it starts; its result reaches the main thread
/// through the dispatcher and is applied only when no later-started fetch has been applied already, so a slow
/// older answer never overwrites a newer one. A failed fetch (no records, an error code or a faulted task) is
/// logged and reported, so the panel can end its spinner with a message.
/// </summary>
public sealed class NewsListRefresh
{
    /// <summary>The gateway call; tests replace it.</summary>
    public Func<Task<(List<ZrPlayFabNewsContent?>? news, BackendErrorCode code)>> Fetch = ZrPlayFabUtility.FetchNews;

    private int started;
    private int applied;

    public int StartedCount => Volatile.Read(ref started);

    /// <summary>
    /// Fetches, keeps the records present in the fetched order, then on the main thread calls
    /// <paramref name="apply"/> with them, or <paramref name="fail"/> with the error code when the fetch failed.
    /// </summary>
    public async Task RefreshNewsAsync(Action<List<ZrPlayFabNewsContent>> apply, Action<BackendErrorCode> fail)
    {
        int number = Interlocked.Increment(ref started);
        List<ZrPlayFabNewsContent>? records = null;
        var code = BackendErrorCode.Unknown;
        try
        {
            var (news, fetchedCode) = await Fetch().ConfigureAwait(false);
            code = fetchedCode;
            if (news is not null)
            {
                records = news.Where(n => n is not null).Select(n => n!).ToList();
                if (records.Count < news.Count) Log.Warning($"{news.Count - records.Count} news item(s) could not be read and are left out.");
            }
        }
        catch (Exception e)
        {
            Log.Error("Fetching the news failed.", e);
            code = BackendErrorCode.Unknown;
        }
        var applyOnMain = ZrMainThreadDispatcher.Execute(() =>
        {
            if (number < applied) return;
            if (records is null)
            {
                Log.Error($"The news could not be fetched ({(int)code}).");
                fail(code);
                return;
            }
            applied = number;
            apply(records);
        });
        try { await applyOnMain.ConfigureAwait(false); }
        catch (Exception e) { Log.Error("Showing the fetched news failed.", e); }
    }
}
