using System.Text;

namespace GameEngine.UI;

public enum InputContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric }

/// <summary>
/// A one-line text entry: a click focuses it, typed characters are validated against its content type
/// (an integer field takes digits and one leading minus), Backspace deletes and Enter ends the edit.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private string _text = "";

    public Label? TextComponent { get; set; }
    public Label? Placeholder { get; set; }
    public InputContentType ContentType { get; set; } = InputContentType.Standard;
    /// <summary>Maximum characters, 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused => ReferenceEquals(EventSystem.Focused, this);

    /// <summary>The text; a value set in code is filtered like typing, so an integer field never holds letters.</summary>
    public string Text
    {
        get => _text;
        set
        {
            var sb = new StringBuilder();
            foreach (var rune in (value ?? "").EnumerateRunes())
                if (Accepts(sb.ToString(), rune.Value)) sb.Append(rune.ToString());
            SetText(sb.ToString());
        }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) EventSystem.SetFocus(this);
    }

    public void Type(int codepoint)
    {
        if (!IsInteractable()) return;
        if (codepoint == '\n' || codepoint == '\r') { EventSystem.Submit(); return; }
        if (!Accepts(_text, codepoint)) return;
        SetText(_text + char.ConvertFromUtf32(codepoint));
    }

    public void Backspace()
    {
        if (_text.Length == 0 || !IsInteractable()) return;
        int cut = char.IsLowSurrogate(_text[^1]) && _text.Length > 1 ? 2 : 1;
        SetText(_text[..^cut]);
    }

    internal void EndEdit() => OnEndEdit.Invoke(_text);

    /// <summary>Whether a codepoint may follow the current text.</summary>
    public bool Accepts(string current, int cp)
    {
        if (cp < 32 || cp == 0x7F) return false;
        if (CharacterLimit > 0 && current.Length >= CharacterLimit) return false;
        return ContentType switch
        {
            InputContentType.IntegerNumber => cp is >= '0' and <= '9' || (cp == '-' && current.Length == 0),
            InputContentType.DecimalNumber => cp is >= '0' and <= '9' || (cp == '-' && current.Length == 0) || (cp == '.' && !current.Contains('.')),
            InputContentType.Alphanumeric => cp < 128 && char.IsLetterOrDigit((char)cp),
            _ => true,
        };
    }

    private void SetText(string text)
    {
        if (text == _text) { Refresh(); return; }
        _text = text;
        Refresh();
        OnValueChanged.Invoke(_text);
    }

    private void Refresh()
    {
        if (TextComponent != null) TextComponent.Text = _text;
        Placeholder?.GameObject?.SetActive(_text.Length == 0);
    }
}
