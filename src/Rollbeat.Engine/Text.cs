using System.Numerics;
using System.Text;

namespace Platform;

/// <summary>
/// A line of text; its UTF-8 form is rebuilt only when the text changes, into buffers that are kept,
/// so changing texts (a score, a count-down) allocates nothing once the buffers are big enough.
/// </summary>
public sealed class Text : Graphic
{
    private string? _value = "";
    private char[] _chars = new char[16];
    private int _length;
    private byte[] _utf8 = new byte[33];
    private int _byteLength;

    public string Value
    {
        // Texts set through SetNumber make their string only when someone reads it.
        get => _value ??= new string(_chars, 0, _length);
        set
        {
            value ??= "";
            if (SetChars(value))
                _value = value;
        }
    }

    /// <summary>Shows <paramref name="prefix"/> followed by a whole number in plain decimal, without making a string.</summary>
    public void SetNumber(int number, string prefix = "")
    {
        Span<char> buffer = stackalloc char[prefix.Length + 11];
        prefix.AsSpan().CopyTo(buffer);
        number.TryFormat(buffer[prefix.Length..], out var digits, default, System.Globalization.CultureInfo.InvariantCulture);
        if (SetChars(buffer[..(prefix.Length + digits)]))
            _value = null;
    }

    /// <summary>Shows <paramref name="text"/>, made in a caller's buffer, without making a string.</summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (SetChars(text))
            _value = null;
    }

    // False when the text is already this.
    private bool SetChars(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(_chars.AsSpan(0, _length)))
            return false;
        if (_chars.Length < text.Length)
            _chars = new char[text.Length * 2];
        text.CopyTo(_chars);
        _length = text.Length;
        var bytes = Encoding.UTF8.GetByteCount(text);
        if (_utf8.Length < bytes + 1)
            _utf8 = new byte[bytes * 2 + 1];
        _byteLength = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[_byteLength] = 0;
        return true;
    }

    public Text() => RaycastTarget = false;

    public float FontSize { get; set; } = 32f;
    public float Spacing { get; set; } = 1f;

    /// <summary>The face colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Outline thickness as a fraction of the font size (0.55 is bold); 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public FontAsset? Font { get; set; }

    internal override void Draw(ICanvasGraphics graphics, in ScreenRect rect, float scale, FontAsset font)
    {
        var useFont = Font ?? font;
        if (_length == 0 || Color.A <= 0f)
            return;
        var utf8 = _utf8.AsSpan(0, _byteLength + 1);
        var size = FontSize * scale;
        var spacing = Spacing * scale;
        var measured = graphics.MeasureText(useFont, utf8, size, spacing);
        var x = Align switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.X + rect.Width - measured.X,
            _ => rect.X + (rect.Width - measured.X) * 0.5f,
        };
        var y = rect.Y + (rect.Height - measured.Y) * 0.5f;
        var at = new Vector2(MathF.Round(x), MathF.Round(y));
        if (OutlineWidth > 0f)
        {
            // Eight offset copies under the face make an even outline at any size.
            var r = MathF.Max(1f, OutlineWidth * size * 0.12f);
            var outline = OutlineColor with { A = OutlineColor.A * Color.A };
            for (var i = 0; i < 8; i++)
            {
                var angle = i * MathF.PI / 4f;
                graphics.DrawText(useFont, utf8, at + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r, size, spacing, outline);
            }
        }
        graphics.DrawText(useFont, utf8, at, size, spacing, Color);
    }
}
