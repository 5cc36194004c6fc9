namespace Stepwise.Tests;

/// <summary>
/// What a colour looks like to a player with a colour-vision deficiency, and how far apart two
/// colours are. The deficiencies are simulated with the full-severity matrices of Machado,
/// Oliveira and Fernandes, "A Physiologically-based Model for Simulation of Color Vision
/// Deficiency" (IEEE TVCG 15(6), 2009), applied to linear RGB; greyscale is the Rec. 709
/// luminance. Contrast is the WCAG 2 ratio, distance the CIE 1976 ΔE in CIELAB (D65).
/// </summary>
internal static class ColourVision
{
    public enum Sight
    {
        Normal,
        Protanopia,
        Deuteranopia,
        Tritanopia,
        Greyscale,
    }

    public static readonly Sight[] Simulated = [Sight.Protanopia, Sight.Deuteranopia, Sight.Tritanopia, Sight.Greyscale];

    private static readonly double[] _protanopia = [0.152286, 1.052583, -0.204868, 0.114503, 0.786281, 0.099216, -0.003882, -0.048116, 1.051998];
    private static readonly double[] _deuteranopia = [0.367322, 0.860646, -0.227968, 0.280085, 0.672501, 0.047413, -0.011820, 0.042940, 0.968881];
    private static readonly double[] _tritanopia = [1.255528, -0.076749, -0.178779, -0.078411, 0.930809, 0.147602, 0.004733, 0.691367, 0.303900];

    /// <summary>An 8-bit sRGB colour as <paramref name="sight"/> sees it, back in 8-bit sRGB.</summary>
    public static (byte R, byte G, byte B) Simulate((byte R, byte G, byte B) c, Sight sight)
    {
        if (sight == Sight.Normal)
        {
            return c;
        }

        var (r, g, b) = (Linear(c.R), Linear(c.G), Linear(c.B));
        double lr, lg, lb;
        if (sight == Sight.Greyscale)
        {
            lr = lg = lb = (0.2126 * r) + (0.7152 * g) + (0.0722 * b);
        }
        else
        {
            var m = sight switch
            {
                Sight.Protanopia => _protanopia,
                Sight.Deuteranopia => _deuteranopia,
                _ => _tritanopia,
            };
            lr = (m[0] * r) + (m[1] * g) + (m[2] * b);
            lg = (m[3] * r) + (m[4] * g) + (m[5] * b);
            lb = (m[6] * r) + (m[7] * g) + (m[8] * b);
        }

        return (Encode(lr), Encode(lg), Encode(lb));
    }

    /// <summary>The WCAG 2 contrast ratio of two opaque sRGB colours, 1 to 21.</summary>
    public static double Contrast((byte R, byte G, byte B) a, (byte R, byte G, byte B) b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    public static double Luminance((byte R, byte G, byte B) c) => (0.2126 * Linear(c.R)) + (0.7152 * Linear(c.G)) + (0.0722 * Linear(c.B));

    /// <summary>CIE76 ΔE between two sRGB colours.</summary>
    public static double DeltaE((byte R, byte G, byte B) a, (byte R, byte G, byte B) b)
    {
        var (l1, a1, b1) = Lab(a);
        var (l2, a2, b2) = Lab(b);
        return Math.Sqrt(((l1 - l2) * (l1 - l2)) + ((a1 - a2) * (a1 - a2)) + ((b1 - b2) * (b1 - b2)));
    }

    public static (byte R, byte G, byte B) Bytes(Engine.Maths.Color c) =>
        ((byte)Math.Round(Math.Clamp(c.R, 0f, 1f) * 255f), (byte)Math.Round(Math.Clamp(c.G, 0f, 1f) * 255f), (byte)Math.Round(Math.Clamp(c.B, 0f, 1f) * 255f));

    private static (double L, double A, double B) Lab((byte R, byte G, byte B) c)
    {
        var (r, g, b) = (Linear(c.R), Linear(c.G), Linear(c.B));
        var x = ((0.4124 * r) + (0.3576 * g) + (0.1805 * b)) / 0.95047;
        var y = (0.2126 * r) + (0.7152 * g) + (0.0722 * b);
        var z = ((0.0193 * r) + (0.1192 * g) + (0.9505 * b)) / 1.08883;
        static double F(double t) => t > 216.0 / 24389.0 ? Math.Cbrt(t) : ((24389.0 / 27.0 * t) + 16.0) / 116.0;
        var (fx, fy, fz) = (F(x), F(y), F(z));
        return ((116.0 * fy) - 16.0, 500.0 * (fx - fy), 200.0 * (fy - fz));
    }

    private static double Linear(byte v)
    {
        var c = v / 255.0;
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }

    private static byte Encode(double linear)
    {
        linear = Math.Clamp(linear, 0.0, 1.0);
        var c = linear <= 0.0031308 ? linear * 12.92 : (1.055 * Math.Pow(linear, 1.0 / 2.4)) - 0.055;
        return (byte)Math.Round(c * 255.0);
    }
}
