namespace Game.Data;

/// <summary>Misuse of the data manager, or a table that a load pass cannot join.</summary>
public sealed class DataException : Exception
{
    public DataException(string message) : base(message)
    {
    }
}
