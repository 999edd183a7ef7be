using System.Globalization;
using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// A form's note under the field being typed in once that field holds all it takes, so letters
/// refused at the limit are not refused without a word.
/// </summary>
public sealed class FieldLimitNote : Component
{
    /// <summary>Switched off while no field is full.</summary>
    public UIText? Note;
    /// <summary>How far below the centre of the field its note sits.</summary>
    public float Below;
    public readonly List<UIInputField> Fields = new();

    private UIInputField? _shownFor;

    public static string TextFor(int limit)
        => "En fazla " + limit.ToString(CultureInfo.InvariantCulture) + " karakter yazabilirsin.";

    protected override void Update()
    {
        var focused = Runtime.Ui.Focused;
        var full = focused != null && focused.IsFull && Fields.Contains(focused) ? focused : null;
        if (!ReferenceEquals(full, _shownFor)) Show(full);
    }

    private void Show(UIInputField? field)
    {
        _shownFor = field;
        if (Note == null) return;
        Note.GameObject.SetActive(field != null);
        if (field == null) return;
        Note.Text = TextFor(field.CharacterLimit);
        if (field.GetComponent<RectTransform>() is { } at && Note.GetComponent<RectTransform>() is { } place)
            place.AnchoredPosition = at.AnchoredPosition - new Vector2(0, Below);
    }
}
