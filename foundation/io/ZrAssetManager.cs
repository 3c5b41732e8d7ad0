using System.Collections;
using Engine;

namespace Zr;

/// <summary>
/// Loads resources by path asynchronously and hands each to its callback with the path that was asked for,
/// so a requester can drop answers to requests it has since replaced. One instance; callbacks run on the
/// main thread.
/// </summary>
public class ZrAssetManager : Behaviour
{
    public enum AssetType
    {
        Generic = 0,
        Texture = 1,
    }

    public delegate void AsyncLoadFinishCallback<T>(string path, T? asset) where T : class;

    public static ZrAssetManager? Instance { get; private set; }

    public static string GetAssetResourcePath(string id, AssetType type) =>
        type == AssetType.Texture ? "ZrTextures/" + id : id;

    protected override void OnCreate()
    {
        if (Instance.Alive() && Instance != this)
        {
            Log.Error("Anotherf ZrAssetManager is spawned. This is not allowed");
            DestroyImmediate(this);
            return;
        }
        // The engine has no loading-priority switch; loads already run off the frame on the desktop host.
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Calls back once with the path and the asset, or with null when there is no resource of type T there.
    /// Without a live instance the callback gets null at once, so no requester waits forever.
    /// </summary>
    public static void LoadResourceAsync<T>(string path, AsyncLoadFinishCallback<T> callback) where T : class
    {
        ArgumentNullException.ThrowIfNull(callback);
        var instance = Instance;
        if (!instance.Alive() || !instance!.GameObject.ActiveInHierarchy)
        {
            Log.Error($"No active ZrAssetManager to load \"{path}\".");
            callback(path, null);
            return;
        }
        instance.StartSequence(LoadSequence(path, callback));
    }

    private static IEnumerator LoadSequence<T>(string path, AsyncLoadFinishCallback<T> callback) where T : class
    {
        var request = Resources.LoadAsync<T>(path);
        yield return request;
        callback(path, request.Asset as T);
    }
}
