using Google.Protobuf;

namespace Com.Game.Proto;

/// <summary>
/// Builder of one message type. It writes into a private message; Build hands that message out and
/// any later change copies it first, so built messages never change.
/// </summary>
public abstract class GameBuilder<TMessage, TBuilder> : IMessageBuilder, IBufferMessage
    where TMessage : GameMessage<TMessage, TBuilder>
    where TBuilder : GameBuilder<TMessage, TBuilder>, new()
{
    private TMessage m_Result;
    private bool m_ResultShared;

    protected GameBuilder()
    {
        m_Result = NewMessage();
    }

    /// <summary>A new message with no field present.</summary>
    private protected abstract TMessage NewMessage();

    private TBuilder This => (TBuilder)this;

    /// <summary>The message being built, for reading only.</summary>
    private protected TMessage Result => m_Result;

    public bool IsInitialized => m_Result.IsInitialized;

    public TMessage DefaultInstanceForType => GameMessage<TMessage, TBuilder>.DefaultInstance;

    /// <summary>The finished message; fails with <see cref="UninitializedMessageException"/> when a required field is missing.</summary>
    public TMessage Build()
    {
        if (!m_Result.IsInitialized) throw new UninitializedMessageException(m_Result.MissingFields());
        return BuildPartial();
    }

    /// <summary>The message without the required-field check.</summary>
    public TMessage BuildPartial()
    {
        m_ResultShared = true;
        return m_Result;
    }

    /// <summary>The message of a parse: a missing required field is a parse error.</summary>
    internal TMessage BuildParsed()
    {
        if (!m_Result.IsInitialized)
        {
            throw new UninitializedMessageException(m_Result.MissingFields()).AsInvalidMessageException();
        }
        return BuildPartial();
    }

    public TBuilder Clear()
    {
        m_Result = NewMessage();
        m_ResultShared = false;
        return This;
    }

    public TBuilder Clone() => new TBuilder().MergeFrom(m_Result);

    /// <summary>Copies each field present in the other message; merging the default instance changes nothing.</summary>
    public TBuilder MergeFrom(TMessage other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, DefaultInstanceForType) || other.PresenceBits == 0) return This;
        TMessage result = PrepareWrite();
        foreach (MessageField<TMessage> field in result.Schema.FieldArray) field.MergeValue(result, other);
        return This;
    }

    public TBuilder MergeFrom(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return MergeFrom(new CodedInputStream(data));
    }

    public TBuilder MergeFrom(ByteString data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return MergeFrom(data.CreateCodedInput());
    }

    public TBuilder MergeFrom(Stream input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return MergeFrom(new CodedInputStream(input, leaveOpen: true));
    }

    /// <summary>
    /// Binary input takes the runtime's fast path: it hands this builder its parse context over the
    /// buffer (<see cref="IBufferMessage"/>), as it does generated code, and the message's own switch on
    /// the tag reads each value, instead of a call per value through <see cref="IMessageInput"/>. The
    /// rules are the merge loop's.
    /// </summary>
    public TBuilder MergeFrom(CodedInputStream input)
    {
        ArgumentNullException.ThrowIfNull(input);
        input.ReadRawMessage(this);
        return This;
    }

    void IBufferMessage.InternalMergeFrom(ref ParseContext input) => PrepareWrite().MergeFieldsFrom(ref input);

    // A builder is only ever read into by the runtime; it has no descriptor and is never written.
    void IMessage.MergeFrom(CodedInputStream input) => MergeFrom(input);

    void IMessage.WriteTo(CodedOutputStream output) => throw new NotSupportedException("A builder is read into, not written; build the message.");

    int IMessage.CalculateSize() => throw new NotSupportedException("A builder is read into, not written; build the message.");

    Google.Protobuf.Reflection.MessageDescriptor IMessage.Descriptor => throw new NotSupportedException("Hand-written messages carry no descriptor.");

    void IBufferMessage.InternalWriteTo(ref WriteContext output) => throw new NotSupportedException("A builder is read into, not written; build the message.");

    public TBuilder MergeFromJson(string json)
    {
        using System.Text.Json.JsonDocument document = JsonMessageInput.ParseDocument(json);
        return MergeFrom(new JsonMessageInput(document.RootElement));
    }

    /// <summary>
    /// The merge loop shared by every input kind: resolve names through the sorted name table, read
    /// known tags into their fields, skip unknown fields, refuse a stray end-group tag.
    /// </summary>
    public TBuilder MergeFrom(IMessageInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        TMessage result = PrepareWrite();
        MessageSchema<TMessage> schema = result.Schema;
        while (input.ReadTag(out uint tag, out string? fieldName))
        {
            if (fieldName != null)
            {
                tag = schema.TagForName(fieldName);
                if (tag == 0)
                {
                    input.SkipField();
                    continue;
                }
            }
            if (tag == 0) throw new InvalidMessageException("Protocol message contained an invalid tag (zero).");
            // An end-group tag ends the message; what follows it is not read.
            if (WireFormat.GetTagWireType(tag) == WireFormat.WireType.EndGroup) break;
            MessageField<TMessage>? field = schema.FindByTag(tag);
            if (field == null)
            {
                input.SkipField();
                continue;
            }
            field.Read(result, input);
        }
        return This;
    }

    void IMessageBuilder.MergeFrom(IMessageInput input) => MergeFrom(input);

    private protected TBuilder Set<TValue>(ScalarField<TMessage, TValue> field, TValue value)
    {
        if (value is null) throw new ArgumentNullException(nameof(value));
        field.Set(PrepareWrite(), value);
        return This;
    }

    private protected TBuilder Set<TSub, TSubBuilder>(MessageField<TMessage, TSub, TSubBuilder> field, TSub value)
        where TSub : GameMessage<TSub, TSubBuilder>
        where TSubBuilder : GameBuilder<TSub, TSubBuilder>, new()
    {
        if (value is null) throw new ArgumentNullException(nameof(value));
        field.Set(PrepareWrite(), value);
        return This;
    }

    private protected TBuilder Merge<TSub, TSubBuilder>(MessageField<TMessage, TSub, TSubBuilder> field, TSub value)
        where TSub : GameMessage<TSub, TSubBuilder>
        where TSubBuilder : GameBuilder<TSub, TSubBuilder>, new()
    {
        if (value is null) throw new ArgumentNullException(nameof(value));
        field.Merge(PrepareWrite(), value);
        return This;
    }

    private protected TBuilder Clear(MessageField<TMessage> field)
    {
        field.ClearValue(PrepareWrite());
        return This;
    }

    private TMessage PrepareWrite()
    {
        if (m_ResultShared)
        {
            m_Result = m_Result.CloneForWrite();
            m_ResultShared = false;
        }
        return m_Result;
    }
}
