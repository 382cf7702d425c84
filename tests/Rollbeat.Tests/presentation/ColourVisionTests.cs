using System.Globalization;
using System.Numerics;
using System.Text;
using CustomLevels;
using Utils;
using Xunit.Abstractions;

namespace Rollbeat.Tests.Presentation;

public sealed class ColourVisionTests(ITestOutputHelper output)
{
    /// <summary>Two beat colours closer than this could be taken for one another at a glance.</summary>
    private const double Apart = 20.0;

    private static (byte R, byte G, byte B)[] Rgb(Color32[] set) => [.. set.Select(c => (c.R, c.G, c.B))];

    [Theory]
    // Pairs from Sharma, Wu and Dalal's test data for CIEDE2000, with their published differences.
    [InlineData(50.0, 2.6772, -79.7751, 50.0, 0.0, -82.7485, 2.0425)]
    [InlineData(50.0, 0.0, 0.0, 50.0, -1.0, 2.0, 2.3669)]
    [InlineData(50.0, 2.49, -0.001, 50.0, -2.49, 0.0009, 7.1792)]
    [InlineData(50.0, 2.49, -0.001, 50.0, -2.49, 0.0011, 7.2195)]
    [InlineData(50.0, -0.001, 2.49, 50.0, 0.0011, -2.49, 4.7461)]
    [InlineData(50.0, 2.5, 0.0, 73.0, 25.0, -18.0, 27.1492)]
    [InlineData(50.0, 2.5, 0.0, 61.0, -5.0, 29.0, 22.8977)]
    [InlineData(50.0, 2.5, 0.0, 56.0, -27.0, -3.0, 31.9030)]
    [InlineData(50.0, 2.5, 0.0, 58.0, 24.0, 15.0, 19.4535)]
    [InlineData(50.0, 2.5, 0.0, 50.0, 3.1736, 0.5854, 1.0000)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    public void TheColourDifferenceMatchesThePublishedPairs(double l1, double a1, double b1, double l2, double a2, double b2,
        double expected)
    {
        var first = new Vector3((float)l1, (float)a1, (float)b1);
        var second = new Vector3((float)l2, (float)a2, (float)b2);
        Assert.Equal(expected, ColourVision.DeltaE2000(first, second), 2e-4);
        Assert.Equal(expected, ColourVision.DeltaE2000(second, first), 2e-4);
    }

    [Theory]
    // sRGB → CIELAB with the D65 white: white, middle grey and the primaries.
    [InlineData(255, 255, 255, 100.0, 0.0, 0.0)]
    [InlineData(119, 119, 119, 50.03, 0.0, 0.0)]
    [InlineData(255, 0, 0, 53.24, 80.09, 67.20)]
    [InlineData(0, 255, 0, 87.73, -86.18, 83.18)]
    [InlineData(0, 0, 255, 32.30, 79.19, -107.86)]
    public void ColoursTurnIntoCielabAsTheStandardSays(byte r, byte g, byte b, double l, double a, double bStar)
    {
        var lab = ColourVision.Lab(r, g, b, ColourVisionForm.Normal);
        Assert.Equal(l, lab.X, 1);
        Assert.Equal(a, lab.Y, 1);
        Assert.Equal(bStar, lab.Z, 1);
    }

    [Theory]
    // What each form is known to merge: a red and an olive green for the red-blind, red and green for
    // the green-blind, a blue and a sea green for the blue-blind; greys stay grey for every form.
    [InlineData(ColourVisionForm.Protanopia, 255, 0, 0, 90, 110, 0, 5.0)]
    [InlineData(ColourVisionForm.Deuteranopia, 255, 0, 0, 0, 170, 0, 5.0)]
    [InlineData(ColourVisionForm.Tritanopia, 0, 120, 200, 0, 150, 130, 10.0)]
    public void EachFormMergesTheColoursItIsKnownToMerge(ColourVisionForm form, byte r1, byte g1, byte b1, byte r2, byte g2, byte b2,
        double atMost)
    {
        var normal = ColourVision.Distance((r1, g1, b1), (r2, g2, b2), ColourVisionForm.Normal);
        var seen = ColourVision.Distance((r1, g1, b1), (r2, g2, b2), form);
        Assert.True(seen <= atMost && seen < normal / 2.0, $"{form}: {seen:F1} apart, {normal:F1} with normal vision");
        foreach (var each in ColourVision.Forms)
        {
            var grey = ColourVision.Simulate(ColourVision.ToLinear(128, 128, 128), each);
            Assert.Equal(((byte)128, (byte)128, (byte)128), ColourVision.ToSrgb(grey));
        }
    }

    [Fact]
    public void EveryPairOfTheColourBlindSetStaysFarApartForEveryFormAndTheNeonSetDoesNot()
    {
        output.WriteLine(Table("Colour-blind set", BeatPalette.ColourBlind));
        output.WriteLine(Table("Neon set", BeatPalette.Standard));

        var set = Rgb(BeatPalette.ColourBlind);
        foreach (var form in ColourVision.Forms)
            for (var i = 0; i < set.Length; i++)
                for (var j = i + 1; j < set.Length; j++)
                {
                    var d = ColourVision.Distance(set[i], set[j], form);
                    Assert.True(d >= Apart, $"{form}: Color{i + 1} and Color{j + 1} only {d:F1} apart");
                }
        Assert.True(ColourVision.SmallestDistance(Rgb(BeatPalette.Standard)) < Apart);
        Assert.Same(BeatPalette.ColourBlind, BeatPalette.For(colourBlind: true));
        Assert.Same(BeatPalette.Standard, BeatPalette.For(colourBlind: false));
    }

    [Fact]
    public void TheColourBlindSetGlowsClearOfTheNightSkyForEveryForm()
    {
        // The run's sky and ground; a beat must never sink into them.
        (byte, byte, byte)[] backdrop = [(0x0A, 0x07, 0x20), (0x0E, 0x0A, 0x26)];
        foreach (var colour in Rgb(BeatPalette.ColourBlind))
            foreach (var form in ColourVision.Forms)
                foreach (var dark in backdrop)
                    Assert.True(ColourVision.Distance(colour, dark, form) >= 35.0, $"{colour} in {form}");
    }

    [Fact]
    public void ThePictureOfBothSetsShowsEachColourAsEachFormSeesIt()
    {
        const int swatch = 56;
        const int gap = 8;
        Color32[][] sets = [BeatPalette.Standard, BeatPalette.ColourBlind];
        var forms = ColourVision.Forms;
        var width = gap + 5 * (swatch + gap) + gap + 5 * (swatch + gap);
        var height = gap + forms.Length * (swatch + gap);
        var canvas = new PngCanvas(width, height, (0x0A, 0x07, 0x20));
        for (var s = 0; s < sets.Length; s++)
            for (var f = 0; f < forms.Length; f++)
                for (var c = 0; c < 5; c++)
                {
                    var colour = sets[s][c];
                    var seen = ColourVision.ToSrgb(ColourVision.Simulate(ColourVision.ToLinear(colour.R, colour.G, colour.B), forms[f]));
                    canvas.FillRect(Left(s, c), Top(f), swatch, swatch, seen);
                }

        // Each swatch holds its colour as the form sees it; the neon set's green and yellow look alike to
        // the red-blind, the colour-blind set's pink and yellow do not.
        var green = canvas[Left(0, 3) + 5, Top(1) + 5];
        var yellow = canvas[Left(0, 4) + 5, Top(1) + 5];
        Assert.Equal(ColourVision.ToSrgb(ColourVision.Simulate(ColourVision.ToLinear(0, 255, 0), ColourVisionForm.Protanopia)), green);
        Assert.True(ColourVision.DeltaE2000(Lab(green), Lab(yellow)) < Apart);
        Assert.True(ColourVision.DeltaE2000(Lab(canvas[Left(1, 3) + 5, Top(1) + 5]), Lab(canvas[Left(1, 4) + 5, Top(1) + 5])) >= Apart);

        // Kept beside the other temporary files, for a look: left the neon set, right the colour-blind
        // set; rows normal, protanopia, deuteranopia, tritanopia.
        var path = Path.Combine(Path.GetTempPath(), "rollbeat-beat-colours.png");
        File.WriteAllBytes(path, canvas.ToPng());
        output.WriteLine($"picture: {path}");
        return;

        static int Left(int set, int colour) => gap + set * (5 * (swatch + gap) + gap) + colour * (swatch + gap);
        static int Top(int form) => gap + form * (swatch + gap);
        static Vector3 Lab((byte R, byte G, byte B) c) => ColourVision.Lab(c.R, c.G, c.B, ColourVisionForm.Normal);
    }

    private static string Table(string title, Color32[] set)
    {
        var rgb = Rgb(set);
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"{title}: CIEDE2000 between each pair");
        text.Append("pair   ");
        foreach (var form in ColourVision.Forms)
            text.Append(CultureInfo.InvariantCulture, $"{form,14}");
        text.AppendLine();
        for (var i = 0; i < rgb.Length; i++)
            for (var j = i + 1; j < rgb.Length; j++)
            {
                text.Append(CultureInfo.InvariantCulture, $"{i + 1}-{j + 1}    ");
                foreach (var form in ColourVision.Forms)
                    text.Append(CultureInfo.InvariantCulture, $"{ColourVision.Distance(rgb[i], rgb[j], form),14:F1}");
                text.AppendLine();
            }
        return text.ToString();
    }
}
