namespace Com.Game.Proto;

/// <summary>
/// A source of one message's fields. Two kinds exist: a coded input that numbers its fields
/// (<see cref="CodedMessageInput"/>) and a document that names them (<see cref="JsonMessageInput"/>);
/// the messages' merge loop reads both the same way.
/// </summary>
public interface IMessageInput
{
    /// <summary>
    /// Moves to the next field of the current message; false at its end. A numbering input gives the
    /// tag and a null name; a naming input gives the field name (the tag is then resolved by the
    /// message's sorted name table).
    /// </summary>
    bool ReadTag(out uint tag, out string? fieldName);

    int ReadInt32();

    long ReadInt64();

    string ReadString();

    /// <summary>Reads the current field as an embedded message and merges it into the builder.</summary>
    void ReadMessage(IMessageBuilder builder);

    /// <summary>Skips the value of the current field (an unknown field, which is not kept).</summary>
    void SkipField();
}

/// <summary>The part of a builder that an input merges an embedded message into.</summary>
public interface IMessageBuilder
{
    void MergeFrom(IMessageInput input);
}
