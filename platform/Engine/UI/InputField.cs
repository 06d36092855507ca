/*
 * Keeps a string that the user edits at its end, one character at a time, and shows it in a label,
 * masked for some content types. Selection, a left click or a submit sets the focus flag; while it
 * is set, OnUpdateSelected turns the frame's input into deletions, an end of edit or calls to
 * Append. Append filters a character and assigns text. Typed edits and program assignments meet in
 * SetText, which cleans, stores, shows and announces the value. Deselecting or disabling the field
 * clears the flag and raises the end event.
 */
namespace Engine.UI;

/// <summary>
/// A one- or multi-line text entry. While focused (selected) it takes the frame's typed
/// characters: each passes the content type's rules and then <see cref="onValidateInput"/>,
/// whose '\0' result means "do not insert"; the character limit caps the length. Backspace
/// deletes; Return ends a single-line edit. Leaving the field raises <see cref="onEndEdit"/>.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, ISubmitHandler
{
    public enum ContentType
    {
        Standard = 0,
        Autocorrected = 1,
        IntegerNumber = 2,
        DecimalNumber = 3,
        Alphanumeric = 4,
        Name = 5,
        EmailAddress = 6,
        Password = 7,
        Pin = 8,
        Custom = 9,
    }

    public enum LineType
    {
        SingleLine = 0,
        MultiLineSubmit = 1,
        MultiLineNewline = 2,
    }

    /// <summary>
    /// Append passes the current text and its length as charIndex, before anything is added. The
    /// result may differ from addedChar, for example to force upper case, and is not checked again
    /// by the content type's rule.
    /// </summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    [Serializable]
    public class OnChangeEvent : UIEvent<string> { }

    [Serializable]
    public class SubmitEvent : UIEvent<string> { }

    [SerializeField] private Text? m_TextComponent;
    [SerializeField] private Graphic? m_Placeholder;
    [SerializeField] private ContentType m_ContentType = ContentType.Standard;
    [SerializeField] private LineType m_LineType = LineType.SingleLine;
    [SerializeField] private int m_CharacterLimit;
    [SerializeField] private bool m_ReadOnly;
    [SerializeField] private char m_AsteriskChar = '*';
    [SerializeField] private string m_Text = string.Empty;
    [SerializeField] private SubmitEvent m_OnEndEdit = new();
    [SerializeField] private OnChangeEvent m_OnValueChanged = new();

    /// <summary>
    /// Separate from selection: Return clears this flag without deselecting, so a click or submit
    /// can start a new edit on a field that is still selected.
    /// </summary>
    private bool _focused;

    /// <summary>Checks each typed character; return the character to insert, or '\0' to drop it.</summary>
    public OnValidateInput? onValidateInput { get; set; }

    public SubmitEvent onEndEdit { get => m_OnEndEdit; set => m_OnEndEdit = value ?? new SubmitEvent(); }
    public OnChangeEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new OnChangeEvent(); }

    public Text? textComponent { get => m_TextComponent; set { m_TextComponent = value; UpdateLabel(); } }
    public Graphic? placeholder { get => m_Placeholder; set { m_Placeholder = value; UpdateLabel(); } }
    public ContentType contentType { get => m_ContentType; set => m_ContentType = value; }
    public LineType lineType { get => m_LineType; set => m_LineType = value; }
    public bool multiLine => m_LineType != LineType.SingleLine;
    public bool readOnly { get => m_ReadOnly; set => m_ReadOnly = value; }
    public char asteriskChar { get => m_AsteriskChar; set { m_AsteriskChar = value; UpdateLabel(); } }

    /// <summary>Maximum number of characters; 0 for no limit. Lowering it cuts the text.</summary>
    public int characterLimit
    {
        get => m_CharacterLimit;
        set
        {
            // Negative values become 0, meaning no limit. The cut goes through text, so listeners
            // hear of it: a limit of 3 on "hello" leaves "hel" and raises onValueChanged.
            m_CharacterLimit = Math.Max(0, value);
            if (m_CharacterLimit > 0 && m_Text.Length > m_CharacterLimit) text = m_Text[..m_CharacterLimit];
        }
    }

    public bool isFocused => _focused;

    public string text
    {
        get => m_Text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string input) => SetText(input, false);

    /// <summary>
    /// Content type rules are not applied here, so assigned text may hold characters that typing
    /// would drop.
    /// </summary>
    private void SetText(string? value, bool sendCallback)
    {
        value ??= string.Empty;
        // Line breaks go before the limit is applied, so they use up none of it: "ab\ncd" with a
        // limit of 4 is kept as "abcd".
        if (m_LineType == LineType.SingleLine) value = value.Replace("\n", "").Replace("\r", "");
        if (m_CharacterLimit > 0 && value.Length > m_CharacterLimit) value = value[..m_CharacterLimit];
        // The cleaned value is compared, so an assignment that differs only in stripped or cut
        // characters changes nothing and raises nothing.
        if (m_Text == value) return;
        m_Text = value;
        UpdateLabel();
        // Raised last, so a listener that reads or sets text again starts from the stored value
        // and an updated label.
        if (sendCallback) m_OnValueChanged.Invoke(m_Text);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        // Runs before the base call so that disabling a field in mid-edit still raises onEndEdit.
        DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>
    /// Only the label is masked, with one asterisk character per character of text; m_Text and the
    /// events carry the real string. The placeholder is enabled only while the text is empty.
    /// </summary>
    private void UpdateLabel()
    {
        if (m_TextComponent is { IsAlive: true } t)
        {
            t.text = m_ContentType is ContentType.Password or ContentType.Pin
                ? new string(m_AsteriskChar, m_Text.Length)
                : m_Text;
        }
        if (m_Placeholder is { IsAlive: true } p) p.Enabled = m_Text.Length == 0;
    }

    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable()) return;
        _focused = true;
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared before the event, so a listener that disables the field or ends the edit again
        // stops at the check above and does not raise it twice.
        _focused = false;
        m_OnEndEdit.Invoke(m_Text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) ActivateInputField();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        if (!_focused) ActivateInputField();
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        if (Input.GetKeyDown(KeyCode.Backspace) && !m_ReadOnly && m_Text.Length > 0) text = m_Text[..^1];
        var typed = Input.InputString;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (c == '\b')
            {
                if (!m_ReadOnly && m_Text.Length > 0) text = m_Text[..^1];
                continue;
            }
            // SingleLine and MultiLineSubmit both end the edit here, even when read-only. Input
            // before the break is kept and the rest dropped: "ab\rcd" adds "ab". With
            // MultiLineNewline the character goes to Append, which lets '\n' through but drops
            // '\r'.
            if ((c == '\n' || c == '\r') && m_LineType != LineType.MultiLineNewline)
            {
                DeactivateInputField();
                eventData.Use();
                return;
            }
            // 27 is the ASCII escape character. It ends the edit with the text kept, but leaves
            // the event unused.
            if (c == 27)
            {
                DeactivateInputField();
                return;
            }
            Append(c);
        }
        eventData.Use();
    }

    /// <summary>Types one character as if from the keyboard.</summary>
    public void Append(char input)
    {
        // && binds tighter than ||: read-only drops everything, otherwise only control characters
        // other than newline and tab are dropped.
        if (m_ReadOnly || char.IsControl(input) && input != '\n' && input != '\t') return;
        // Tested before validation, so a full field does not call onValidateInput.
        if (m_CharacterLimit > 0 && m_Text.Length >= m_CharacterLimit) return;
        int index = m_Text.Length;
        // A delegate in onValidateInput replaces the content type's rule; Validate runs only when
        // none is set.
        char c = onValidateInput is { } validate ? validate(m_Text, index, input) : Validate(m_Text, index, input);
        if (c == '\0') return;
        text = m_Text + c;
    }

    /// <summary>The content type's rule for one character; '\0' drops it.</summary>
    protected char Validate(string text, int pos, char ch)
    {
        switch (m_ContentType)
        {
            case ContentType.IntegerNumber:
            case ContentType.Pin:
                if (char.IsAsciiDigit(ch)) return ch;
                // Append passes the text length as pos, so a minus is accepted only into an empty
                // field. Pin shares the digit rule but refuses the minus.
                if (ch == '-' && pos == 0 && !text.Contains('-') && m_ContentType == ContentType.IntegerNumber) return ch;
                return '\0';
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(ch)) return ch;
                if (ch == '-' && pos == 0 && !text.Contains('-')) return ch;
                if (ch == '.' && !text.Contains('.')) return ch;
                return '\0';
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch) ? ch : '\0';
            case ContentType.Name:
                // Case follows the previous character, so "john smith" becomes "John Smith", while
                // "o'brien" becomes "O'brien" because only a space starts a new word.
                if (char.IsLetter(ch)) return pos == 0 || (pos > 0 && text[pos - 1] == ' ') ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch);
                if (ch == ' ' && pos > 0 && text[pos - 1] != ' ') return ch;
                if (ch == '\'' && !text.Contains('\'')) return ch;
                return '\0';
            case ContentType.EmailAddress:
                if (char.IsAsciiLetterOrDigit(ch)) return ch;
                if (ch == '@' && !text.Contains('@')) return ch;
                // A second '@' ends up here and is dropped, since the list lacks it. A dot
                // straight after a dot is dropped too: "a..b" becomes "a.b".
                return "!#$%&'*+-/=?^_`{|}~.".Contains(ch) && !(ch == '.' && pos > 0 && text[pos - 1] == '.') ? ch : '\0';
            default:
                return ch;
        }
    }
}
