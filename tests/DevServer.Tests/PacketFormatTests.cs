/*
 * Pins the packet layouts of PacketFormat against hand-written bytes and checks that
 * ClientPacketReader cuts a stream into the right packets. Integers are big-endian, and a client
 * packet carries a second length for its content, which a server packet lacks. Malformed client
 * input must raise BadPacketException with a telling message. The reader's input comes from
 * RawClient's separate encoder, so a mistake in PacketFormat cannot hide itself there.
 */
using GameHall.DevServer.Wire;

namespace GameHall.Tests.DevServer;

public class PacketFormatTests
{
    [Fact]
    public void Client_packet_layout_matches_the_known_bytes()
    {
        // The leading 0x0F is 15 = 8 (TransId) + 2 (MsgId) + 2 (content length) + 3 (content); it
        // leaves out its own two bytes.
        byte[] wire = [0x00, 0x0F, 0, 0, 0, 0, 0, 0, 0, 0x01, 0x00, 0x02, 0x00, 0x03, 0xC0, 0xC1, 0xC2];

        Assert.Equal(wire, PacketFormat.EncodeClientPacket(1, 2, [0xC0, 0xC1, 0xC2]));
        var packet = PacketFormat.DecodeClientPacket(wire);
        Assert.Equal((1L, 2), (packet.TransId, packet.MsgId));
        Assert.Equal(new byte[] { 0xC0, 0xC1, 0xC2 }, packet.Content.ToArray());
    }

    /// <summary>
    /// In turn: 13 bytes, one short of the 14-byte header; a length of 13 with 12 bytes following;
    /// a content length of 1 with no content.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x00, 0x0C, 0, 0, 0, 0, 0, 0, 0, 0x01, 0x00, 0x02, 0x00 }, "shorter than")]
    [InlineData(new byte[] { 0x00, 0x0D, 0, 0, 0, 0, 0, 0, 0, 0x01, 0x00, 0x02, 0x00, 0x00 }, "does not match the")]
    [InlineData(new byte[] { 0x00, 0x0C, 0, 0, 0, 0, 0, 0, 0, 0x01, 0x00, 0x02, 0x00, 0x01 }, "content length 1")]
    public void Malformed_client_packets_are_refused_with_a_reason(byte[] bytes, string reason)
    {
        var error = Assert.Throws<BadPacketException>(() => PacketFormat.DecodeClientPacket(bytes));
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void Server_packet_length_counts_ids_and_content_and_empty_content_is_00_0A()
    {
        Assert.Equal(new byte[] { 0x00, 0x0A, 0, 0, 0, 0, 0, 0, 0, 0x07, 0x00, 0xCB },
            PacketFormat.EncodeServerPacket(7, 203, []));
        // The largest values fill each field: 10 + 65525 content bytes gives length 65535, and -1
        // is eight FF bytes.
        var full = PacketFormat.EncodeServerPacket(-1, 65535, new byte[PacketFormat.MaxServerContent]);
        Assert.Equal(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF }, full[..12]);
    }

    /// <summary>
    /// MsgId must be 1 to 65535; 65526 content bytes plus 10 would need a length of 65536, too big
    /// for 16 bits.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(65536, 0)]
    [InlineData(1, 65526)]
    public void Server_packets_the_format_cannot_carry_are_refused(int msgId, int contentLength)
    {
        Assert.ThrowsAny<ArgumentException>(() => PacketFormat.EncodeServerPacket(1, msgId, new byte[contentLength]));
    }

    [Fact]
    public void Http_borne_server_packet_has_32_bit_length_and_id()
    {
        // The leading length is the whole body: a reader subtracting 12 is left with a positive length.
        Assert.Equal(new byte[] { 0, 0, 0, 20, 0, 0, 0, 0, 0, 0, 0, 9, 0, 0, 0, 203, 1, 2, 3, 4 },
            PacketFormat.EncodeHttpServerPacket(9, 203, [1, 2, 3, 4]));
        // The header alone: 4 (length) + 8 (TransId) + 4 (MsgId).
        Assert.Equal(16, PacketFormat.EncodeHttpServerPacket(9, 201, []).Length);
    }

    /// <summary>
    /// Size 1 splits even the two-byte length, while 4096 exceeds the 114 bytes sent, so packets
    /// can arrive together.
    /// </summary>
    public static readonly TheoryData<int> ChunkSizes = new() { 1, 3, 14, 4096 };

    [Theory]
    [MemberData(nameof(ChunkSizes))]
    public async Task Reader_frames_packets_however_the_bytes_arrive(int chunk)
    {
        byte[] bytes = [.. RawClient.ClientPacket(1, 1, 0x08, 0x01), .. RawClient.ClientPacket(2, 100), .. RawClient.ClientPacket(3, 3, new byte[70])];
        var reader = new ClientPacketReader(new ChunkedStream(bytes, chunk));

        // Null marks a stream that ended between packets, which is a normal end.
        var packets = new List<ClientPacket>();
        while (await reader.ReadAsync(CancellationToken.None) is { } p) packets.Add(p);

        Assert.Equal(new[] { (1L, 1, 2), (2L, 100, 0), (3L, 3, 70) }, packets.Select(p => (p.TransId, p.MsgId, p.Content.Length)));
        Assert.Equal(bytes.Length, reader.BytesRead);
    }

    /// <summary>
    /// In turn: half a length field; a length of 11, less than the ids and content length need; 14
    /// bytes promised but 13 present.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x00 }, "inside a frame length")]
    [InlineData(new byte[] { 0x00, 0x0B, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, "below 12")]
    [InlineData(new byte[] { 0x00, 0x0E, 0, 0, 0, 0, 0, 0, 0, 1, 0, 1, 0, 2, 0x08 }, "inside a frame of 14")]
    public async Task Reader_refuses_broken_streams(byte[] bytes, string reason)
    {
        var reader = new ClientPacketReader(new MemoryStream(bytes));
        var error = await Assert.ThrowsAsync<BadPacketException>(async () => await reader.ReadAsync(CancellationToken.None));
        Assert.Contains(reason, error.Message);
    }

    /// <summary>Hands out at most a few bytes per read, as a slow network does.</summary>
    private sealed class ChunkedStream(byte[] data, int chunk) : MemoryStream(data)
    {
        /// <summary>
        /// Min keeps the slice valid when the caller's buffer is smaller than the chunk.
        /// </summary>
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            base.ReadAsync(buffer[..Math.Min(buffer.Length, chunk)], cancellationToken);
    }
}
