using System.Numerics;
using Zr.Threading;

namespace Zr;

/// <summary>
/// A counter kept as a local pending amount plus the last total the backend returned.
/// - <see cref="Increase"/> adds to the pending amount and saves at once (main thread);
/// - <see cref="Sync"/> sends the pending amount and stores the backend's new total; preference work goes to the
///   main thread through the dispatcher, the backend call runs where the caller runs.
/// Syncs of one counter run one after another, and a sync subtracts what it sent instead of zeroing the pending
/// amount: increases made while a call is in flight are kept for the next sync and nothing is sent twice.
/// </summary>
public class ZrPlayFabValueIncrementer<TValue> where TValue : struct, INumber<TValue>
{
    public delegate TValue IncrementMethod(TValue a, TValue b);
    public delegate Task<TValue?> SyncMethod(string key, TValue localValue);

    public readonly string key;
    private readonly ZrPlayerPrefVariable<string, TValue> localVar;
    private readonly ZrPlayerPrefVariable<string, TValue> remoteVar;
    private readonly IncrementMethod adder;
    private readonly SyncMethod syncer;
    private readonly SemaphoreSlim syncGate = new(1, 1);

    public ZrPlayFabValueIncrementer(string key, IncrementMethod adder,
        ZrPlayerPrefVariable<string, TValue>.SaveMethod save,
        ZrPlayerPrefVariable<string, TValue>.LoadMethod load,
        ZrPlayerPrefVariable<string, TValue>.RemoveMethod remove,
        SyncMethod syncer)
    {
        this.key = key ?? throw new ArgumentNullException(nameof(key));
        this.adder = adder ?? throw new ArgumentNullException(nameof(adder));
        this.syncer = syncer ?? throw new ArgumentNullException(nameof(syncer));
        localVar = new ZrPlayerPrefVariable<string, TValue>(key, TValue.Zero, null, save, load, remove);
        remoteVar = new ZrPlayerPrefVariable<string, TValue>("REMOTE_" + key, TValue.Zero, null, save, load, remove);
    }

    public TValue LocalValue => localVar.Read();
    public TValue RemoteValue => remoteVar.Read();
    public TValue Value => adder(LocalValue, RemoteValue);

    /// <summary>Main thread.</summary>
    public void Increase(TValue value)
    {
        localVar.Assign(adder(value, localVar.Read()));
        localVar.Save();
    }

    public async Task Sync()
    {
        await syncGate.WaitAsync().ConfigureAwait(false);
        try
        {
            var sent = await ZrMainThreadDispatcher.Execute(() => localVar.Read()).ConfigureAwait(false);
            var answer = await syncer(key, sent).ConfigureAwait(false);
            if (answer is not { } total) return;
            await ZrMainThreadDispatcher.Execute(() =>
            {
                remoteVar.Assign(total);
                remoteVar.Save();
                localVar.Assign(localVar.Read() - sent);
                localVar.Save();
            }).ConfigureAwait(false);
        }
        finally
        {
            syncGate.Release();
        }
    }

    /// <summary>Drops the loaded values so the next read loads from the store again.</summary>
    internal void Invalidate()
    {
        localVar.Invalidate();
        remoteVar.Invalidate();
    }

    public override string ToString() => Value.ToString() ?? "";
}
