/*
 * Describes message fields as objects that reach into whichever message they are handed, through
 * get and set delegates, so the field objects hold no message data of their own. MessageSchema
 * must first give each field its Index, because the presence bit is derived from it. Set raises
 * that bit in the message's PresenceBits and ClearValue drops it, while size, write, equality,
 * hash and text work on the value without testing presence, so that test falls to their caller.
 * ScalarField implements the operations once and its subclasses supply the type-specific steps;
 * the embedded-message field instead recurses into the sub-message's own operations.
 */
using System.Text;
using Google.Protobuf;

namespace Com.Game.Proto;

/// <summary>
/// One field of a message type: number, name, label and the typed operations on its slot. The shared
/// message machinery (encode, size, merge, equality, hash, text form, initialization) runs over a
/// message's list of these, so each message only declares its fields.
/// </summary>
public abstract class MessageField<TMessage> where TMessage : GameMessage
{
    private protected MessageField(int number, string name, WireFormat.WireType wireType, bool isRequired)
    {
        // Numbers start at 1; MessageSchema also uses the number as an array index and its
        // FindByTag rejects 0.
        if (number < 1) throw new ArgumentOutOfRangeException(nameof(number));
        Number = number;
        Name = name;
        IsRequired = isRequired;
        Tag = WireFormat.MakeTag(number, wireType);
        // Computed once, as the tag never changes: numbers 1 to 15 give a one-byte tag, while 16
        // gives at least 16 << 3 = 128, which needs two.
        TagSize = CodedOutputStream.ComputeRawVarint32Size(Tag);
    }

    public int Number { get; }

    /// <summary>The snake_case field name, as in the .proto file.</summary>
    public string Name { get; }

    /// <summary>
    /// Number and wire type packed together: field 2 holding a string is (2 &lt;&lt; 3) | 2 = 18.
    /// FindByTag compares the whole tag, so a known number arriving with another wire type does not
    /// match.
    /// </summary>
    public uint Tag { get; }

    public bool IsRequired { get; }

    private protected int TagSize { get; }

    /// <summary>Position in the message's field list; selects the presence bit.</summary>
    internal int Index { get; set; } = -1;

    /// <summary>
    /// Index 3 gives 8. The schema hands out indexes 0 to 30; before that, the shift by -1 is
    /// masked to 31 and gives the sign bit, which belongs to no field in a schema.
    /// </summary>
    internal int PresenceBit => 1 << Index;

    internal bool Has(TMessage message) => (message.PresenceBits & PresenceBit) != 0;

    internal abstract void ClearValue(TMessage message);

    /// <summary>
    /// The input must already stand on this field, since the Read methods of IMessageInput take the
    /// current value.
    /// </summary>
    internal abstract void Read(TMessage message, IMessageInput input);

    /// <summary>Copies the source's present value into the target (merging embedded messages).</summary>
    internal abstract void MergeValue(TMessage target, TMessage source);

    /// <summary>
    /// Counts tag and value together and must equal the number of bytes Write emits, because an
    /// enclosing message writes its length before its body.
    /// </summary>
    internal abstract int ComputeSize(TMessage message);

    internal abstract void Write(TMessage message, CodedOutputStream output);

    internal abstract bool ValueEquals(TMessage a, TMessage b);

    internal abstract int ValueHash(TMessage message);

    internal abstract void AppendText(TMessage message, StringBuilder text, int indent);

    /// <summary>
    /// A scalar has nothing nested that could be incomplete, so only the embedded-message field
    /// overrides this.
    /// </summary>
    internal virtual bool IsValueInitialized(TMessage message) => true;

    /// <summary>Whether the value's own type can lack required fields (embedded messages only).</summary>
    internal virtual bool SubtreeMayBeUninitialized => false;

    /// <summary>
    /// The prefix is the dotted path down to this message, empty or ending in a dot, so that names
    /// can simply be appended.
    /// </summary>
    internal virtual void CollectMissing(TMessage message, string prefix, List<string> missing) { }
}

/// <summary>A scalar field stored in a plain slot of the message.</summary>
public abstract class ScalarField<TMessage, TValue> : MessageField<TMessage> where TMessage : GameMessage
{
    /// <summary>
    /// Both delegates must address the same slot; otherwise a value that was set would not be the
    /// one written or compared.
    /// </summary>
    private readonly Func<TMessage, TValue> m_Get;
    private readonly Action<TMessage, TValue> m_Set;

    private protected ScalarField(int number, string name, WireFormat.WireType wireType, bool isRequired,
        Func<TMessage, TValue> get, Action<TMessage, TValue> set)
        : base(number, name, wireType, isRequired)
    {
        m_Get = get;
        m_Set = set;
    }

    internal TValue Get(TMessage message) => m_Get(message);

    internal void Set(TMessage message, TValue value)
    {
        // Presence is tracked apart from the value, so setting 0 or an empty string still makes
        // the field present.
        m_Set(message, value);
        message.PresenceBits |= PresenceBit;
    }

    private protected abstract TValue Zero { get; }

    private protected abstract TValue ReadValue(IMessageInput input);

    /// <summary>
    /// Size of the value without its tag, but including the length prefix of a string; it has to
    /// agree with WriteValue.
    /// </summary>
    private protected abstract int ValueSize(TValue value);

    private protected abstract void WriteValue(CodedOutputStream output, TValue value);

    private protected abstract void AppendValue(StringBuilder text, TValue value);

    internal override void ClearValue(TMessage message)
    {
        // The slot goes back to its zero value along with the bit, so Get on an absent field does
        // not return a stale value.
        m_Set(message, Zero);
        message.PresenceBits &= ~PresenceBit;
    }

    // A later occurrence of a scalar replaces the earlier one.
    internal override void Read(TMessage message, IMessageInput input) => Set(message, ReadValue(input));

    internal override void MergeValue(TMessage target, TMessage source)
    {
        // The test is on presence, not value: a source explicitly set to 0 overwrites a target's
        // 5, while an absent source leaves the 5 alone.
        if (Has(source)) Set(target, m_Get(source));
    }

    internal override int ComputeSize(TMessage message) => TagSize + ValueSize(m_Get(message));

    internal override void Write(TMessage message, CodedOutputStream output)
    {
        output.WriteTag(Tag);
        WriteValue(output, m_Get(message));
    }

    /// <summary>
    /// An absent int and one set to 0 are equal here; telling them apart takes a separate look at
    /// the presence bits.
    /// </summary>
    internal override bool ValueEquals(TMessage a, TMessage b) =>
        EqualityComparer<TValue>.Default.Equals(m_Get(a), m_Get(b));

    internal override int ValueHash(TMessage message) => m_Get(message)?.GetHashCode() ?? 0;

    internal override void AppendText(TMessage message, StringBuilder text, int indent)
    {
        text.Append(' ', indent).Append(Name).Append(": ");
        AppendValue(text, m_Get(message));
        text.Append('\n');
    }

    internal override void CollectMissing(TMessage message, string prefix, List<string> missing)
    {
        if (IsRequired && !Has(message)) missing.Add(prefix + Name);
    }
}

public sealed class Int32Field<TMessage> : ScalarField<TMessage, int> where TMessage : GameMessage
{
    public Int32Field(int number, string name, bool isRequired, Func<TMessage, int> get, Action<TMessage, int> set)
        : base(number, name, WireFormat.WireType.Varint, isRequired, get, set) { }

    private protected override int Zero => 0;

    private protected override int ReadValue(IMessageInput input) => input.ReadInt32();

    // Negative values are sign-extended to ten bytes, as the runtime writes them.
    private protected override int ValueSize(int value) => CodedOutputStream.ComputeInt32Size(value);

    private protected override void WriteValue(CodedOutputStream output, int value) => output.WriteInt32(value);

    private protected override void AppendValue(StringBuilder text, int value) =>
        text.Append(value.ToString(System.Globalization.CultureInfo.InvariantCulture));
}

public sealed class Int64Field<TMessage> : ScalarField<TMessage, long> where TMessage : GameMessage
{
    public Int64Field(int number, string name, bool isRequired, Func<TMessage, long> get, Action<TMessage, long> set)
        : base(number, name, WireFormat.WireType.Varint, isRequired, get, set) { }

    private protected override long Zero => 0;

    private protected override long ReadValue(IMessageInput input) => input.ReadInt64();

    private protected override int ValueSize(long value) => CodedOutputStream.ComputeInt64Size(value);

    private protected override void WriteValue(CodedOutputStream output, long value) => output.WriteInt64(value);

    private protected override void AppendValue(StringBuilder text, long value) =>
        text.Append(value.ToString(System.Globalization.CultureInfo.InvariantCulture));
}

public sealed class StringField<TMessage> : ScalarField<TMessage, string> where TMessage : GameMessage
{
    public StringField(int number, string name, bool isRequired, Func<TMessage, string> get, Action<TMessage, string> set)
        : base(number, name, WireFormat.WireType.LengthDelimited, isRequired, get, set) { }

    /// <summary>
    /// Empty rather than null, because sizing, writing and quoting a string all need an actual
    /// instance.
    /// </summary>
    private protected override string Zero => "";

    private protected override string ReadValue(IMessageInput input) => input.ReadString();

    private protected override int ValueSize(string value) => CodedOutputStream.ComputeStringSize(value);

    private protected override void WriteValue(CodedOutputStream output, string value) => output.WriteString(value);

    private protected override void AppendValue(StringBuilder text, string value) => TextFormat.AppendQuoted(text, value);
}

/// <summary>An embedded message field; absent is stored as null and read back as the default instance.</summary>
public sealed class MessageField<TMessage, TSub, TSubBuilder> : MessageField<TMessage>
    where TMessage : GameMessage
    where TSub : GameMessage<TSub, TSubBuilder>
    where TSubBuilder : GameBuilder<TSub, TSubBuilder>, new()
{
    private readonly Func<TMessage, TSub?> m_Get;
    private readonly Action<TMessage, TSub?> m_Set;

    public MessageField(int number, string name, bool isRequired, Func<TMessage, TSub?> get, Action<TMessage, TSub?> set)
        : base(number, name, WireFormat.WireType.LengthDelimited, isRequired)
    {
        m_Get = get;
        m_Set = set;
    }

    /// <summary>
    /// Never returns null, so the size, write and text methods below need no null checks of their
    /// own.
    /// </summary>
    internal TSub Get(TMessage message) => m_Get(message) ?? GameMessage<TSub, TSubBuilder>.DefaultInstance;

    internal void Set(TMessage message, TSub value)
    {
        m_Set(message, value);
        message.PresenceBits |= PresenceBit;
    }

    /// <summary>The existing value (if present) with the other merged over it, stored unchecked.</summary>
    internal void Merge(TMessage message, TSub other)
    {
        TSub? existing = m_Get(message);
        if (existing == null || !Has(message))
        {
            // With nothing to merge into, the other message itself is handed to the setter and no
            // builder is made.
            Set(message, other);
            return;
        }
        // Merging through a new builder leaves the existing message unmodified for anyone else
        // holding it. The order matters: where both set a scalar, the one merged last wins.
        Set(message, new TSubBuilder().MergeFrom(existing).MergeFrom(other).BuildPartial());
    }

    internal override void ClearValue(TMessage message)
    {
        m_Set(message, null);
        message.PresenceBits &= ~PresenceBit;
    }

    internal override void Read(TMessage message, IMessageInput input)
    {
        var builder = new TSubBuilder();
        TSub? existing = m_Get(message);
        // A repeated occurrence of an embedded field adds to the earlier one, unlike a scalar,
        // which is replaced: {a: 1} followed by {b: 2} ends as {a: 1, b: 2}. The existing value
        // goes in first so that the input overrides it.
        if (existing != null && Has(message)) builder.MergeFrom(existing);
        input.ReadMessage(builder);
        Set(message, builder.BuildPartial());
    }

    internal override void MergeValue(TMessage target, TMessage source)
    {
        if (Has(source)) Merge(target, m_Get(source)!);
    }

    internal override int ComputeSize(TMessage message)
    {
        int size = Get(message).SerializedSize;
        // With a one-byte tag, a 5-byte body takes 1 + 1 + 5 = 7 bytes, and a 200-byte body 1 + 2
        // + 200 = 203, as a length above 127 needs a second varint byte.
        return TagSize + CodedOutputStream.ComputeLengthSize(size) + size;
    }

    internal override void Write(TMessage message, CodedOutputStream output)
    {
        TSub value = Get(message);
        output.WriteTag(Tag);
        // The reader finds the end of the body from this length alone, so it must match exactly
        // what WriteTo emits next.
        output.WriteLength(value.SerializedSize);
        value.WriteTo(output);
    }

    internal override bool ValueEquals(TMessage a, TMessage b) => Get(a).Equals(Get(b));

    internal override int ValueHash(TMessage message) => Get(message).GetHashCode();

    internal override void AppendText(TMessage message, StringBuilder text, int indent)
    {
        text.Append(' ', indent).Append(Name).Append(" {\n");
        Get(message).AppendText(text, indent + 2);
        text.Append(' ', indent).Append("}\n");
    }

    /// <summary>
    /// An absent value passes even when the field is required; that case is covered by the schema's
    /// RequiredBits and reported by CollectMissing.
    /// </summary>
    internal override bool IsValueInitialized(TMessage message) => !Has(message) || Get(message).IsInitialized;

    /// <summary>
    /// Asks the embedded type's schema, which asks its own fields in turn; the schema's "being
    /// worked out" state ends the recursion for types that contain themselves.
    /// </summary>
    internal override bool SubtreeMayBeUninitialized => GameMessage<TSub, TSubBuilder>.DefaultInstance.Schema.MayBeUninitialized;

    internal override void CollectMissing(TMessage message, string prefix, List<string> missing)
    {
        if (!Has(message))
        {
            // An absent sub-message is reported as one name, without listing the required fields
            // inside it.
            if (IsRequired) missing.Add(prefix + Name);
            return;
        }
        // Extends the path for the nested level: a missing "id" inside field "player" is reported
        // as "player.id".
        Get(message).CollectMissing(prefix + Name + ".", missing);
    }
}
