using GameHall.Engine;

namespace GameHall.Framework;

/// <summary>
/// The step that the data table, configuration and localization components share: load an asset through the
/// resource component, hand its content to a reader, and report the outcome on the event pool.
/// </summary>
public static class AssetReader
{
    /// <summary>Reads loaded content; returns null when it was read, else the reason it could not be.</summary>
    public delegate string? ReadContent(object content);

    /// <summary>
    /// Loads <paramref name="assetName"/> with <paramref name="priority"/>; when it arrives, <paramref name="read"/>
    /// gets its content (the bytes of a text asset, or the loaded object itself) and the success or failure event
    /// is fired with the asset name and <paramref name="userData"/>. A load that fails fires the failure event
    /// with the loader's message.
    /// </summary>
    public static void Read(
        string assetName,
        int priority,
        object? userData,
        ReadContent read,
        Func<string, float, object?, GameEventArgs> success,
        Func<string, string, object?, GameEventArgs> failure)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        ArgumentNullException.ThrowIfNull(read);
        var callbacks = new LoadAssetCallbacks(
            (name, asset, duration, data) =>
            {
                string? error;
                try { error = read(asset is TextAsset text ? text.Bytes : asset); }
                catch (Exception e) { error = e.Message; }
                Fire(error == null ? success(name, duration, data) : failure(name, error, data));
            },
            (name, status, message, data) => Fire(failure(name, $"{status}: {message}", data)));
        var resource = FrameworkComponents.Get<ResourceComponent>();
        if (resource != null) resource.LoadAsset(assetName, null, priority, callbacks, userData);
        else FrameworkModules.Get<ResourceManager>().LoadAsset(assetName, null, priority, callbacks, userData);
    }

    private static void Fire(GameEventArgs e) => FrameworkModules.Get<EventManager>().Pool.Fire(null, e);
}
