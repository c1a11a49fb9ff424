using GameHall.Engine.Rendering;
using System.Text;
using GameHall.Engine.Text;

namespace GameHall.Engine.UI;

public enum InputContentType
{
    Standard = 0,
    /// <summary>Shown as one mask character per character; nothing can be copied out.</summary>
    Password = 1,
}

/// <summary>
/// A single line of editable text. Selecting it (a click, Tab, Enter) starts editing: typed text from the
/// input queue goes in at the caret, Backspace and Delete remove, arrows, Home and End move the caret
/// (with Shift they extend the selection, as dragging does), Ctrl+A/C/X/V select all, copy, cut and paste.
/// Enter submits and ends editing, Escape ends it, clicking elsewhere ends it. The line scrolls to keep
/// the caret in view. Positions are UTF-16 indices that never split a character; the limit counts characters.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, ISubmitHandler
{
    private string m_Text = string.Empty;
    private Label? m_TextComponent;
    private Graphic? m_Placeholder;
    private int m_CharacterLimit;
    private InputContentType m_ContentType;
    private char m_AsteriskChar = '*';
    private bool m_Focused;
    private int m_Caret;
    private int m_Anchor;
    private double m_BlinkStart;
    private bool m_CaretShown = true;

    public UiEvent<string> OnValueChanged { get; } = new();
    /// <summary>Editing ended (Enter, Escape, focus elsewhere); listeners get the text.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();
    /// <summary>Enter was pressed while editing; listeners get the text.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    public bool ReadOnly { get; set; }

    /// <summary>Caret blinks per second; 0 keeps it shown.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    /// <summary>Caret width in canvas units.</summary>
    public float CaretWidth { get; set; } = 1f;

    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);
    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);

    /// <summary>The label that shows the text; the field draws its caret and selection with it.</summary>
    public Label? TextComponent
    {
        get => m_TextComponent;
        set
        {
            if (m_TextComponent != null && m_TextComponent.m_Editor == this) m_TextComponent.m_Editor = null;
            m_TextComponent = value;
            if (value != null) value.m_Editor = this;
            UpdateLabel();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder
    {
        get => m_Placeholder;
        set
        {
            m_Placeholder = value;
            UpdateLabel();
        }
    }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => m_CharacterLimit;
        set
        {
            m_CharacterLimit = Math.Max(0, value);
            SetText(m_Text, notify: true);
        }
    }

    public InputContentType ContentType
    {
        get => m_ContentType;
        set
        {
            m_ContentType = value;
            UpdateLabel();
        }
    }

    public char AsteriskChar
    {
        get => m_AsteriskChar;
        set
        {
            m_AsteriskChar = value;
            UpdateLabel();
        }
    }

    public string Text
    {
        get => m_Text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public bool IsFocused => m_Focused;

    public int CaretPosition
    {
        get => m_Caret;
        set
        {
            m_Caret = m_Anchor = Snap(value);
            CaretMoved();
        }
    }

    public int SelectionAnchorPosition => m_Anchor;

    public string SelectedText => m_Anchor == m_Caret ? string.Empty : m_Text[Math.Min(m_Anchor, m_Caret)..Math.Max(m_Anchor, m_Caret)];

    /// <summary>Selects a range: the anchor stays where selection started, the caret moves.</summary>
    public void SetSelection(int anchor, int caret)
    {
        m_Anchor = Snap(anchor);
        m_Caret = Snap(caret);
        CaretMoved();
    }

    /// <summary>What the label shows: the text, or its mask.</summary>
    public string DisplayText => m_ContentType == InputContentType.Password ? new string(m_AsteriskChar, CountRunes(m_Text)) : m_Text;

    private void SetText(string? value, bool notify)
    {
        var clean = Sanitize(value ?? string.Empty);
        if (m_CharacterLimit > 0) clean = Truncate(clean, m_CharacterLimit);
        if (clean == m_Text) return;
        m_Text = clean;
        m_Caret = Snap(m_Caret);
        m_Anchor = Snap(m_Anchor);
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(m_Text);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (m_TextComponent != null) m_TextComponent.m_Editor = this;
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected override void OnInteractableChanged()
    {
        base.OnInteractableChanged();
        if (!IsInteractable()) DeactivateInputField();
    }

    /// <summary>Starts editing (the field should be selected); with <paramref name="selectAll"/> the whole text is selected.</summary>
    public void ActivateInputField(bool selectAll = false)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (!m_Focused)
        {
            m_Focused = true;
            m_Caret = m_Anchor = m_Text.Length;
            Ui.Events.SetEditing(this);
        }
        if (selectAll)
        {
            m_Anchor = 0;
            m_Caret = m_Text.Length;
        }
        CaretMoved();
    }

    /// <summary>Ends editing and tells the end-edit listeners.</summary>
    public void DeactivateInputField()
    {
        if (!m_Focused) return;
        m_Focused = false;
        m_Anchor = m_Caret;
        var events = UiSystem.Existing?.Events;
        if (events?.Editing == this) events.SetEditing(null);
        MarkVisualsDirty();
        OnEndEdit.Invoke(m_Text);
    }

    public override void OnSelect(UiEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(UiEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    /// <summary>Enter on the selected field when not editing starts editing, with the text selected.</summary>
    void ISubmitHandler.OnSubmit(UiEventData eventData)
    {
        if (!m_Focused) ActivateInputField(selectAll: true);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        base.OnPointerDown(eventData);
        // A field still selected after editing ended starts again on a new press.
        if (!m_Focused && Ui.Events.SelectedObject == SceneObject) ActivateInputField();
        if (!m_Focused) return;
        int index = IndexAtScreenX(eventData.Position.X);
        if (Shift) m_Caret = index;
        else m_Caret = m_Anchor = index;
        CaretMoved();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && eventData.ClickCount >= 2 && m_Focused) SetSelection(0, m_Text.Length);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public virtual void OnBeginDrag(PointerEventData eventData) => OnDrag(eventData);

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!m_Focused || eventData.Button != PointerButton.Left) return;
        m_Caret = IndexAtScreenX(eventData.Position.X);
        CaretMoved();
    }

    public virtual void OnUpdateSelected(UiEventData eventData)
    {
        if (!m_Focused) return;
        var events = World.Input.Events;
        for (int i = 0; i < events.Count && m_Focused; i++)
        {
            var e = events[i];
            if (e.Kind == InputEventKind.Text && !ReadOnly) Insert(e.Text ?? string.Empty);
            else if (e.Kind == InputEventKind.KeyDown) KeyDown(e.Key);
        }
        eventData.Use();
    }

    private static bool Shift => World.Input.IsKeyHeld(Key.LeftShift) || World.Input.IsKeyHeld(Key.RightShift);
    private static bool Control => World.Input.IsKeyHeld(Key.LeftControl) || World.Input.IsKeyHeld(Key.RightControl);

    private void KeyDown(Key key)
    {
        bool shift = Shift;
        switch (key)
        {
            case Key.Backspace when !ReadOnly:
                if (!DeleteSelection() && m_Caret > 0) Remove(PreviousBoundary(m_Caret), m_Caret);
                break;
            case Key.Delete when !ReadOnly:
                if (!DeleteSelection() && m_Caret < m_Text.Length) Remove(m_Caret, NextBoundary(m_Caret));
                break;
            case Key.Left:
                MoveCaret(m_Anchor != m_Caret && !shift ? Math.Min(m_Anchor, m_Caret) : PreviousBoundary(m_Caret), shift);
                break;
            case Key.Right:
                MoveCaret(m_Anchor != m_Caret && !shift ? Math.Max(m_Anchor, m_Caret) : NextBoundary(m_Caret), shift);
                break;
            case Key.Home:
                MoveCaret(0, shift);
                break;
            case Key.End:
                MoveCaret(m_Text.Length, shift);
                break;
            case Key.A when Control:
                SetSelection(0, m_Text.Length);
                break;
            case Key.C when Control:
                if (m_ContentType != InputContentType.Password && m_Anchor != m_Caret) UiClipboard.Text = SelectedText;
                break;
            case Key.X when Control && !ReadOnly:
                if (m_ContentType != InputContentType.Password && m_Anchor != m_Caret)
                {
                    UiClipboard.Text = SelectedText;
                    DeleteSelection();
                }
                break;
            case Key.V when Control && !ReadOnly:
                Insert(UiClipboard.Text);
                break;
            case Key.Enter:
                OnSubmit.Invoke(m_Text);
                DeactivateInputField();
                break;
            case Key.Escape:
                DeactivateInputField();
                break;
        }
    }

    private void MoveCaret(int to, bool extend)
    {
        m_Caret = Snap(to);
        if (!extend) m_Anchor = m_Caret;
        CaretMoved();
    }

    private bool DeleteSelection()
    {
        if (m_Anchor == m_Caret) return false;
        Remove(Math.Min(m_Anchor, m_Caret), Math.Max(m_Anchor, m_Caret));
        return true;
    }

    private void Remove(int from, int to)
    {
        m_Text = m_Text.Remove(from, to - from);
        m_Caret = m_Anchor = from;
        UpdateLabel();
        OnValueChanged.Invoke(m_Text);
    }

    /// <summary>Puts text in at the caret, over the selection, as far as the character limit allows.</summary>
    private void Insert(string typed)
    {
        var clean = Sanitize(typed);
        if (clean.Length == 0) return;
        bool replaced = m_Anchor != m_Caret;
        int from = Math.Min(m_Anchor, m_Caret), to = Math.Max(m_Anchor, m_Caret);
        var rest = m_Text.Remove(from, to - from);
        if (m_CharacterLimit > 0) clean = Truncate(clean, m_CharacterLimit - CountRunes(rest));
        if (clean.Length == 0)
        {
            if (!replaced) return;
            m_Text = rest;
        }
        else
        {
            m_Text = rest.Insert(from, clean);
        }
        m_Caret = m_Anchor = from + clean.Length;
        UpdateLabel();
        OnValueChanged.Invoke(m_Text);
    }

    /// <summary>One line only: control characters (newlines and tabs among them) are dropped.</summary>
    private static string Sanitize(string s)
    {
        bool clean = true;
        foreach (char c in s)
        {
            if (char.IsControl(c)) { clean = false; break; }
        }
        if (clean) return s;
        var sb = new StringBuilder(s.Length);
        foreach (char c in s)
        {
            if (!char.IsControl(c)) sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>The first <paramref name="maxRunes"/> characters (none for 0 or less).</summary>
    private static string Truncate(string s, int maxRunes)
    {
        if (maxRunes <= 0) return string.Empty;
        int runes = 0, i = 0;
        while (i < s.Length)
        {
            if (runes == maxRunes) return s[..i];
            i += char.IsSurrogatePair(s, i) ? 2 : 1;
            runes++;
        }
        return s;
    }

    private static int CountRunes(string s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i += char.IsSurrogatePair(s, i) ? 2 : 1) n++;
        return n;
    }

    private int Snap(int index)
    {
        index = Math.Clamp(index, 0, m_Text.Length);
        if (index > 0 && index < m_Text.Length && char.IsLowSurrogate(m_Text[index]) && char.IsHighSurrogate(m_Text[index - 1])) index--;
        return index;
    }

    private int PreviousBoundary(int index) => index <= 0 ? 0 : Snap(index - 1);

    private int NextBoundary(int index) => index >= m_Text.Length ? m_Text.Length : index + (char.IsSurrogatePair(m_Text, index) ? 2 : 1);

    private int DisplayIndex(int textIndex) => m_ContentType == InputContentType.Password ? CountRunes(m_Text[..textIndex]) : textIndex;

    private int TextIndex(int displayIndex)
    {
        if (m_ContentType != InputContentType.Password) return Snap(displayIndex);
        int i = 0;
        for (int n = 0; n < displayIndex && i < m_Text.Length; n++) i = NextBoundary(i);
        return i;
    }

    private void UpdateLabel()
    {
        if (m_TextComponent != null) m_TextComponent.Text = DisplayText;
        if (m_Placeholder != null && !m_Placeholder.IsDestroyed) m_Placeholder.Enabled = m_Text.Length == 0;
        CaretMoved();
    }

    private void CaretMoved()
    {
        m_BlinkStart = World.Clock.UnscaledTime;
        m_CaretShown = true;
        UpdateScroll();
        MarkVisualsDirty();
    }

    /// <summary>Pixels from the line's start to a display index.</summary>
    private float CaretX(Label label, int displayIndex)
    {
        var atlas = label.Atlas;
        if (atlas == null) return 0;
        var text = label.Text;
        float x = 0;
        int end = Math.Min(displayIndex, text.Length);
        for (int i = 0; i < end;)
        {
            System.Text.Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int units);
            x += TextLayout.Advance(atlas, rune.Value);
            i += units;
        }
        return x;
    }

    /// <summary>The caret position nearest to a screen x on the line.</summary>
    private int IndexAtScreenX(float screenX)
    {
        var label = m_TextComponent;
        if (label == null || label.Atlas is not { } atlas || label.Lines.Count == 0) return m_Text.Length;
        var (lineX, _) = label.LineOrigin(0, label.Lines.Count);
        float x = screenX - lineX, pen = 0;
        var text = label.Text;
        for (int i = 0; i < text.Length;)
        {
            System.Text.Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int units);
            float advance = TextLayout.Advance(atlas, rune.Value);
            if (x < pen + advance / 2) return TextIndex(i);
            pen += advance;
            i += units;
        }
        return m_Text.Length;
    }

    /// <summary>Shifts the line so the caret stays inside the label.</summary>
    private void UpdateScroll(bool markDirty = true)
    {
        var label = m_TextComponent;
        if (label == null || label.Lines.Count == 0) return;
        float width = label.ScreenRect.Width;
        // The caret's own width stays inside too, or a caret at the end would be clipped away.
        float caretWidth = Math.Max(1f, CaretWidth * label.PixelScale);
        float lineWidth = label.Lines[0].Width + caretWidth;
        float scroll = label.m_ScrollX;
        if (lineWidth <= width) scroll = 0;
        else
        {
            float caret = CaretX(label, DisplayIndex(m_Caret));
            if (caret + caretWidth - scroll > width) scroll = caret + caretWidth - width;
            if (caret - scroll < 0) scroll = caret;
            scroll = Math.Clamp(scroll, 0, lineWidth - width);
        }
        if (scroll == label.m_ScrollX) return;
        label.m_ScrollX = scroll;
        if (markDirty) MarkVisualsDirty();
    }

    /// <summary>Blinks the caret; called each frame while editing.</summary>
    internal void AnimateCaret()
    {
        bool shown = CaretBlinkRate <= 0 || (World.Clock.UnscaledTime - m_BlinkStart) * CaretBlinkRate % 1.0 < 0.5;
        if (shown == m_CaretShown) return;
        m_CaretShown = shown;
        MarkVisualsDirty();
    }

    /// <summary>The selection highlight, drawn under the text.</summary>
    internal void EmitUnderlay(UiDrawBuilder b, Label label, int lineCount)
    {
        b.IntersectClip(label.ScreenRect);
        // The label's width is only known after layout; the lines below are drawn with this scroll.
        UpdateScroll(markDirty: false);
        if (!m_Focused || m_Anchor == m_Caret || lineCount == 0) return;
        var (x, y) = label.LineOrigin(0, lineCount);
        float a = CaretX(label, DisplayIndex(Math.Min(m_Anchor, m_Caret)));
        float c = CaretX(label, DisplayIndex(Math.Max(m_Anchor, m_Caret)));
        b.Rect(new Rect(x + a, y, c - a, label.LinePixelHeight), SelectionColor);
    }

    /// <summary>The caret, drawn over the text.</summary>
    internal void EmitOverlay(UiDrawBuilder b, Label label, int lineCount)
    {
        if (!m_Focused || !m_CaretShown || lineCount == 0 || ReadOnly) return;
        var (x, y) = label.LineOrigin(0, lineCount);
        float at = CaretX(label, DisplayIndex(m_Caret));
        float width = Math.Max(1f, CaretWidth * label.PixelScale);
        b.Rect(new Rect(x + at, y, width, label.LinePixelHeight), CaretColor);
    }
}
