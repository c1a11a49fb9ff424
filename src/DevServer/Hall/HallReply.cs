using Google.Protobuf;

namespace GameHall.DevServer.Hall;

/// <summary>One message a hall request makes: its answer, or a push that follows the answer.</summary>
public readonly record struct HallReply(int MsgId, IMessage Message);
