namespace GameHall.Engine.Text;

/// <summary>No usable CJK font exists on this machine; the message says what was tried and how to fix it.</summary>
public sealed class FontNotFoundException : Exception
{
    public FontNotFoundException(string message) : base(message) { }
}
