namespace Game;

/// <summary>A decoded server message with its message id, as handed to the handlers of that id.</summary>
public class SCMessage
{
    public SCMessage(int id, object? scObject)
    {
        Id = id;
        this.scObject = scObject;
    }

    public int Id { get; }

    public object? scObject { get; }

    public void Clear() { }
}
