/*
 * Fills a modal dialog from the DialogParams given on opening and passes button clicks on to the
 * callbacks it carries. OnInit wires the buttons to three fixed handlers, OnOpen stores the
 * callbacks and user data those handlers read, and OnClose clears them again. Because the handlers
 * look up the stored callback at click time, one registration serves every later opening. The
 * dialog also pauses the game on request and remembers whether the pause was its own doing.
 */
using GameHall.Engine;
using GameHall.Engine.UI;
using GameHall.Framework;

namespace Game;

/// <summary>
/// A modal question with up to three kinds of button, described by <see cref="DialogParams"/>. One layout object
/// per mode; opening shows the layout of the mode and nothing else. A click runs its action only: the dialog's
/// owner closes it. Closing resets it to its blank state.
/// </summary>
public sealed class UIDialogNativeForm : UGuiForm
{
    /// <summary>
    /// These localization keys supply the caption of a button kind whenever the parameters leave
    /// its text null or empty.
    /// </summary>
    public const string ConfirmKey = "Dialog.ConfirmButton";
    public const string CancelKey = "Dialog.CancelButton";
    public const string OtherKey = "Dialog.OtherButton";

    // Set on the form asset.
    private Label? m_TitleText;
    private Label? m_MessageText;
    /// <summary>
    /// Index i holds the layout of mode i + 1; entries may be null and are skipped.
    /// </summary>
    private SceneObject?[] m_ModeObjects = Array.Empty<SceneObject?>();
    private Label?[] m_ConfirmTexts = Array.Empty<Label?>();
    private Label?[] m_CancelTexts = Array.Empty<Label?>();
    private Label?[] m_OtherTexts = Array.Empty<Label?>();
    private Button?[] m_ButtonConfirm = Array.Empty<Button?>();
    private Button?[] m_ButtonCancel = Array.Empty<Button?>();
    private Button?[] m_ButtonOther = Array.Empty<Button?>();

    private int m_DialogNativeMode = 1;
    private bool m_PauseGame;
    /// <summary>
    /// Differs from m_PauseGame, which only records what the parameters asked for: this is true
    /// only while a pause made by this dialog is still to be undone.
    /// </summary>
    private bool m_PausedTheGame;
    private string? m_UserData;
    private Action<object?>? m_OnClickConfirm;
    private Action<object?>? m_OnClickCancel;
    private Action<object?>? m_OnClickOther;
    private bool m_ListenersAdded;

    public Label? TitleText { get => m_TitleText; set => m_TitleText = value; }
    public Label? MessageText { get => m_MessageText; set => m_MessageText = value; }
    /// <summary>
    /// Null becomes an empty array here and in the setters below, so the loops over these arrays
    /// need no null check; single elements can still be null.
    /// </summary>
    public SceneObject?[] ModeObjects { get => m_ModeObjects; set => m_ModeObjects = value ?? Array.Empty<SceneObject?>(); }
    public Label?[] ConfirmTexts { get => m_ConfirmTexts; set => m_ConfirmTexts = value ?? Array.Empty<Label?>(); }
    public Label?[] CancelTexts { get => m_CancelTexts; set => m_CancelTexts = value ?? Array.Empty<Label?>(); }
    public Label?[] OtherTexts { get => m_OtherTexts; set => m_OtherTexts = value ?? Array.Empty<Label?>(); }
    public Button?[] ButtonConfirm { get => m_ButtonConfirm; set => m_ButtonConfirm = value ?? Array.Empty<Button?>(); }
    public Button?[] ButtonCancel { get => m_ButtonCancel; set => m_ButtonCancel = value ?? Array.Empty<Button?>(); }
    public Button?[] ButtonOther { get => m_ButtonOther; set => m_ButtonOther = value ?? Array.Empty<Button?>(); }

    public int DialogNativeMode => m_DialogNativeMode;
    public bool PauseGame => m_PauseGame;
    public string? UserData => m_UserData;

    public override void OnInit(object? userData)
    {
        base.OnInit(userData);
        // The dialog is initialised on every generation; its buttons get their listeners once.
        if (m_ListenersAdded) return;
        m_ListenersAdded = true;
        // The button arrays must be assigned before the first OnInit, since a button set later
        // gets no listener.
        AddListeners(m_ButtonConfirm, OnConfirmButtonClick);
        AddListeners(m_ButtonCancel, OnCancelButtonClick);
        AddListeners(m_ButtonOther, OnOtherButtonClick);
    }

    private static void AddListeners(Button?[] buttons, Action<SceneObject> handler)
    {
        foreach (var button in buttons)
        {
            if (button == null) continue;
            // Each pass captures its own target, so a handler receives the object of the button
            // that was clicked.
            var target = button.SceneObject;
            button.OnClick.AddListener(() => handler(target));
        }
    }

    public override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        // Null or any other type stops here, after base.OnOpen has run; mode, texts and callbacks
        // keep the values they had.
        if (userData is not DialogParams dialogParams)
        {
            Log.Warning("DialogParams is invalid.");
            return;
        }
        m_DialogNativeMode = dialogParams.Mode;
        ShowMode(m_DialogNativeMode);
        SetText(m_TitleText, dialogParams.Title);
        SetText(m_MessageText, dialogParams.Message);
        m_PauseGame = dialogParams.PauseGame;
        // If the game is already paused, m_PausedTheGame stays false and closing this dialog will
        // not resume it.
        if (m_PauseGame && GameEntry.Base is { IsGamePaused: false } baseComponent)
        {
            baseComponent.PauseGame();
            m_PausedTheGame = true;
        }
        m_UserData = dialogParams.UserData;
        SetTexts(m_ConfirmTexts, dialogParams.ConfirmText, ConfirmKey);
        m_OnClickConfirm = dialogParams.OnClickConfirm;
        SetTexts(m_CancelTexts, dialogParams.CancelText, CancelKey);
        m_OnClickCancel = dialogParams.OnClickCancel;
        SetTexts(m_OtherTexts, dialogParams.OtherText, OtherKey);
        m_OnClickOther = dialogParams.OnClickOther;
    }

    public override void OnClose(bool isShutdown, object? userData)
    {
        m_DialogNativeMode = 1;
        ShowMode(1);
        SetText(m_TitleText, string.Empty);
        SetText(m_MessageText, string.Empty);
        m_PauseGame = false;
        // A dialog that stopped the game gives it back; a pause someone else made stays.
        if (m_PausedTheGame)
        {
            m_PausedTheGame = false;
            GameEntry.Base?.ResumeGame();
        }
        m_UserData = null;
        // Empty text selects the default captions, so the button labels go back to their localized
        // wording rather than to blanks.
        SetTexts(m_ConfirmTexts, string.Empty, ConfirmKey);
        SetTexts(m_CancelTexts, string.Empty, CancelKey);
        SetTexts(m_OtherTexts, string.Empty, OtherKey);
        m_OnClickConfirm = null;
        m_OnClickCancel = null;
        m_OnClickOther = null;
        base.OnClose(isShutdown, userData);
    }

    /// <summary>
    /// Without a callback the click does nothing; the callback gets the user data of the current
    /// opening, not the button.
    /// </summary>
    public void OnConfirmButtonClick(SceneObject button) => m_OnClickConfirm?.Invoke(m_UserData);

    public void OnCancelButtonClick(SceneObject button) => m_OnClickCancel?.Invoke(m_UserData);

    public void OnOtherButtonClick(SceneObject button) => m_OnClickOther?.Invoke(m_UserData);

    /// <summary>Only the layout at the 1-based position shows; a mode without a layout shows none.</summary>
    private void ShowMode(int mode)
    {
        // With three layouts, mode 2 activates index 1 and deactivates 0 and 2; mode 0 or 4
        // matches no index, so all are hidden.
        for (int i = 0; i < m_ModeObjects.Length; i++) m_ModeObjects[i]?.SetActive(i == mode - 1);
    }

    private static void SetText(Label? label, string? text)
    {
        if (label != null) label.Text = text ?? string.Empty;
    }

    private static void SetTexts(Label?[] labels, string? text, string defaultKey)
    {
        // One caption goes to every label of the kind, including those in hidden layouts, so it is
        // right whichever mode shows.
        string value = string.IsNullOrEmpty(text) ? Localized(defaultKey) : text;
        foreach (var label in labels) SetText(label, value);
    }

    /// <summary>
    /// Falls back to the key itself when there is no localization component or it returns null.
    /// </summary>
    private static string Localized(string key) => GameEntry.Localization?.GetString(key) ?? key;
}
