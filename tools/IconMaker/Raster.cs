namespace Stepwise.IconMaker;

/// <summary>A distance to a shape's edge at a point: negative inside, positive outside, in pixels.</summary>
public delegate float Shape(float x, float y);

/// <summary>
/// A small picture painted from shapes given as signed distances, each layer blended over the
/// ones before it, with 4×4 samples per pixel for smooth edges.
/// </summary>
public sealed class Raster
{
    private const int Samples = 4;

    private readonly float[] _r;
    private readonly float[] _g;
    private readonly float[] _b;
    private readonly float[] _a;

    public Raster(int width, int height)
    {
        Width = width;
        Height = height;
        _r = new float[width * height];
        _g = new float[width * height];
        _b = new float[width * height];
        _a = new float[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Paints <paramref name="shape"/> in a colour that may vary with the point.</summary>
    public void Fill(Shape shape, Func<float, float, Rgba> colour)
    {
        for (var py = 0; py < Height; py++)
        {
            for (var px = 0; px < Width; px++)
            {
                // Skip pixels far outside the shape without sampling them.
                if (shape(px + 0.5f, py + 0.5f) > 2f)
                {
                    continue;
                }

                float cr = 0, cg = 0, cb = 0, ca = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        var x = px + ((sx + 0.5f) / Samples);
                        var y = py + ((sy + 0.5f) / Samples);
                        if (shape(x, y) <= 0f)
                        {
                            var c = colour(x, y);
                            cr += c.R * c.A;
                            cg += c.G * c.A;
                            cb += c.B * c.A;
                            ca += c.A;
                        }
                    }
                }

                const float n = Samples * Samples;
                var alpha = ca / n;
                if (alpha <= 0f)
                {
                    continue;
                }

                // Source-over with premultiplied sums.
                var i = (py * Width) + px;
                var keep = 1f - alpha;
                var outA = alpha + (_a[i] * keep);
                _r[i] = ((cr / n) + (_r[i] * _a[i] * keep)) / outA;
                _g[i] = ((cg / n) + (_g[i] * _a[i] * keep)) / outA;
                _b[i] = ((cb / n) + (_b[i] * _a[i] * keep)) / outA;
                _a[i] = outA;
            }
        }
    }

    public void Fill(Shape shape, Rgba colour) => Fill(shape, (_, _) => colour);

    public byte[] ToRgba()
    {
        var bytes = new byte[Width * Height * 4];
        for (var i = 0; i < _a.Length; i++)
        {
            bytes[(i * 4) + 0] = ToByte(_r[i]);
            bytes[(i * 4) + 1] = ToByte(_g[i]);
            bytes[(i * 4) + 2] = ToByte(_b[i]);
            bytes[(i * 4) + 3] = ToByte(_a[i]);
        }

        return bytes;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
