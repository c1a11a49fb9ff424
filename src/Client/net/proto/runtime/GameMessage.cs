using System.Text;
using System.Text.Json;
using Google.Protobuf;

namespace Com.Game.Proto;

/// <summary>
/// Base of the host's hand-written proto2 messages. Messages are immutable once built; every field
/// has a presence bit; the encoded size is computed once and cached.
/// </summary>
public abstract class GameMessage
{
    private int m_MemoizedSize = -1;

    private protected GameMessage() { }

    /// <summary>One bit per field, in field-number order; written only by builders.</summary>
    internal int PresenceBits { get; set; }

    /// <summary>Every required field present, checked through present embedded messages.</summary>
    public abstract bool IsInitialized { get; }

    /// <summary>The encoded length, computed on first use and then kept.</summary>
    public int SerializedSize
    {
        get
        {
            int size = m_MemoizedSize;
            if (size < 0)
            {
                size = ComputeSize();
                m_MemoizedSize = size;
            }
            return size;
        }
    }

    public byte[] ToByteArray()
    {
        var bytes = new byte[SerializedSize];
        var output = new CodedOutputStream(bytes);
        WriteTo(output);
        output.CheckNoSpaceLeft();
        return bytes;
    }

    public ByteString ToByteString() => ByteString.CopyFrom(ToByteArray());

    public void WriteTo(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var coded = new CodedOutputStream(output, leaveOpen: true);
        WriteTo(coded);
        coded.Flush();
    }

    /// <summary>Writes the present fields in field-number order (no length prefix).</summary>
    public abstract void WriteTo(CodedOutputStream output);

    /// <summary>The text form: present fields with their snake_case names, for log lines.</summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        AppendText(text, 0);
        return text.ToString();
    }

    private protected abstract int ComputeSize();

    internal abstract void AppendText(StringBuilder text, int indent);

    internal abstract void CollectMissing(string prefix, List<string> missing);

    private protected void ResetMemoizedSize() => m_MemoizedSize = -1;

    // While a parse reads into a message its cached size holds this mark: the runtime may merge into a
    // message only then, so a built message never changes through the buffer-message interface.
    private const int BeingParsed = -2;

    private protected bool IsBeingParsed => m_MemoizedSize == BeingParsed;

    private protected void BeginParse() => m_MemoizedSize = BeingParsed;

    private protected void EndParse() => m_MemoizedSize = -1;

    /// <summary>
    /// Past a field the message does not know: unknown fields are read past, not kept. False for an end-group
    /// tag, which ends the message (what follows it is not read).
    /// </summary>
    private protected static bool SkipField(uint tag, ref ParseContext input)
    {
        if (WireFormat.GetTagWireType(tag) == WireFormat.WireType.EndGroup) return false;
        UnknownFieldSet.MergeFieldFrom(null, ref input);
        return true;
    }

    /// <summary>
    /// Reads one embedded message into a fresh instance (or a private copy of the earlier occurrence, which
    /// it merges over), through the runtime's length prefix, limit and recursion depth.
    /// </summary>
    private protected static TSub ReadEmbedded<TSub>(ref ParseContext input, TSub target) where TSub : GameMessage, IBufferMessage
    {
        target.BeginParse();
        input.ReadMessage(target);
        target.EndParse();
        return target;
    }
}

/// <summary>The shared machinery of one message type, run over its <see cref="MessageSchema{TMessage}"/>.</summary>
public abstract class GameMessage<TMessage, TBuilder> : GameMessage, IEquatable<TMessage>, IBufferMessage
    where TMessage : GameMessage<TMessage, TBuilder>
    where TBuilder : GameBuilder<TMessage, TBuilder>, new()
{
    private protected GameMessage() { }

    internal abstract MessageSchema<TMessage> Schema { get; }

    private TMessage Self => (TMessage)this;

    /// <summary>The instance with no field present.</summary>
    public static TMessage DefaultInstance => DefaultHolder.Instance;

    /// <summary>Field names in ordinal order, for inputs that name fields.</summary>
    public static IReadOnlyList<string> FieldNames => DefaultInstance.Schema.FieldNames;

    /// <summary>The tag of each entry of <see cref="FieldNames"/>.</summary>
    public static IReadOnlyList<uint> FieldTags => DefaultInstance.Schema.FieldTags;

    /// <summary>The package-qualified type name.</summary>
    public static string FullName => DefaultInstance.Schema.FullName;

    public static TBuilder CreateBuilder() => new();

    public static TBuilder CreateBuilder(TMessage prototype) => new TBuilder().MergeFrom(prototype);

    public TBuilder ToBuilder() => CreateBuilder(Self);

    public TBuilder CreateBuilderForType() => new();

    public TMessage DefaultInstanceForType => DefaultInstance;

    /// <summary>Decodes a message; missing required fields or malformed bytes raise an <see cref="IOException"/>.</summary>
    public static TMessage ParseFrom(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Parse(new CodedInputStream(data));
    }

    public static TMessage ParseFrom(ByteString data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Parse(data.CreateCodedInput());
    }

    public static TMessage ParseFrom(Stream input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Parse(new CodedInputStream(input, leaveOpen: true));
    }

    public static TMessage ParseFrom(CodedInputStream input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Parse(input);
    }

    /// <summary>
    /// Binary input parses straight into a new message, as generated code does: the runtime hands it its
    /// parse context and the message's own switch on the tag stores each value (no builder, no call per field
    /// through the schema).
    /// </summary>
    private static TMessage Parse(CodedInputStream input)
    {
        TMessage message = DefaultInstance.NewInstance();
        message.BeginParse();
        input.ReadRawMessage(message);
        message.EndParse();
        if (!message.IsInitialized)
        {
            throw new UninitializedMessageException(message.MissingFields()).AsInvalidMessageException();
        }
        return message;
    }

    /// <summary>A new message of this type with no field present.</summary>
    private protected abstract TMessage NewInstance();

    /// <summary>
    /// The merge loop of binary input over the runtime's parse context: each message reads its fields' values
    /// in its own switch on the tag and marks them present, and hands tags it does not know to
    /// <see cref="GameMessage.SkipField"/>. The runtime answers tag 0 at the end of the input or of an embedded
    /// message's limit, and throws its invalid-tag error for a tag that names field 0.
    /// </summary>
    internal abstract void MergeFieldsFrom(ref ParseContext input);

    void IBufferMessage.InternalMergeFrom(ref ParseContext input)
    {
        if (!IsBeingParsed) throw new InvalidOperationException("A built message never changes; merge into its builder.");
        MergeFieldsFrom(ref input);
    }

    void IMessage.MergeFrom(CodedInputStream input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!IsBeingParsed) throw new InvalidOperationException("A built message never changes; merge into its builder.");
        input.ReadRawMessage(this);
    }

    int IMessage.CalculateSize() => SerializedSize;

    Google.Protobuf.Reflection.MessageDescriptor IMessage.Descriptor => throw new NotSupportedException("Hand-written messages carry no descriptor.");

    // The runtime's write context is not open to other writers; these messages write through WriteTo.
    void IBufferMessage.InternalWriteTo(ref WriteContext output) =>
        throw new NotSupportedException("Write the message with WriteTo(CodedOutputStream).");

    public static TMessage ParseFrom(IMessageInput input) => new TBuilder().MergeFrom(input).BuildParsed();

    /// <summary>Decodes a JSON object that names the fields (see <see cref="JsonMessageInput"/>).</summary>
    public static TMessage ParseFromJson(string json) => new TBuilder().MergeFromJson(json).BuildParsed();

    private protected bool Has(MessageField<TMessage> field) => field.Has(Self);

    public override bool IsInitialized => SchemaSaysInitialized;

    /// <summary>The check walked over the schema; a message that spells its own check out must agree with it.</summary>
    internal bool SchemaSaysInitialized
    {
        get
        {
            MessageSchema<TMessage> schema = Schema;
            if (!schema.MayBeUninitialized) return true;
            if ((PresenceBits & schema.RequiredBits) != schema.RequiredBits) return false;
            foreach (MessageField<TMessage> each in schema.CheckedFields)
            {
                if (!each.IsValueInitialized(Self)) return false;
            }
            return true;
        }
    }

    public override void WriteTo(CodedOutputStream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        // The size is computed (and cached) first, so embedded sizes are ready for their prefixes.
        _ = SerializedSize;
        foreach (MessageField<TMessage> field in Schema.FieldArray)
        {
            if (field.Has(Self)) field.Write(Self, output);
        }
    }

    private protected override int ComputeSize()
    {
        int size = 0;
        foreach (MessageField<TMessage> field in Schema.FieldArray)
        {
            if (field.Has(Self)) size += field.ComputeSize(Self);
        }
        return size;
    }

    public bool Equals(TMessage? other)
    {
        if (other is null) return false;
        if (ReferenceEquals(this, other)) return true;
        if (other.GetType() != GetType() || other.PresenceBits != PresenceBits) return false;
        foreach (MessageField<TMessage> field in Schema.FieldArray)
        {
            if (field.Has(Self) && !field.ValueEquals(Self, other)) return false;
        }
        return true;
    }

    public override bool Equals(object? obj) => obj is TMessage other && Equals(other);

    public override int GetHashCode()
    {
        int hash = GetType().GetHashCode();
        foreach (MessageField<TMessage> field in Schema.FieldArray)
        {
            if (field.Has(Self)) hash ^= field.ValueHash(Self);
        }
        return hash;
    }

    internal override void AppendText(StringBuilder text, int indent)
    {
        foreach (MessageField<TMessage> field in Schema.FieldArray)
        {
            if (field.Has(Self)) field.AppendText(Self, text, indent);
        }
    }

    internal override void CollectMissing(string prefix, List<string> missing)
    {
        foreach (MessageField<TMessage> field in Schema.FieldArray) field.CollectMissing(Self, prefix, missing);
    }

    internal List<string> MissingFields()
    {
        var missing = new List<string>();
        CollectMissing("", missing);
        return missing;
    }

    /// <summary>A private copy for a builder to write into (the cached size does not carry over).</summary>
    internal TMessage CloneForWrite()
    {
        var copy = (TMessage)MemberwiseClone();
        copy.ResetMemoizedSize();
        return copy;
    }

    private static class DefaultHolder
    {
        internal static readonly TMessage Instance = new TBuilder().BuildPartial();
    }
}
