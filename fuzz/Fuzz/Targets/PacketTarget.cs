using Game;
using GameHall.Framework.Network;

namespace GameHall.Fuzz;

/// <summary>
/// The packet forms the client reads: the client's unpacking of TCP and HTTP-borne packets, and the framework's
/// framing as the channel runs it (the TCP header then body steps, and one WebSocket message).
/// </summary>
public sealed class PacketTarget : IFuzzTarget
{
    private static readonly NetworkChannelHelper s_Helper = new();

    public string Name => "packets";

    public string Decoders => "UnpackUtil.UnpackMessage, PacketFraming (TCP header and body, WebSocket message)";

    public void Run(byte[] data)
    {
        _ = UnpackUtil.UnpackMessage(data);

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
    }
}
