namespace GameHall.Engine.Backends.Desktop;

/// <summary>The desktop window cannot be opened; the message names what is missing.</summary>
public sealed class DisplayUnavailableException : Exception
{
    public DisplayUnavailableException(string message) : base(message) { }
}
