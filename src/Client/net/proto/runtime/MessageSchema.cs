using Google.Protobuf;

namespace Com.Game.Proto;

/// <summary>
/// The fields of one message type in field-number order, with the sorted name table and its
/// parallel tag table that a naming input is resolved through.
/// </summary>
public sealed class MessageSchema<TMessage> where TMessage : GameMessage
{
    private readonly MessageField<TMessage>[] m_Fields;
    private readonly MessageField<TMessage>?[] m_ByNumber;
    private readonly string[] m_FieldNames;
    private readonly uint[] m_FieldTags;

    public MessageSchema(string fullName, params MessageField<TMessage>[] fields)
    {
        if (fields.Length > 31) throw new ArgumentException("At most 31 fields fit the presence bits.", nameof(fields));
        FullName = fullName;
        m_Fields = fields.OrderBy(f => f.Number).ToArray();
        m_ByNumber = new MessageField<TMessage>?[m_Fields.Length == 0 ? 1 : m_Fields[^1].Number + 1];
        for (int i = 0; i < m_Fields.Length; i++)
        {
            MessageField<TMessage> field = m_Fields[i];
            if (field.Index >= 0) throw new ArgumentException($"Field {field.Name} already belongs to a message.");
            if (m_ByNumber[field.Number] != null) throw new ArgumentException($"Field number {field.Number} is used twice.");
            field.Index = i;
            m_ByNumber[field.Number] = field;
            if (field.IsRequired) RequiredBits |= field.PresenceBit;
        }
        MessageField<TMessage>[] byName = m_Fields.OrderBy(f => f.Name, StringComparer.Ordinal).ToArray();
        m_FieldNames = byName.Select(f => f.Name).ToArray();
        m_FieldTags = byName.Select(f => f.Tag).ToArray();
    }

    /// <summary>Package-qualified type name, e.g. "com.game.proto.CSHeartbeat".</summary>
    public string FullName { get; }

    public IReadOnlyList<MessageField<TMessage>> Fields => m_Fields;

    /// <summary>Field names in ordinal (byte-wise) order.</summary>
    public IReadOnlyList<string> FieldNames => m_FieldNames;

    /// <summary>The tag of each entry of <see cref="FieldNames"/>, at the same index.</summary>
    public IReadOnlyList<uint> FieldTags => m_FieldTags;

    internal int RequiredBits { get; }

    // 0 not known yet, 1 being worked out (a type that holds itself), 2 no, 3 yes.
    private int m_MayBeUninitialized;

    /// <summary>
    /// Whether a message of this type can lack anything required: a required field of its own or of a type
    /// it embeds. Without one, every message is initialized and the check after a parse costs nothing.
    /// </summary>
    internal bool MayBeUninitialized
    {
        get
        {
            int state = m_MayBeUninitialized;
            if (state >= 2) return state == 3;
            // A type that embeds itself adds nothing on the way round.
            if (state == 1) return false;
            m_MayBeUninitialized = 1;
            bool result = RequiredBits != 0 || m_Fields.Any(f => f.SubtreeMayBeUninitialized);
            m_MayBeUninitialized = result ? 3 : 2;
            return result;
        }
    }

    private MessageField<TMessage>[]? m_CheckedFields;

    /// <summary>
    /// The embedded fields whose type can lack something required: the only ones the initialization check
    /// looks into. Read only once <see cref="MayBeUninitialized"/> is settled.
    /// </summary>
    internal MessageField<TMessage>[] CheckedFields => m_CheckedFields ??= m_Fields.Where(f => f.SubtreeMayBeUninitialized).ToArray();

    /// <summary>The fields as an array: the hot loops index it rather than enumerate an interface.</summary>
    internal MessageField<TMessage>[] FieldArray => m_Fields;

    internal MessageField<TMessage>? FindByTag(uint tag)
    {
        int number = WireFormat.GetTagFieldNumber(tag);
        if (number <= 0 || number >= m_ByNumber.Length) return null;
        MessageField<TMessage>? field = m_ByNumber[number];
        return field != null && field.Tag == tag ? field : null;
    }

    /// <summary>The tag for a field name, or 0 when the message has no field of that name.</summary>
    internal uint TagForName(string name)
    {
        int index = Array.BinarySearch(m_FieldNames, name, StringComparer.Ordinal);
        return index >= 0 ? m_FieldTags[index] : 0;
    }
}
