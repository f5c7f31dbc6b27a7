using System.Text;

namespace Kestrix.Engine;

/// <summary>
/// A one-line text field. A press on it takes the keyboard (a press anywhere else gives it back and
/// ends the edit). While it has the keyboard it takes the typed text of <see cref="Input.InputString"/>
/// at the caret, Backspace and Delete remove a character, Left, Right, Home and End move the caret,
/// Return ends the edit. Control characters are never taken, and <see cref="characterLimit"/>
/// (0 = none) holds for typing and for text set by code alike.
/// </summary>
public sealed class InputField : Selectable, IPointerHandler
{
    [SerializeField] private string content = "";
    [SerializeField] private int limit;
    public Text? textComponent;
    public Graphic? placeholder;
    public UIEvent<string> onValueChanged = new();
    public UIEvent<string> onEndEdit = new();

    private int caret;
    private bool focused;

    public string text
    {
        get => content;
        set => SetText(value ?? "", true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    public int characterLimit
    {
        get => limit;
        set
        {
            limit = Math.Max(0, value);
            SetText(content, true);
        }
    }

    public int caretPosition
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, content.Length);
    }

    public bool isFocused => focused;

    /// <summary>Takes the keyboard, caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        if (UIInput.focusedField is not null && UIInput.focusedField != this) UIInput.focusedField.DeactivateInputField();
        focused = true;
        caret = content.Length;
        UIInput.focusedField = this;
    }

    /// <summary>Gives the keyboard back and reports the text to <see cref="onEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!focused) return;
        focused = false;
        if (ReferenceEquals(UIInput.focusedField, this)) UIInput.focusedField = null;
        onEndEdit.Invoke(content);
    }

    protected internal override void Awake()
    {
        base.Awake();
        Refresh();
    }

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    void IPointerHandler.OnPointerDown(in PointerEventData pointer)
    {
        if (IsInteractable() && !focused) ActivateInputField();
    }

    void IPointerHandler.OnDrag(in PointerEventData pointer) { }
    void IPointerHandler.OnPointerUp(in PointerEventData pointer, bool releasedOver) { }

    private void SetText(string value, bool notify)
    {
        if (limit > 0 && value.Length > limit)
        {
            int cut = limit;
            if (char.IsHighSurrogate(value[cut - 1])) cut--; // never keep half a character
            value = value[..cut];
        }
        bool changed = value != content;
        content = value;
        caret = Math.Clamp(caret, 0, content.Length);
        Refresh();
        if (changed && notify) onValueChanged.Invoke(content);
    }

    private void Refresh()
    {
        if (textComponent is not null) textComponent.text = content;
        if (placeholder is not null) placeholder.Enabled = content.Length == 0;
    }

    /// <summary>The keyboard of this frame, while focused. The UI input calls it once a frame.</summary>
    internal void ProcessKeys()
    {
        if (!focused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        var s = content;
        int c = Math.Clamp(caret, 0, s.Length);
        bool submit = false;
        StringBuilder? sb = null;

        string typed = Input.InputString;
        if (typed.Length > 0)
        {
            foreach (var rune in typed.EnumerateRunes())
            {
                int v = rune.Value;
                if (v == '\b') { Backspace(ref s, ref c); continue; }
                if (v == '\n' || v == '\r') { submit = true; break; }
                if (v < 0x20 || v == 0x7F || (v >= 0x80 && v < 0xA0)) continue;
                int n = rune.Utf16SequenceLength;
                if (limit > 0 && s.Length + n > limit) continue;
                sb ??= new StringBuilder(s.Length + 8);
                sb.Clear().Append(s, 0, c).Append(rune.ToString()).Append(s, c, s.Length - c);
                s = sb.ToString();
                c += n;
            }
        }
        if (Input.GetKeyDown(KeyCode.Backspace)) Backspace(ref s, ref c);
        if (Input.GetKeyDown(KeyCode.Delete) && c < s.Length)
        {
            int n = c + 1 < s.Length && char.IsSurrogatePair(s[c], s[c + 1]) ? 2 : 1;
            s = s.Remove(c, n);
        }
        if (Input.GetKeyDown(KeyCode.LeftArrow) && c > 0) c -= c >= 2 && char.IsSurrogatePair(s[c - 2], s[c - 1]) ? 2 : 1;
        if (Input.GetKeyDown(KeyCode.RightArrow) && c < s.Length) c += c + 1 < s.Length && char.IsSurrogatePair(s[c], s[c + 1]) ? 2 : 1;
        if (Input.GetKeyDown(KeyCode.Home)) c = 0;
        if (Input.GetKeyDown(KeyCode.End)) c = s.Length;
        if (Input.GetKeyDown(KeyCode.Return)) submit = true;

        caret = c;
        if (s != content) SetText(s, true);
        caret = Math.Clamp(c, 0, content.Length);
        if (submit) DeactivateInputField();
    }

    private static void Backspace(ref string s, ref int c)
    {
        if (c <= 0) return;
        int n = c >= 2 && char.IsSurrogatePair(s[c - 2], s[c - 1]) ? 2 : 1;
        s = s.Remove(c - n, n);
        c -= n;
    }
}
