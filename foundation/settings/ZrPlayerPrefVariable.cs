using Engine;

namespace Zr;

/// <summary>The save-all signal every persisted variable listens to.</summary>
public static class ZrPlayerPrefVariable
{
    public delegate void OnSave();

    private static OnSave? saveAllEvent;

    public static event OnSave SaveAllEvent
    {
        add { OnSave? seen, next; do { seen = saveAllEvent; next = seen + value; } while (Interlocked.CompareExchange(ref saveAllEvent, next, seen) != seen); }
        remove { OnSave? seen, next; do { seen = saveAllEvent; next = seen - value; } while (Interlocked.CompareExchange(ref saveAllEvent, next, seen) != seen); }
    }

    /// <summary>
    /// Every variable saves, in construction order. One variable failing is logged and the others still save,
    /// so a single bad value cannot make every later save fail.
    /// </summary>
    public static void SaveAll()
    {
        var handlers = Volatile.Read(ref saveAllEvent);
        if (handlers is null) return;
        foreach (OnSave save in handlers.GetInvocationList())
        {
            try { save(); }
            catch (Exception e) { Log.Error("Saving a setting failed; the other settings are still saved.", e); }
        }
    }
}

/// <summary>
/// A persisted setting: loaded lazily from the store, corrected by its clamping function on assignment only,
/// and written only by the save-all signal. Main thread only.
/// </summary>
public class ZrPlayerPrefVariable<TKey, TValue> : IDisposable
{
    public delegate TValue RationalizationMethod(TValue val);
    public delegate void SaveMethod(TKey key, TValue value);
    public delegate TValue LoadMethod(TKey key, TValue defaultValue);
    public delegate void RemoveMethod(TKey key);
    public delegate TValue DefaultValueResolver();

    private Action<TValue>? onValueChange;

    public readonly TValue DefaultValue;
    private bool valueLoaded;
    private TValue value;
    private readonly TKey key;
    private readonly RationalizationMethod? rationale;
    private readonly SaveMethod customSave;
    private readonly LoadMethod customLoad;
    private readonly RemoveMethod customRemove;
    private int disposed;

    public ZrPlayerPrefVariable(TKey key, TValue defaultValue, RationalizationMethod? rationale, SaveMethod save, LoadMethod load, RemoveMethod remove)
    {
        customSave = save ?? throw new ArgumentNullException(nameof(save));
        customLoad = load ?? throw new ArgumentNullException(nameof(load));
        customRemove = remove ?? throw new ArgumentNullException(nameof(remove));
        this.key = key;
        this.rationale = rationale;
        DefaultValue = defaultValue;
        value = defaultValue;
        ZrPlayerPrefVariable.SaveAllEvent += Save;
    }

    public ZrPlayerPrefVariable(TKey key, DefaultValueResolver defaultValueResolver, RationalizationMethod? rationale, SaveMethod save, LoadMethod load, RemoveMethod remove)
        : this(key, Resolve(defaultValueResolver, save, load, remove), rationale, save, load, remove)
    {
    }

    private static TValue Resolve(DefaultValueResolver resolver, SaveMethod save, LoadMethod load, RemoveMethod remove)
    {
        ArgumentNullException.ThrowIfNull(save);
        ArgumentNullException.ThrowIfNull(load);
        ArgumentNullException.ThrowIfNull(remove);
        ArgumentNullException.ThrowIfNull(resolver, "defaultValueResolver");
        return resolver();
    }

    ~ZrPlayerPrefVariable() => Dispose();

    public TKey Key => key;
    public bool IsLoaded => valueLoaded;

    public event Action<TValue> OnValueChange
    {
        add { Action<TValue>? seen, next; do { seen = onValueChange; next = seen + value; } while (Interlocked.CompareExchange(ref onValueChange, next, seen) != seen); }
        remove { Action<TValue>? seen, next; do { seen = onValueChange; next = seen - value; } while (Interlocked.CompareExchange(ref onValueChange, next, seen) != seen); }
    }

    /// <summary>Loads on first use (without clamping: a stored value out of range is used as stored).</summary>
    public TValue Read()
    {
        if (!valueLoaded)
        {
            value = customLoad(key, DefaultValue);
            valueLoaded = true;
        }
        return value;
    }

    /// <summary>
    /// Clamps, keeps the value in memory and tells the listeners; the store sees it at the next save. A number
    /// that is not finite (NaN, an infinity) cannot be stored or clamped: it is refused with a warning and the
    /// previous value is kept, without a change event.
    /// </summary>
    public void Assign(TValue newValue)
    {
        if (!IsFinite(newValue))
        {
            // Not loaded: the stored value stays, and reading it here must not make the next save write it.
            Log.Warning($"The setting \"{key}\" cannot take {newValue}; it keeps {(valueLoaded ? value : "its stored value")}.");
            return;
        }
        valueLoaded = true;
        value = rationale is null ? newValue : rationale(newValue);
        onValueChange?.Invoke(value);
    }

    /// <summary>Writes only a value that was read or assigned, so an untouched key stays as it is in the store.</summary>
    public void Save()
    {
        if (valueLoaded) customSave(key, value);
    }

    public void Invalidate() => valueLoaded = false;

    private static bool IsFinite(TValue v) => v switch
    {
        float f => float.IsFinite(f),
        double d => double.IsFinite(d),
        _ => true,
    };

    public void Remove()
    {
        customRemove(key);
        Invalidate();
    }

    /// <summary>Leaves the save-all signal: an owner that is gone must not write into the next run's store.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        ZrPlayerPrefVariable.SaveAllEvent -= Save;
        GC.SuppressFinalize(this);
    }

    public static implicit operator TValue(ZrPlayerPrefVariable<TKey, TValue> variable) => variable.Read();

    public override string ToString() => Read() switch
    {
        null => "",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        var v => v.ToString() ?? "",
    };
}

/// <summary>A component that keeps one JSON value in the preference store under its own key.</summary>
public interface IZrPrefsSavable
{
    string PrefKey { get; }

    /// <summary>The object written as JSON at each save; null writes nothing.</summary>
    object? DataToSave { get; }

    /// <summary>The stored text, or null when the key is absent.</summary>
    void RecoverData(string? json);
}
