using Google.Protobuf;

namespace GameHall.DevServer.Wire;

/// <summary>Decodes packet contents as proto2 messages, required fields included.</summary>
public static class ProtoContent
{
    /// <summary>
    /// The message in <paramref name="content"/>; content that does not decode, or lacks a required
    /// field, throws <see cref="BadPacketException"/> naming the message type.
    /// </summary>
    public static T Parse<T>(MessageParser<T> parser, ReadOnlySpan<byte> content) where T : IMessage<T>
    {
        T message;
        try
        {
            message = parser.ParseFrom(content);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new BadPacketException($"content of {content.Length} bytes is no valid {typeof(T).Name}: {e.Message}", e);
        }
        if (!message.IsInitialized())
            throw new BadPacketException($"{typeof(T).Name} lacks a required field");
        return message;
    }
}
