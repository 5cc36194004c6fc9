using System.Globalization;

namespace Stepwise.IconMaker;

/// <summary>A colour with channels in 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static Rgba Hex(string hex)
    {
        var v = uint.Parse(hex.TrimStart('#'), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Rgba(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    public Rgba WithAlpha(float a) => this with { A = a };

    /// <summary>Mixed towards white by <paramref name="t"/> (negative: towards black).</summary>
    public Rgba Lighter(float t) => t >= 0
        ? new Rgba(R + ((1 - R) * t), G + ((1 - G) * t), B + ((1 - B) * t), A)
        : new Rgba(R * (1 + t), G * (1 + t), B * (1 + t), A);
}
