using System.Numerics;

namespace Utils;

/// <summary>The three common forms of colour blindness, each the complete loss of one kind of cone.</summary>
public enum ColourVisionForm
{
    Normal = 0,
    /// <summary>No long-wave (red) cones.</summary>
    Protanopia = 1,
    /// <summary>No medium-wave (green) cones.</summary>
    Deuteranopia = 2,
    /// <summary>No short-wave (blue) cones.</summary>
    Tritanopia = 3,
}

/// <summary>
/// How a colour looks to a colour-blind eye, and how far apart two colours look. A colour is simulated
/// by the Machado, Oliveira and Fernandes (2009) matrices at full severity, applied to linear RGB; the
/// distance is CIEDE2000 between CIELAB colours (D65 white). A CIEDE2000 of about 1 is the smallest
/// difference an eye notices side by side; 20 and more reads as a different colour at a glance.
/// </summary>
public static class ColourVision
{
    public static readonly ColourVisionForm[] Forms =
        [ColourVisionForm.Normal, ColourVisionForm.Protanopia, ColourVisionForm.Deuteranopia, ColourVisionForm.Tritanopia];

    // Rows give the simulated linear red, green and blue from the original ones.
    private static readonly Matrix4x4 Protan = Rows(
        0.152286f, 1.052583f, -0.204868f,
        0.114503f, 0.786281f, 0.099216f,
        -0.003882f, -0.048116f, 1.051998f);

    private static readonly Matrix4x4 Deutan = Rows(
        0.367322f, 0.860646f, -0.227968f,
        0.280085f, 0.672501f, 0.047413f,
        -0.011820f, 0.042940f, 0.968881f);

    private static readonly Matrix4x4 Tritan = Rows(
        1.255528f, -0.076749f, -0.178779f,
        -0.078411f, 0.930809f, 0.147602f,
        0.004733f, 0.691367f, 0.303900f);

    // D65 reference white of sRGB.
    private static readonly Vector3 White = new(0.95047f, 1f, 1.08883f);

    /// <summary>sRGB bytes as linear light, 0..1 a channel.</summary>
    public static Vector3 ToLinear(byte r, byte g, byte b) => new(Linear(r), Linear(g), Linear(b));

    /// <summary>Linear light back to sRGB bytes, rounded, out-of-range values clipped.</summary>
    public static (byte R, byte G, byte B) ToSrgb(Vector3 linear) => (Encode(linear.X), Encode(linear.Y), Encode(linear.Z));

    /// <summary>The linear colour as it looks in <paramref name="form"/>, clipped to what a screen shows.</summary>
    public static Vector3 Simulate(Vector3 linear, ColourVisionForm form)
    {
        if (form == ColourVisionForm.Normal)
            return linear;
        var m = form switch
        {
            ColourVisionForm.Protanopia => Protan,
            ColourVisionForm.Deuteranopia => Deutan,
            _ => Tritan,
        };
        var v = Vector3.Transform(linear, m);
        return Vector3.Clamp(v, Vector3.Zero, Vector3.One);
    }

    /// <summary>CIELAB (L*, a*, b*) of a linear sRGB colour.</summary>
    public static Vector3 ToLab(Vector3 linear)
    {
        var x = 0.4124564f * linear.X + 0.3575761f * linear.Y + 0.1804375f * linear.Z;
        var y = 0.2126729f * linear.X + 0.7151522f * linear.Y + 0.0721750f * linear.Z;
        var z = 0.0193339f * linear.X + 0.1191920f * linear.Y + 0.9503041f * linear.Z;
        var fx = LabCurve(x / White.X);
        var fy = LabCurve(y / White.Y);
        var fz = LabCurve(z / White.Z);
        return new Vector3(116f * fy - 16f, 500f * (fx - fy), 200f * (fy - fz));
    }

    /// <summary>CIELAB of sRGB bytes as they look in <paramref name="form"/>.</summary>
    public static Vector3 Lab(byte r, byte g, byte b, ColourVisionForm form) => ToLab(Simulate(ToLinear(r, g, b), form));

    /// <summary>
    /// The CIEDE2000 difference of two CIELAB colours (Sharma, Wu and Dalal's formulation, all weights 1);
    /// for L* 50, a* 2.5, b* 0 against 73, 25, −18 it is 27.1492.
    /// </summary>
    public static double DeltaE2000(Vector3 lab1, Vector3 lab2)
    {
        double l1 = lab1.X, a1 = lab1.Y, b1 = lab1.Z;
        double l2 = lab2.X, a2 = lab2.Y, b2 = lab2.Z;
        var c1 = Math.Sqrt(a1 * a1 + b1 * b1);
        var c2 = Math.Sqrt(a2 * a2 + b2 * b2);
        var cMean7 = Math.Pow((c1 + c2) / 2.0, 7.0);
        var g = 0.5 * (1.0 - Math.Sqrt(cMean7 / (cMean7 + Pow25To7)));
        var a1p = (1.0 + g) * a1;
        var a2p = (1.0 + g) * a2;
        var c1p = Math.Sqrt(a1p * a1p + b1 * b1);
        var c2p = Math.Sqrt(a2p * a2p + b2 * b2);
        var h1p = HueDegrees(b1, a1p);
        var h2p = HueDegrees(b2, a2p);

        var dLp = l2 - l1;
        var dCp = c2p - c1p;
        var chromaProduct = c1p * c2p;
        double dhp = 0.0;
        if (chromaProduct != 0.0)
        {
            dhp = h2p - h1p;
            if (dhp > 180.0)
                dhp -= 360.0;
            else if (dhp < -180.0)
                dhp += 360.0;
        }
        var dHp = 2.0 * Math.Sqrt(chromaProduct) * Math.Sin(Radians(dhp / 2.0));

        var lMean = (l1 + l2) / 2.0;
        var cMeanP = (c1p + c2p) / 2.0;
        double hMean;
        if (chromaProduct == 0.0)
            hMean = h1p + h2p;
        else if (Math.Abs(h1p - h2p) <= 180.0)
            hMean = (h1p + h2p) / 2.0;
        else if (h1p + h2p < 360.0)
            hMean = (h1p + h2p + 360.0) / 2.0;
        else
            hMean = (h1p + h2p - 360.0) / 2.0;

        var t = 1.0 - 0.17 * Math.Cos(Radians(hMean - 30.0)) + 0.24 * Math.Cos(Radians(2.0 * hMean))
                + 0.32 * Math.Cos(Radians(3.0 * hMean + 6.0)) - 0.20 * Math.Cos(Radians(4.0 * hMean - 63.0));
        var dTheta = 30.0 * Math.Exp(-Math.Pow((hMean - 275.0) / 25.0, 2.0));
        var cMeanP7 = Math.Pow(cMeanP, 7.0);
        var rc = 2.0 * Math.Sqrt(cMeanP7 / (cMeanP7 + Pow25To7));
        var lOffset = (lMean - 50.0) * (lMean - 50.0);
        var sl = 1.0 + 0.015 * lOffset / Math.Sqrt(20.0 + lOffset);
        var sc = 1.0 + 0.045 * cMeanP;
        var sh = 1.0 + 0.015 * cMeanP * t;
        var rt = -Math.Sin(Radians(2.0 * dTheta)) * rc;

        var dl = dLp / sl;
        var dc = dCp / sc;
        var dh = dHp / sh;
        return Math.Sqrt(dl * dl + dc * dc + dh * dh + rt * dc * dh);
    }

    /// <summary>How far apart two sRGB colours look in <paramref name="form"/>, in CIEDE2000.</summary>
    public static double Distance((byte R, byte G, byte B) first, (byte R, byte G, byte B) second, ColourVisionForm form) =>
        DeltaE2000(Lab(first.R, first.G, first.B, form), Lab(second.R, second.G, second.B, form));

    /// <summary>The smallest distance between any two of <paramref name="colours"/> in any of the forms.</summary>
    public static double SmallestDistance(IReadOnlyList<(byte R, byte G, byte B)> colours)
    {
        var smallest = double.PositiveInfinity;
        foreach (var form in Forms)
            for (var i = 0; i < colours.Count; i++)
                for (var j = i + 1; j < colours.Count; j++)
                    smallest = Math.Min(smallest, Distance(colours[i], colours[j], form));
        return smallest;
    }

    private const double Pow25To7 = 6103515625.0;

    private static Matrix4x4 Rows(float m11, float m12, float m13, float m21, float m22, float m23, float m31, float m32, float m33) =>
        // Vector3.Transform multiplies a row vector, so the rows of the maths are this matrix's columns.
        new(m11, m21, m31, 0f,
            m12, m22, m32, 0f,
            m13, m23, m33, 0f,
            0f, 0f, 0f, 1f);

    private static float Linear(byte channel)
    {
        var c = channel / 255f;
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }

    private static byte Encode(float linear)
    {
        var c = Math.Clamp(linear, 0f, 1f);
        var s = c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;
        return (byte)Math.Clamp((int)MathF.Round(s * 255f), 0, 255);
    }

    private static float LabCurve(float t) =>
        t > 216f / 24389f ? MathF.Cbrt(t) : (24389f / 27f * t + 16f) / 116f;

    private static double HueDegrees(double b, double a)
    {
        if (a == 0.0 && b == 0.0)
            return 0.0;
        var h = Math.Atan2(b, a) * 180.0 / Math.PI;
        return h < 0.0 ? h + 360.0 : h;
    }

    private static double Radians(double degrees) => degrees * Math.PI / 180.0;
}
