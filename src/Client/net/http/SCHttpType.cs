namespace Game;

/// <summary>The kind of an HTTP answer, the <c>type</c> of <see cref="SCHttp"/>.</summary>
public enum SCHttpType
{
    Ok = 0,
    Error = 1,
    TcpProtobufResponse = 2,
    VoiceResponse = 3,
}
