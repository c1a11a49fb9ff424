namespace Game;

/// <summary>URL paths of the HTTP bridge.</summary>
public static class HttpApi
{
    public const string tcp_protobuf = "/tcp_protobuf";
    public const string request_voice = "/request_voice";
}
