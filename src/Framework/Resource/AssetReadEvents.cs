/*
 * Carries the outcome of reading a data table, configuration or dictionary asset to event
 * subscribers, in records drawn from ReferencePool. A sealed type's static Create calls Fill in
 * its abstract base, which acquires a record of that exact type and writes the payload; Clear
 * wipes the payload again. The success base holds the load time, the failure base an error text.
 * The sealed types add only their own id and Create, so the id is what tells one kind of read from
 * another.
 */
namespace GameHall.Framework;

/// <summary>
/// An asset that a component was asked to read (a data table, a configuration, a dictionary) has been loaded
/// and read. Fired on the event pool, so it arrives in the event module's next update.
/// </summary>
public abstract class AssetReadSuccessEventArgs : GameEventArgs
{
    public string AssetName { get; private set; } = string.Empty;

    /// <summary>Seconds the asset took to load.</summary>
    public float Duration { get; private set; }

    /// <summary>
    /// The object the caller gave when it asked for the read, handed back untouched so that a
    /// subscriber can recognise its own request.
    /// </summary>
    public object? UserData { get; private set; }

    /// <summary>
    /// T is the concrete event type, so the pool returns that type and Create needs no cast. The
    /// payload setters are private to this base, which is why filling happens here and not in the
    /// sealed types. A payload property added later must be set here and reset in Clear.
    /// </summary>
    protected static T Fill<T>(string assetName, float duration, object? userData) where T : AssetReadSuccessEventArgs, new()
    {
        var e = ReferencePool.Acquire<T>();
        e.AssetName = assetName;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    /// <summary>
    /// Dropping UserData keeps an idle record from holding the caller's object in memory. A
    /// subscriber that needs the values later must copy them, not keep the record.
    /// </summary>
    public override void Clear()
    {
        AssetName = string.Empty;
        Duration = 0f;
        UserData = null;
    }
}

/// <summary>An asset that a component was asked to read did not load, or its content could not be read.</summary>
public abstract class AssetReadFailureEventArgs : GameEventArgs
{
    public string AssetName { get; private set; } = string.Empty;
    public string ErrorMessage { get; private set; } = string.Empty;
    public object? UserData { get; private set; }

    protected static T Fill<T>(string assetName, string errorMessage, object? userData) where T : AssetReadFailureEventArgs, new()
    {
        var e = ReferencePool.Acquire<T>();
        e.AssetName = assetName;
        // A null message becomes empty, so subscribers can use ErrorMessage without a null check.
        e.ErrorMessage = errorMessage ?? string.Empty;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        AssetName = string.Empty;
        ErrorMessage = string.Empty;
        UserData = null;
    }
}

public sealed class LoadDataTableSuccessEventArgs : AssetReadSuccessEventArgs
{
    /// <summary>
    /// Taken from the runtime Type object once per process. The number can differ between runs, so
    /// use it for subscribing and never save or send it.
    /// </summary>
    public static readonly int EventId = typeof(LoadDataTableSuccessEventArgs).GetHashCode();
    public override int Id => EventId;
    public static LoadDataTableSuccessEventArgs Create(string assetName, float duration, object? userData) => Fill<LoadDataTableSuccessEventArgs>(assetName, duration, userData);
}

public sealed class LoadDataTableFailureEventArgs : AssetReadFailureEventArgs
{
    public static readonly int EventId = typeof(LoadDataTableFailureEventArgs).GetHashCode();
    public override int Id => EventId;
    /// <summary>
    /// Its signature fits the failure delegate of AssetReader.Read, which calls it with the asset
    /// name, the reason and the user data.
    /// </summary>
    public static LoadDataTableFailureEventArgs Create(string assetName, string errorMessage, object? userData) => Fill<LoadDataTableFailureEventArgs>(assetName, errorMessage, userData);
}

public sealed class LoadConfigSuccessEventArgs : AssetReadSuccessEventArgs
{
    public static readonly int EventId = typeof(LoadConfigSuccessEventArgs).GetHashCode();
    public override int Id => EventId;
    public static LoadConfigSuccessEventArgs Create(string assetName, float duration, object? userData) => Fill<LoadConfigSuccessEventArgs>(assetName, duration, userData);
}

public sealed class LoadConfigFailureEventArgs : AssetReadFailureEventArgs
{
    public static readonly int EventId = typeof(LoadConfigFailureEventArgs).GetHashCode();
    public override int Id => EventId;
    public static LoadConfigFailureEventArgs Create(string assetName, string errorMessage, object? userData) => Fill<LoadConfigFailureEventArgs>(assetName, errorMessage, userData);
}

public sealed class LoadDictionarySuccessEventArgs : AssetReadSuccessEventArgs
{
    public static readonly int EventId = typeof(LoadDictionarySuccessEventArgs).GetHashCode();
    public override int Id => EventId;
    public static LoadDictionarySuccessEventArgs Create(string assetName, float duration, object? userData) => Fill<LoadDictionarySuccessEventArgs>(assetName, duration, userData);
}

public sealed class LoadDictionaryFailureEventArgs : AssetReadFailureEventArgs
{
    public static readonly int EventId = typeof(LoadDictionaryFailureEventArgs).GetHashCode();
    public override int Id => EventId;
    public static LoadDictionaryFailureEventArgs Create(string assetName, string errorMessage, object? userData) => Fill<LoadDictionaryFailureEventArgs>(assetName, errorMessage, userData);
}
