namespace Platform;

public enum FillMethod
{
    None,
    Horizontal,
    Vertical,
}

/// <summary>A coloured rectangle (optionally a vertical gradient, rounded) with a fill amount.</summary>
public sealed class Image : Graphic
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Colour at the bottom edge for a vertical gradient; none draws a flat colour.</summary>
    public Color? BottomColor { get; set; }

    public float CornerRadius { get; set; }
    public FillMethod FillMethod { get; set; }

    /// <summary>A picture stretched over the rectangle and tinted by <see cref="Color"/>; none draws plain colour.</summary>
    public Texture? Texture { get; set; }

    private float _fillAmount = 1f;

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    internal override void Draw(ICanvasGraphics graphics, in ScreenRect rect, float scale, FontAsset font)
    {
        var r = FillMethod switch
        {
            FillMethod.Horizontal => rect with { Width = rect.Width * _fillAmount },
            FillMethod.Vertical => rect with { Y = rect.Y + rect.Height * (1f - _fillAmount), Height = rect.Height * _fillAmount },
            _ => rect,
        };
        if (r.Width <= 0f || r.Height <= 0f || Color.A <= 0f && (BottomColor?.A ?? 0f) <= 0f)
            return;
        if (Texture is not null)
            graphics.DrawTexture(Texture, r, Color);
        else
            graphics.DrawRect(r, Color, BottomColor ?? Color, CornerRadius * scale);
    }
}
