using System.Text;
using Com.Game.Proto;
using Game;

namespace GameHall.Fuzz;

/// <summary>
/// Feeds one input to every decoder of server bytes. Each may fail only with its documented errors;
/// anything else escapes and is a finding. A message that parses must encode and parse back to itself.
/// </summary>
public static class WireTarget
{
    private static readonly NetworkChannelHelper s_Helper = new();

    public static void Run(byte[] data)
    {
        _ = UnpackUtil.UnpackMessage(data);

        try
        {
            PacketHeaderBase header = s_Helper.DeserializePacketHeader(new MemoryStream(data, false), out _);
            byte[] rest = data.Length > 12 ? data[12..] : Array.Empty<byte>();
            _ = s_Helper.DeserializePacket(header, new MemoryStream(rest, false), out _);
        }
        catch (EndOfStreamException) { }
        catch (InvalidDataException) { }

        try
        {
            _ = s_Helper.DeserializeWebSocketMessage(data);
        }
        catch (InvalidDataException) { }

        foreach (Type type in GameProto.MessageTypes)
        {
            GameMessage message;
            try
            {
                message = (GameMessage)NetSerializeUtil.DeserializeSC(type, data);
            }
            catch (IOException)
            {
                continue;
            }
            object again = NetSerializeUtil.DeserializeSC(type, message.ToByteArray());
            if (!message.Equals(again)) throw new InvalidOperationException($"{type.Name} does not round-trip.");
            _ = message.ToString();
        }

        try
        {
            _ = SCVersionResourceCheck.ParseFromJson(Encoding.UTF8.GetString(data));
        }
        catch (IOException) { }
    }
}
