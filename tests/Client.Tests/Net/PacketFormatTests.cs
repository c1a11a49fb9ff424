/*
 * Pins the binary packet formats and the byte helpers beneath them by comparing against
 * hand-written hex. Packets are built by PackUtil and NetSerializeUtil, written and read back by
 * NetworkChannelHelper, framed for WebSocket by PacketFraming, and decoded from HTTP bodies by
 * UnpackUtil. The formats differ: client packets carry a content length that server packets lack,
 * and the HTTP form uses four-byte length and id fields. Tests that touch the static transaction
 * counter or capture the log sit in PacketStateTests, which joins a shared collection.
 */
using Game;
using GameHall.Framework.Network;
using GameHall.Framework;
using GameHall.Tests.Support;

namespace GameHall.Tests.Net;

public class PacketFormatTests
{
    /// <summary>
    /// The header's PacketLength is content plus 10, for the 8-byte transaction id and 2-byte
    /// message id. It is not the number that goes on the wire, which also counts the content length
    /// field.
    /// </summary>
    private static NetMessage ClientMessage(long transId, int msgId, byte[] content) =>
        new(new CSPacketHeader { TransId = transId, MsgId = msgId, PacketLength = content.Length + 10 }, content);

    [Fact]
    public void ClientPacketHasTheSeventeenByteLayout()
    {
        // The layout is length (2 bytes), transaction id (8), message id (2), content length (2),
        // content. The leading 0x000F is 15 = 8 + 2 + 2 + 3, so it leaves out its own two bytes;
        // Pack returns the same packet without them.
        NetMessage msg = ClientMessage(1, 2, Hex.Bytes("C0 C1 C2"));
        byte[] expected = Hex.Bytes("00 0F 00 00 00 00 00 00 00 01 00 02 00 03 C0 C1 C2");

        Assert.Equal(expected, PackUtil.PackWithLength(msg));
        Assert.Equal(expected[2..], PackUtil.Pack(msg));
        var stream = new MemoryStream();
        Assert.True(new NetworkChannelHelper().Serialize(msg, stream));
        Assert.Equal(expected, stream.ToArray());
    }

    [Theory]
    [InlineData("000A 0000000000000007 00C9", "", 7L, 201)]
    [InlineData("000C 7FFFFFFFFFFFFFFF FFFF BEEF", "BEEF", long.MaxValue, 65535)]
    [InlineData("0011 FFFFFFFFFFFFFFFF 00CA 08011203312E30", "08011203312E30", -1L, 202)]
    public void ServerPacketsDecodeOverTcpFraming(string header, string content, long transId, int msgId)
    {
        var helper = new NetworkChannelHelper();
        // A server header is 12 bytes: length, transaction id, message id. The third row's header
        // text also holds its content, so the slice cuts that off. There 0x0011 is 17, and 17 - 10
        // gives the 7 content bytes expected.
        byte[] head = Hex.Bytes(header)[..12];
        PacketHeaderBase decoded = helper.DeserializePacketHeader(new MemoryStream(head), out object? headerError);
        Assert.Null(headerError);
        Assert.IsType<SCPacketHeader>(decoded);
        Assert.Equal(transId, decoded.TransId);
        Assert.Equal(msgId, decoded.MsgId);
        Assert.Equal(Hex.Bytes(content).Length, decoded.ContentLength);

        // Content arrives as its own buffer, read from position 0.
        NetMessage? msg = helper.DeserializePacket(decoded, new MemoryStream(Hex.Bytes(content)), out object? packetError);
        Assert.Null(packetError);
        Assert.NotNull(msg);
        Assert.Equal(Hex.Bytes(content), msg.content);
        Assert.Equal(msgId, msg.Id);
        Assert.Equal(transId, msg.TransId);
    }

    [Fact]
    public void ServerLengthBelowTenFailsAsADecodingError()
    {
        var helper = new NetworkChannelHelper();
        // A length of 9 gives 9 - 10 = -1 content bytes. Decoding the header lets this through;
        // the exception comes only when the packet is decoded from it.
        PacketHeaderBase header = helper.DeserializePacketHeader(new MemoryStream(Hex.Bytes("0009 0000000000000001 0001")), out _);
        Assert.Equal(-1, header.ContentLength);
        Assert.Throws<InvalidDataException>(() => helper.DeserializePacket(header, new MemoryStream(), out _));
    }

    [Fact]
    public void ShortSourcesFailWithEndOfStream()
    {
        var helper = new NetworkChannelHelper();
        // Both sources are one byte short: 11 of the 12 header bytes, then 3 of the 14 - 10 = 4
        // content bytes.
        Assert.Throws<EndOfStreamException>(() => helper.DeserializePacketHeader(new MemoryStream(new byte[11]), out _));
        var header = new SCPacketHeader { MsgId = 1, PacketLength = 14 };
        Assert.Throws<EndOfStreamException>(() => helper.DeserializePacket(header, new MemoryStream(new byte[3]), out _));
    }

    // WebSocket messages go through the framework's framing, the one the channel runs.

    [Fact]
    public void WebSocketContentIsTheLastContentLengthBytes()
    {
        // Length 0x000C means 12 - 10 = 2 content bytes, yet four follow the header. Content is
        // counted from the end of the message, so AAAA is passed over and BBCC is taken.
        byte[] message = Hex.Bytes("000C 0000000000000005 00CB AAAA BBCC");
        var msg = Assert.IsType<NetMessage>(PacketFraming.DecodeMessage(new NetworkChannelHelper(), message));
        Assert.Equal(Hex.Bytes("BBCC"), msg.content);
        Assert.Equal(203, msg.Id);
        Assert.Equal(5, msg.TransId);
    }

    [Fact]
    public void EmptyWebSocketMessageIsIgnored() =>
        Assert.Null(PacketFraming.DecodeMessage(new NetworkChannelHelper(), Array.Empty<byte>()));

    /// <summary>
    /// The error code tells which step failed. Ten bytes cannot fill the 12-byte header; in the
    /// other rows the header decodes and the content fails, with lengths of 16 - 10 = 6 and 5 - 10
    /// = -5.
    /// </summary>
    [Theory]
    [InlineData("000C 0000000000000005", NetworkErrorCode.DeserializePacketHeaderError)]        // shorter than a header
    [InlineData("0010 0000000000000005 00CB AA", NetworkErrorCode.DeserializePacketError)]      // header claims 6 content bytes, 1 present
    [InlineData("0005 0000000000000005 00CB", NetworkErrorCode.DeserializePacketError)]         // length below the id bytes
    public void MalformedWebSocketMessagesFail(string hex, NetworkErrorCode code)
    {
        var e = Assert.Throws<PacketFramingException>(() => PacketFraming.DecodeMessage(new NetworkChannelHelper(), Hex.Bytes(hex)));
        Assert.Equal(code, e.Code);
    }

    /// <summary>
    /// This form has a 16-byte header: length (4), transaction id (8), message id (4). The decoded
    /// PacketLength is the length less 12, so 20 gives 8 and 1000 gives 988. Subtracting 12 from
    /// int.MinValue in 32 bits would wrap to a large positive number, hence that row.
    /// </summary>
    [Theory]
    [InlineData("0000000C 0000000000000001 00000001 AABBCCDD", -1, null)]      // length 12: nothing
    [InlineData("00000014 0000000000000001 000000CA AABBCCDD", 8, "AABBCCDD")] // length 20: 4 content bytes
    [InlineData("000003E8 0000000000000009 FFFFFFFF", 988, "")]               // content is what follows, whatever the length says
    [InlineData("80000000 0000000000000001 00000001 AA", -1, null)]           // int.MinValue must not wrap round
    [InlineData("00000014 0000000000000001 000000", -1, null)]                // 15 bytes: too short
    public void HttpBorneFormDecodes(string hex, int packetLength, string? content)
    {
        NetMessage? msg = UnpackUtil.UnpackMessage(Hex.Bytes(hex));
        if (content == null)
        {
            Assert.Null(msg);
            return;
        }
        Assert.NotNull(msg);
        Assert.IsType<SCPacketHeader>(msg.headerBase);
        Assert.Equal(packetLength, msg.headerBase.PacketLength);
        Assert.Equal(Hex.Bytes(content), msg.content);
        Assert.Null(UnpackUtil.UnpackMessage(null));
    }

    [Fact]
    public void ReadersAreUnsignedForTwoBytesAndSignedOtherwise()
    {
        // The third byte is ignored: a reader takes its own width from the start of the array and
        // accepts longer input, while shorter input throws.
        Assert.Equal(65535, ByteUtil.ByteArrayToInt2(Hex.Bytes("FF FF 00")));
        Assert.Equal(-1, ByteUtil.ByteArrayToInt4(Hex.Bytes("FF FF FF FF")));
        Assert.Equal(-1L, ByteUtil.ByteArrayToLong(Hex.Bytes("FFFFFFFFFFFFFFFF")));
        Assert.Equal(0x0102030405060708L, ByteUtil.ByteArrayToLong(Hex.Bytes("0102030405060708")));
        Assert.Throws<IndexOutOfRangeException>(() => ByteUtil.ByteArrayToInt2(new byte[1]));
        Assert.Throws<IndexOutOfRangeException>(() => ByteUtil.ByteArrayToInt4(new byte[3]));
        Assert.Throws<IndexOutOfRangeException>(() => ByteUtil.ByteArrayToLong(new byte[7]));
    }

    [Fact]
    public void WritersAreBigEndianAndDropHighBits()
    {
        // Only the low 16 bits survive, so 0x123456 becomes 34 56. Callers must check the range
        // first if the upper bits matter.
        Assert.Equal(Hex.Bytes("3456"), ByteUtil.IntTo2ByteArray(0x123456));
        Assert.Equal(Hex.Bytes("FFFFFFFE"), ByteUtil.IntTo4ByteArray(-2));
        Assert.Equal(Hex.Bytes("0000000000000102"), ByteUtil.LongToByteArray(258));
        Assert.Equal(Hex.Bytes("0102 03"), ByteUtil.CombineBytes(Hex.Bytes("01"), Array.Empty<byte>(), Hex.Bytes("02 03")));
    }

    [Fact]
    public void GzipRoundTrips()
    {
        // The pattern repeats after 251 bytes, so the input spans many cycles without being
        // constant. 1F 8B is the gzip signature, and input lacking it must throw rather than come
        // back as it was.
        byte[] pcm = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7 % 251)).ToArray();
        byte[] packed = ByteUtil.CompressBytes(pcm);
        Assert.Equal(Hex.Bytes("1F8B"), packed[..2]);
        Assert.Equal(pcm, ByteUtil.Decompress(packed));
        Assert.Empty(ByteUtil.Decompress(ByteUtil.CompressBytes(Array.Empty<byte>())));
        Assert.Throws<InvalidDataException>(() => ByteUtil.Decompress(Hex.Bytes("00 01 02 03")));
    }

    [Fact]
    public void HeaderValidityAndClear()
    {
        // Length 10 is the smallest valid one: just the two ids and no content. Clear sets both
        // ids to -1, because 0 could pass for a real value.
        var header = new CSPacketHeader { MsgId = 1, TransId = 5, PacketLength = 10 };
        Assert.True(header.IsValid);
        Assert.Equal(0, header.ContentLength);
        Assert.Equal(10, header.PacketHeadPartLength);
        header.Clear();
        Assert.Equal((-1, -1L, 0), (header.MsgId, header.TransId, header.PacketLength));
        Assert.False(header.IsValid);
    }
}

/// <summary>
/// These tests read and write process-wide state, the transaction counter among it. xUnit does not
/// run classes of one collection in parallel with each other, so ids and log lines do not get mixed
/// between them.
/// </summary>
[Collection(ProcessStatics.Name)]
public class PacketStateTests
{
    [Fact]
    public void TransactionIdsStartAtOneAndWrapAfterOneTrillion()
    {
        // The counter outlives the test, so it is put back in the finally block even when an
        // assertion fails.
        long saved = PackUtil.msgTrancId;
        try
        {
            PackUtil.msgTrancId = 1;
            Assert.Equal(1, PackUtil.GenMsgTransactionId());
            Assert.Equal(2, PackUtil.GenMsgTransactionId());
            // The field holds the next id to hand out. The maximum itself is therefore still
            // issued, and the wrap to 1 shows only on the following call.
            PackUtil.msgTrancId = PackUtil.MaxTransactionId;
            Assert.Equal(PackUtil.MaxTransactionId, PackUtil.GenMsgTransactionId());
            Assert.Equal(1, PackUtil.GenMsgTransactionId());
        }
        finally
        {
            PackUtil.msgTrancId = saved;
        }
    }

    [Fact]
    public void EveryOutgoingMessageTakesTheNextId()
    {
        // Two calls in a row must yield adjacent ids, which holds only while nothing else takes
        // one in between. Null content becomes an empty array, and one content byte gives
        // PacketLength 1 + 10 = 11.
        NetMessage first = NetSerializeUtil.GetCSNetMsg(3, new byte[] { 1 });
        NetMessage second = NetSerializeUtil.GetCSNetMsg(3, null);
        Assert.Equal(first.TransId + 1, second.TransId);
        Assert.Equal(11, first.headerBase.PacketLength);
        Assert.Equal(PacketType.ClientToServer, first.headerBase.PacketType);
        Assert.Empty(second.content);
    }

    [Theory]
    [InlineData(65536, 0, "16-bit id field")]
    [InlineData(-1, 0, "16-bit id field")]
    [InlineData(3, PackUtil.MaxClientContentLength + 1, "at most 65523")]
    public void MessagesTheFieldsCannotCarryAreRefused(int msgId, int contentLength, string reason)
    {
        // A refused message must not use up an id, so the range checks have to come before the
        // counter moves. The content limit is 65535 - 12 = 65523, the 12 being both ids and the
        // content length field.
        long before = PackUtil.msgTrancId;
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => NetSerializeUtil.GetCSNetMsg(msgId, new byte[contentLength]));
        Assert.Contains(reason, error.Message);
        Assert.Equal(before, PackUtil.msgTrancId);

        // Built by hand past the check, the helper still refuses it and writes nothing.
        var msg = new NetMessage(new CSPacketHeader { MsgId = msgId, TransId = 1 }, new byte[contentLength]);
        using var log = new CapturedLog();
        var stream = new MemoryStream();
        // Serialize reports the refusal by returning false and logging the same text that the
        // exception carried. An empty stream shows that no partial packet was left behind.
        Assert.False(new NetworkChannelHelper().Serialize(msg, stream));
        Assert.Equal(0, stream.Length);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message == error.Message);
    }

    [Fact]
    public void LargestClientMessageStillFits()
    {
        // Both 16-bit limits are met at once. The length field reads 65523 + 12 = 65535, and its
        // own two bytes come on top in the array size.
        NetMessage msg = NetSerializeUtil.GetCSNetMsg(65535, new byte[PackUtil.MaxClientContentLength]);
        byte[] packet = PackUtil.PackWithLength(msg);
        Assert.Equal(65535 + 2, packet.Length);
        Assert.Equal(65535, ByteUtil.ByteArrayToInt2(packet));
    }

    [Fact]
    public void AbsentPacketAndForeignHeaderAreLoggedWarnings()
    {
        using var log = new CapturedLog();
        var helper = new NetworkChannelHelper();
        Assert.False(helper.Serialize(null, new MemoryStream()));
        Assert.Null(helper.DeserializePacket(new CSPacketHeader { MsgId = 1, PacketLength = 10 }, new MemoryStream(), out _));
        Assert.Null(helper.DeserializePacket(null, new MemoryStream(), out _));
        // Comparing the whole list fixes the order of the warnings and rules out extra lines. A
        // client header handed to the decoder is treated like a null one: a warning and a null
        // result, with no exception.
        Assert.Equal(
            new[] { (LogLevel.Warning, "Packet is invalid."), (LogLevel.Warning, "Packet header is invalid."), (LogLevel.Warning, "Packet header is invalid.") },
            log.Lines);
    }
}
