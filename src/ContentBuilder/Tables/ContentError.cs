namespace GameHall.ContentBuilder.Tables;

/// <summary>A mistake in the content, shown to its author as "file:line: message".</summary>
public sealed record ContentError(string File, int Line, string Message)
{
    public override string ToString() => File + ":" + Line + ": " + Message;
}
