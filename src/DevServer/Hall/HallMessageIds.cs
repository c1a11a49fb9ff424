namespace GameHall.DevServer.Hall;

/// <summary>
/// Message ids of the hall and its games. Each area asks with ids in its own range and answers with the
/// request's id + 200; the top of each answer range holds the server's pushes, which have no request.
/// </summary>
public static class HallMessageIds
{
    // Account: 3..19.
    public const int CsLogin = 3;
    public const int ScLogin = 203;
    public const int CsGetVerifyCode = 4;
    public const int ScGetVerifyCode = 204;

    // Lobby: 20..34 (235..239 kept for pushes).
    public const int CsPlayerInfo = 20;
    public const int ScPlayerInfo = 220;
    public const int CsGameList = 21;
    public const int ScGameList = 221;
    public const int CsNotices = 22;
    public const int ScNotices = 222;
    public const int CsVoiceJoin = 23;
    public const int ScVoiceJoin = 223;
    public const int CsVoiceLeave = 24;
    public const int ScVoiceLeave = 224;
    public const int PushVoiceMessage = 235;

    // Dice: 40..59, pushes 260..269.
    public const int CsDiceRoomList = 40;
    public const int ScDiceRoomList = 240;
    public const int CsDiceJoin = 41;
    public const int ScDiceJoin = 241;
    public const int CsDiceLeave = 42;
    public const int ScDiceLeave = 242;
    public const int CsDiceBet = 43;
    public const int ScDiceBet = 243;
    public const int PushDiceRoundState = 260;
    public const int PushDiceRoundResult = 261;

    // Gomoku: 70..89, pushes 290..299.
    public const int CsGomokuStart = 70;
    public const int ScGomokuStart = 270;
    public const int CsGomokuMove = 71;
    public const int ScGomokuMove = 271;
    public const int CsGomokuResign = 72;
    public const int ScGomokuResign = 272;
    public const int CsGomokuRematch = 73;
    public const int ScGomokuRematch = 273;
    public const int CsGomokuState = 74;
    public const int ScGomokuState = 274;
    public const int PushGomokuServerMove = 290;
    public const int PushGomokuGameOver = 291;

    /// <summary>Transaction id of a push: no request of the client asked for it.</summary>
    public const long PushTransId = 0;
}
