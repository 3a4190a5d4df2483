using Platform;
using Platform.Resources;

namespace kivPlugin;

/// <summary>
/// An asset that only holds data (a translation, a state). Each one made is known to <see cref="DataAssets"/>
/// while it is alive and not released, so a singleton accessor can find it.
/// </summary>
public abstract class DataAsset : Asset
{
    protected DataAsset() => DataAssets.Register(this);
}

/// <summary>The data assets alive in the process, held weakly.</summary>
public static class DataAssets
{
    private static readonly object Gate = new();
    private static readonly List<WeakReference<DataAsset>> Loaded = [];

    internal static void Register(DataAsset asset)
    {
        lock (Gate)
        {
            Loaded.Add(new WeakReference<DataAsset>(asset));
        }
    }

    /// <summary>The loaded assets of that type, oldest first.</summary>
    public static List<T> FindLoaded<T>()
        where T : DataAsset
    {
        var found = new List<T>();
        lock (Gate)
        {
            Loaded.RemoveAll(w => !w.TryGetTarget(out DataAsset? a) || a.isReleased);
            foreach (WeakReference<DataAsset> w in Loaded)
            {
                if (w.TryGetTarget(out DataAsset? a) && a is T t)
                {
                    found.Add(t);
                }
            }
        }

        return found;
    }

    /// <summary>Forgets every asset, so a test starts with none.</summary>
    internal static void ForgetAll()
    {
        lock (Gate)
        {
            Loaded.Clear();
        }
    }
}

/// <summary>
/// The one data asset of a type: found among the loaded ones on first use and kept. With none loaded it logs an
/// error and answers null (the next access looks again); with several it logs an error and keeps the oldest.
/// </summary>
public static class DataAssetSingleton<T>
    where T : DataAsset
{
    private static T? _instance;

    public static T? instance
    {
        get
        {
            if (_instance is { isReleased: false })
            {
                return _instance;
            }

            _instance = null;
            List<T> loaded = DataAssets.FindLoaded<T>();
            if (loaded.Count == 0)
            {
                Log.Error($"[kivPlugin.DataAssetSingleton] no {typeof(T).Name} asset is loaded.");
                return null;
            }

            if (loaded.Count > 1)
            {
                Log.Error($"[kivPlugin.DataAssetSingleton] {loaded.Count} {typeof(T).Name} assets are loaded; the first one is used.");
            }

            _instance = loaded[0];
            return _instance;
        }
    }

    /// <summary>Whether one is kept or could be found, without logging.</summary>
    public static bool isAvailable => _instance is { isReleased: false } || DataAssets.FindLoaded<T>().Count > 0;

    internal static void Forget() => _instance = null;
}
