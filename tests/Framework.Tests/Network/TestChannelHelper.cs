/*
 * Implements a packet format whose two directions differ, so what Serialize writes cannot be fed
 * back to the deserializers. Receiving takes two steps: DeserializePacketHeader turns 12 bytes
 * into a TestHeader, and DeserializePacket uses its ContentLength to read and check the rest.
 * Initialize must have stored the channel before SendHeartBeat is called. The counters let a test
 * see which callbacks ran and how often.
 */
using System.Buffers.Binary;
using GameHall.Framework.Network;
using Google.Protobuf;

namespace GameHall.Tests.Network;

/// <summary>A packet of the game channel's layout: message id, transaction id, protocol-buffers content.</summary>
public sealed class TestPacket : Packet
{
    public TestPacket(int msgId, long transId, byte[] content)
    {
        MsgId = msgId;
        TransId = transId;
        Content = content;
    }

    public int MsgId { get; }
    public long TransId { get; }
    public byte[] Content { get; }
    public override int Id => MsgId;
}

public sealed class TestHeader : IPacketHeader
{
    public int PacketLength { get; init; }
    public long TransId { get; init; }
    public int MsgId { get; init; }
    /// <summary>
    /// The wire length covers the 8-byte transaction id and 2-byte message id but not itself, so a
    /// length of 15 means 5 content bytes. Below 10 this turns negative, which DeserializePacket
    /// rejects.
    /// </summary>
    public int ContentLength => PacketLength - 10;
}

/// <summary>
/// A channel helper written for these tests from the packet layout: client packets are a 2-byte frame
/// length (12 + content), 8-byte transaction id, 2-byte message id, 2-byte content length and the
/// content; server packets a 2-byte length (10 + content), transaction id, message id and content,
/// all big-endian. Content must be well-formed protocol buffers. Heartbeats are message 1.
/// </summary>
public sealed class TestChannelHelper : INetworkChannelHelper
{
    public const int HeartBeatId = 1;
    private long m_NextTransId = 1;

    public INetworkChannel? Channel { get; private set; }
    public int Initialized { get; private set; }
    public int ShutdownCount { get; private set; }
    public int Prepared { get; private set; }
    public int HeartbeatsSent { get; private set; }
    public bool CanSendHeartbeat { get; set; }
    /// <summary>
    /// The size of the server's header, 2 + 8 + 2. The header Serialize writes is 14 bytes, as it
    /// adds a content length.
    /// </summary>
    public int PacketHeaderLength => 12;

    public void Initialize(INetworkChannel networkChannel)
    {
        Channel = networkChannel;
        Initialized++;
    }

    public void Shutdown() => ShutdownCount++;

    public void PrepareForConnecting() => Prepared++;

    /// <summary>
    /// Returns the value before the increment, so the first id is 1.
    /// </summary>
    public long NextTransId() => m_NextTransId++;

    public bool SendHeartBeat()
    {
        HeartbeatsSent++;
        // The body holds the running count in field 1; it was raised just above, so the first
        // heartbeat carries 1.
        Channel!.Send(new TestPacket(HeartBeatId, NextTransId(), Varint(1, HeartbeatsSent)));
        return true;
    }

    public bool Serialize(Packet packet, Stream destination)
    {
        // The frame length is 12 + content and must fit 16 bits, so 65,523 content bytes is the
        // limit. A larger or foreign packet is refused before anything is written.
        if (packet is not TestPacket p || p.Content.Length > ushort.MaxValue - 12) return false;
        // The frame length leaves out its own 2 bytes: 3 content bytes make a 17-byte array whose
        // length field says 15.
        var bytes = new byte[14 + p.Content.Length];
        BinaryPrimitives.WriteUInt16BigEndian(bytes, (ushort)(12 + p.Content.Length));
        BinaryPrimitives.WriteInt64BigEndian(bytes.AsSpan(2), p.TransId);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(10), (ushort)p.MsgId);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(12), (ushort)p.Content.Length);
        p.Content.CopyTo(bytes, 14);
        destination.Write(bytes);
        return true;
    }

    public IPacketHeader? DeserializePacketHeader(Stream source, out object? customErrorData)
    {
        customErrorData = null;
        Span<byte> bytes = stackalloc byte[12];
        source.ReadExactly(bytes);
        return new TestHeader
        {
            PacketLength = BinaryPrimitives.ReadUInt16BigEndian(bytes),
            TransId = BinaryPrimitives.ReadInt64BigEndian(bytes[2..]),
            MsgId = BinaryPrimitives.ReadUInt16BigEndian(bytes[10..]),
        };
    }

    public Packet? DeserializePacket(IPacketHeader packetHeader, Stream source, out object? customErrorData)
    {
        customErrorData = null;
        var header = (TestHeader)packetHeader;
        if (header.ContentLength < 0) throw new InvalidDataException($"packet length {header.PacketLength} is below 10");
        var content = new byte[header.ContentLength];
        source.ReadExactly(content);
        // Walks the fields only to validate them: malformed content makes the reader throw, so no
        // packet is returned. Tag 0 marks the end, and empty content passes.
        var input = new CodedInputStream(content);
        while (input.ReadTag() != 0) input.SkipLastField();
        return new TestPacket(header.MsgId, header.TransId, content);
    }

    /// <summary>
    /// Builds a message of one field: field 1 with value 300 gives 08 AC 02.
    /// </summary>
    public static byte[] Varint(int field, long value)
    {
        var bytes = new byte[CodedOutputStream.ComputeTagSize(field) + CodedOutputStream.ComputeInt64Size(value)];
        var output = new CodedOutputStream(bytes);
        output.WriteTag(field, WireFormat.WireType.Varint);
        output.WriteInt64(value);
        // Throws if the computed size was larger than what was written, which would leave stray
        // zero bytes at the end.
        output.CheckNoSpaceLeft();
        return bytes;
    }

    /// <summary>
    /// Reads back what Varint builds. The tag is skipped unchecked, so the first field must be a
    /// varint.
    /// </summary>
    public static long ReadVarint(byte[] content)
    {
        var input = new CodedInputStream(content);
        input.ReadTag();
        return input.ReadInt64();
    }
}
