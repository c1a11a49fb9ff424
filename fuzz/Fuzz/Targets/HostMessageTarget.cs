using Com.Game.Proto;
using Game;

namespace GameHall.Fuzz;

/// <summary>
/// The protobuf messages the client decodes from the server, the type picked by the first byte. A message that
/// parses must write and parse back to itself, and print.
/// </summary>
public sealed class HostMessageTarget : IFuzzTarget
{
    public string Name => "host-messages";

    public string Decoders => "NetSerializeUtil.DeserializeSC over every GameProto message type";

    public void Run(byte[] data)
    {
        var (mode, rest) = FuzzTargets.Split(data, GameProto.MessageTypes.Count);
        Type type = GameProto.MessageTypes[mode];
        GameMessage message;
        try
        {
            message = (GameMessage)NetSerializeUtil.DeserializeSC(type, rest);
        }
        catch (IOException)
        {
            return;
        }
        object again = NetSerializeUtil.DeserializeSC(type, message.ToByteArray());
        if (!message.Equals(again)) throw new FuzzFindingException($"{type.Name} does not round-trip.");
        _ = message.ToString();
    }
}
