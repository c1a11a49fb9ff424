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
}

/// <summary>The shared machinery of one message type, run over its <see cref="MessageSchema{TMessage}"/>.</summary>
public abstract class GameMessage<TMessage, TBuilder> : GameMessage, IEquatable<TMessage>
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

    private static TMessage Parse(CodedInputStream input) => new TBuilder().MergeFrom(input).BuildParsed();

    public static TMessage ParseFrom(IMessageInput input) => new TBuilder().MergeFrom(input).BuildParsed();

    /// <summary>Decodes a JSON object that names the fields (see <see cref="JsonMessageInput"/>).</summary>
    public static TMessage ParseFromJson(string json) => new TBuilder().MergeFromJson(json).BuildParsed();

    private protected bool Has(MessageField<TMessage> field) => field.Has(Self);

    public override bool IsInitialized
    {
        get
        {
            MessageSchema<TMessage> schema = Schema;
            if (!schema.MayBeUninitialized) return true;
            if ((PresenceBits & schema.RequiredBits) != schema.RequiredBits) return false;
            foreach (MessageField<TMessage> each in schema.FieldArray)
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
