namespace GameHall.Engine.UI;

/// <summary>
/// The clipboard input fields copy to and paste from. It keeps text in the process until a backend plugs
/// in the system clipboard (the desktop does).
/// </summary>
public static class UiClipboard
{
    private static string s_Text = string.Empty;

    public static Func<string>? SystemGet { get; set; }
    public static Action<string>? SystemSet { get; set; }

    public static string Text
    {
        get
        {
            try { return SystemGet?.Invoke() ?? s_Text; }
            catch (Exception e)
            {
                EngineLog.LogException(e);
                return s_Text;
            }
        }
        set
        {
            s_Text = value ?? string.Empty;
            try { SystemSet?.Invoke(s_Text); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }
}
