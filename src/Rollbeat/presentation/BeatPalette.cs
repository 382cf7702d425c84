namespace Utils;

/// <summary>
/// The five beat colours, in <c>Colors</c> order: the game's own neon set, and a set for colour-blind
/// players. The second keeps the sky blue, blue, red and yellow of the first and puts a pink where the
/// green was; lightness and the blue–yellow and red–cyan axes together keep every pair at least 22
/// apart in CIEDE2000 with normal vision and with each of protanopia, deuteranopia and tritanopia
/// (in the neon set the green and the yellow are 4 apart under protanopia, one colour to the eye).
/// </summary>
public static class BeatPalette
{
    public static readonly Color32[] Standard =
    [
        new(0, 255, 255),
        new(0, 0, 255),
        new(255, 0, 0),
        new(0, 255, 0),
        new(255, 255, 0),
    ];

    public static readonly Color32[] ColourBlind =
    [
        new(80, 200, 255),
        new(84, 110, 226),
        new(238, 17, 2),
        new(255, 143, 160),
        new(225, 240, 11),
    ];

    public static Color32[] For(bool colourBlind) => colourBlind ? ColourBlind : Standard;
}
