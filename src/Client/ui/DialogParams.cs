namespace Game;

/// <summary>
/// What a native dialog shows: its layout (1-based mode), texts, the three button actions with the value handed
/// to them, and whether the game pauses while it is open. Empty button texts take the localized defaults.
/// </summary>
public sealed class DialogParams
{
    public int Mode { get; set; }
    public string Title { get; set; } = "";
    public string Message { get; set; } = "";
    public bool PauseGame { get; set; }
    public string ConfirmText { get; set; } = "";
    public Action<object?>? OnClickConfirm { get; set; }
    public string CancelText { get; set; } = "";
    public Action<object?>? OnClickCancel { get; set; }
    public string OtherText { get; set; } = "";
    public Action<object?>? OnClickOther { get; set; }
    public string? UserData { get; set; }
}
