using System.Text;
using Com.Game.Proto;
using Game;
using GameHall.Framework.Network;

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

        // The framework's framing, the code the channel runs: the TCP steps, then one WebSocket message.
        try
        {
            var header = PacketFraming.DecodeHeader(s_Helper, data, 0, Math.Min(data.Length, s_Helper.PacketHeaderLength), out _);
            byte[] rest = data.Length > 12 ? data[12..] : Array.Empty<byte>();
            _ = PacketFraming.DecodePacket(s_Helper, header, rest, 0, rest.Length, out _);
        }
        catch (PacketFramingException e) when (e.InnerException is null or EndOfStreamException or InvalidDataException) { }

        try
        {
            _ = PacketFraming.DecodeMessage(s_Helper, data);
        }
        catch (PacketFramingException e) when (e.InnerException is null or EndOfStreamException or InvalidDataException) { }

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
