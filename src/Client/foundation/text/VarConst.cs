namespace Game;

/// <summary>Shared text constants.</summary>
public static class VarConst
{
    /// <summary>The text that stands for an undefined value.</summary>
    public const string StrUndefined = "nil";
}
