using Platform;

namespace Utils;

/// <summary>A colour as red, green, blue and alpha bytes, the form the game's colour tables are written in.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);
}
