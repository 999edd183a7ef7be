namespace Vedozurod.Engine;

/// <summary>
/// A QR code of a text, drawn in the largest square its rectangle holds, on light with its quiet zone.
/// The code is made when the text changes, not per frame.
/// </summary>
public sealed class UIQrCode : Component
{
    private string _text = "";
    private QrCode? _code;
    private bool _made;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            _made = false;
        }
    }

    public QrErrorCorrection ErrorCorrection { get; set; } = QrErrorCorrection.Medium;
    public Color Dark { get; set; } = Color.Black;
    public Color Light { get; set; } = Color.White;

    /// <summary>The code of <see cref="Text"/>; null for an empty text or one too long for any code.</summary>
    public QrCode? Code
    {
        get
        {
            if (!_made)
            {
                _code = _text.Length == 0 ? null : QrCode.Encode(_text, ErrorCorrection);
                _made = true;
            }
            return _code;
        }
    }
}
