namespace Vedozurod.Engine;

/// <summary>
/// A one-line text box. A click focuses it; typed characters, backspace, Tab (next field) and
/// Enter (end of editing) reach the focused field. It draws its own text over an image on the object.
/// </summary>
public sealed class UIInputField : Component
{
    private string _text = "";

    /// <summary>The text; setting it from code does not raise <see cref="OnValueChanged"/>.</summary>
    public string Text
    {
        get => _text;
        set => _text = Limit(value ?? "");
    }

    public string Placeholder { get; set; } = "";
    public bool IsPassword { get; set; }
    /// <summary>Most characters the field takes; 0 = no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool Interactable { get; set; } = true;
    public float FontSize { get; set; } = 26f;
    public Color TextColor { get; set; } = Color.Black;
    public Color PlaceholderColor { get; set; } = new(120, 120, 130);
    public TextAlign Alignment { get; set; } = TextAlign.Left;
    /// <summary>Space between the rectangle's sides and the text, in canvas pixels.</summary>
    public float Padding { get; set; } = 14f;

    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused { get; internal set; }

    /// <summary>What the field shows: dots for a password, the placeholder when empty and unfocused.</summary>
    public string DisplayText
    {
        get
        {
            if (!IsPassword) return _text;
            if (_dots.Length != _text.Length) _dots = new string('•', _text.Length);
            return _dots;
        }
    }

    private string _dots = "";
    public bool ShowsPlaceholder => _text.Length == 0 && !IsFocused;

    /// <summary>Gives the field the keyboard, as a click on it does.</summary>
    public void Focus() => Runtime.Ui.SetFocus(this);

    protected internal override void OnDisable()
    {
        if (IsFocused) Runtime.Ui.SetFocus(null);
    }

    internal void Type(string typed, int backspaces)
    {
        string before = _text;
        var t = _text;
        for (int i = 0; i < backspaces && t.Length > 0; i++)
            t = t.Length >= 2 && char.IsLowSurrogate(t[^1]) ? t[..^2] : t[..^1];
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (char.IsControl(c)) continue;
            if (CharacterLimit > 0 && t.Length >= CharacterLimit) break;
            t += c;
        }
        _text = t;
        if (!string.Equals(before, _text, StringComparison.Ordinal)) OnValueChanged.Invoke(_text);
    }

    private string Limit(string s) => CharacterLimit > 0 && s.Length > CharacterLimit ? s[..CharacterLimit] : s;
}
