using System.Globalization;

namespace Vedozurod.Engine;

/// <summary>
/// A one-line text box. A click focuses it; typed characters, backspace, the text cursor (left and
/// right), Tab (next control) and Enter (its form's submit button, or end of editing) reach the
/// focused field. Lengths count text elements, what a reader sees as one character, so a letter
/// with a combining mark or an emoji is one. It draws its own text over an image on the object.
/// </summary>
public sealed class UIInputField : Component
{
    private string _text = "";
    private int _caret;

    /// <summary>The text; setting it from code does not raise <see cref="OnValueChanged"/> and puts the cursor at its end.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = Limit(value ?? "");
            _caret = _text.Length;
        }
    }

    public string Placeholder { get; set; } = "";
    public bool IsPassword { get; set; }
    /// <summary>Most text elements the field takes; 0 = no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool Interactable { get; set; } = true;
    public float FontSize { get; set; } = 26f;
    public Color TextColor { get; set; } = Color.Black;
    public Color PlaceholderColor { get; set; } = new(120, 120, 130);
    public TextAlign Alignment { get; set; } = TextAlign.Left;
    /// <summary>Space between the rectangle's sides and the text, in canvas pixels.</summary>
    public float Padding { get; set; } = 14f;
    /// <summary>The button Enter presses while this field has the keyboard.</summary>
    public UIButton? SubmitButton { get; set; }
    /// <summary>Where keyboard and gamepad focus starts on its screen.</summary>
    public bool FocusFirst { get; set; }

    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused { get; internal set; }

    /// <summary>The text cursor, as a UTF-16 index into <see cref="Text"/> that never splits a text element.</summary>
    public int CaretIndex => _caret;

    /// <summary>The cursor's place in <see cref="DisplayText"/> (a password shows one dot per text element).</summary>
    public int DisplayCaretIndex => IsPassword ? Elements(_text.AsSpan(0, _caret)) : _caret;

    /// <summary>What the field shows: dots for a password, the placeholder when empty and unfocused.</summary>
    public string DisplayText
    {
        get
        {
            if (!IsPassword) return _text;
            int n = Elements(_text);
            if (_dots.Length != n) _dots = new string('•', n);
            return _dots;
        }
    }

    private string _dots = "";

    /// <summary>True when the field holds <see cref="CharacterLimit"/> text elements and takes no more.</summary>
    public bool IsFull => CharacterLimit > 0 && Elements(_text) >= CharacterLimit;
    public bool ShowsPlaceholder => _text.Length == 0 && !IsFocused;

    /// <summary>Gives the field the keyboard, as a click on it does.</summary>
    public void Focus() => Runtime.Ui.SetFocus(this);

    protected internal override void OnDisable()
    {
        if (IsFocused) Runtime.Ui.SetFocus(null);
    }

    /// <summary>Moves the cursor by whole text elements; negative to the left.</summary>
    public void MoveCaret(int elements)
    {
        for (; elements < 0 && _caret > 0; elements++) _caret = PreviousBoundary(_text, _caret);
        for (; elements > 0 && _caret < _text.Length; elements--) _caret += StringInfo.GetNextTextElementLength(_text, _caret);
    }

    internal void Type(string typed, int backspaces)
    {
        string before = _text;
        var head = _text[.._caret];
        var tail = _text[_caret..];
        for (int i = 0; i < backspaces && head.Length > 0; i++) head = head[..PreviousBoundary(head, head.Length)];
        int room = CharacterLimit > 0 ? CharacterLimit - Elements(head) - Elements(tail) : int.MaxValue;
        var clean = new System.Text.StringBuilder(typed.Length);
        for (int i = 0; i < typed.Length; i++)
            if (!char.IsControl(typed[i])) clean.Append(typed[i]);
        var add = clean.ToString();
        if (room <= 0) add = "";
        else if (room < int.MaxValue) add = Prefix(add, room);
        head += add;
        _text = head + tail;
        _caret = head.Length;
        if (!string.Equals(before, _text, StringComparison.Ordinal)) OnValueChanged.Invoke(_text);
    }

    private string Limit(string s) => CharacterLimit > 0 ? Prefix(s, CharacterLimit) : s;

    /// <summary>The first <paramref name="elements"/> text elements of <paramref name="s"/>.</summary>
    private static string Prefix(string s, int elements)
    {
        int at = 0;
        for (int n = 0; n < elements && at < s.Length; n++) at += StringInfo.GetNextTextElementLength(s, at);
        return at >= s.Length ? s : s[..at];
    }

    private static int Elements(ReadOnlySpan<char> s)
    {
        int n = 0;
        for (int at = 0; at < s.Length; n++) at += StringInfo.GetNextTextElementLength(s[at..]);
        return n;
    }

    private static int PreviousBoundary(string s, int index)
    {
        int at = 0, last = 0;
        while (at < index)
        {
            last = at;
            at += StringInfo.GetNextTextElementLength(s, at);
        }
        return last;
    }
}
