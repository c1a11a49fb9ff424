namespace Game;

/// <summary>The kind of an HTTP request, carried as its user data so the answer can be told apart.</summary>
public enum CSHttpType
{
    /// <summary>The version check procedure's own request; the bridge leaves its answers alone.</summary>
    LocalResourceVersion = 0,
    HttpProtobuf = 1,
    OtherGameServer = 2,
    OtherVoiceServer = 3,
}
