namespace Com.Game.Proto;

/// <summary>
/// A parse that the wire primitives accepted but the message rejects: a missing required field, a
/// stray end-group tag, or a named-field input of the wrong shape. It is an <see cref="IOException"/>
/// like the runtime's own invalid-protocol-buffer error, so callers catch both as one kind.
/// </summary>
public sealed class InvalidMessageException : IOException
{
    public InvalidMessageException(string message) : base(message) { }

    public InvalidMessageException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>Raised by a builder's Build when required fields are missing.</summary>
public sealed class UninitializedMessageException : InvalidOperationException
{
    public UninitializedMessageException(IReadOnlyList<string> missingFields)
        : base("Message missing required fields: " + string.Join(", ", missingFields))
    {
        MissingFields = missingFields;
    }

    public IReadOnlyList<string> MissingFields { get; }

    /// <summary>The same failure as a parse error, for a message that came from an input.</summary>
    public InvalidMessageException AsInvalidMessageException() => new(Message, this);
}
