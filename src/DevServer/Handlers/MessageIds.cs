namespace GameHall.DevServer.Handlers;

/// <summary>The message ids the server itself serves; an answer's id is its request's id + 200.</summary>
public static class MessageIds
{
    public const int CsHeartBeat = 1;
    public const int ScHeartBeat = 201;
    public const int CsVersionResourceCheck = 2;
    public const int ScVersionResourceCheck = 202;
    public const int CsLogin = 3;
    public const int ScLogin = 203;

    public const int ReplyOffset = 200;
}
