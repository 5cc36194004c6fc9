namespace Stepwise.Engine.Video;

/// <summary>
/// A decoder for headless runs and tests: every clip opens at once as a small video of plain
/// frames whose colour steps with the frame number, and every opened clip is remembered.
/// </summary>
public sealed class RecordingVideoDecoder : IVideoDecoder
{
    private readonly List<string> _opened = [];

    public int Width { get; set; } = 32;

    public int Height { get; set; } = 18;

    public double FrameRate { get; set; } = 10;

    public double Duration { get; set; } = 2;

    /// <summary>When false, every clip fails to open (as on a machine without a decoder).</summary>
    public bool Available { get; set; } = true;

    /// <summary>Names of the clips opened so far, in order.</summary>
    public IReadOnlyList<string> Opened => _opened;

    /// <summary>The colour of frame <paramref name="index"/> (counting from 0).</summary>
    public static Color FrameColor(int index) => Color.FromBytes((byte)(index * 37 % 256), (byte)(255 - (index * 11 % 256)), 128);

    public Task<IVideoStream?> OpenAsync(VideoClip clip, CancellationToken cancellation)
    {
        lock (_opened)
        {
            _opened.Add(clip.Name);
        }

        IVideoStream? stream = Available ? new PlainStream(Width, Height, FrameRate, Duration) : null;
        return Task.FromResult(stream);
    }

    private sealed class PlainStream(int width, int height, double frameRate, double duration) : IVideoStream
    {
        private int _next;

        public int Width { get; } = width;

        public int Height { get; } = height;

        public double FrameRate { get; } = frameRate;

        public double Duration { get; } = duration;

        private int FrameCount => (int)Math.Round(Duration * FrameRate);

        public bool ReadFrame(byte[] rgba)
        {
            if (_next >= FrameCount)
            {
                return false;
            }

            var c = FrameColor(_next++);
            byte r = (byte)MathF.Round(c.R * 255f), g = (byte)MathF.Round(c.G * 255f), b = (byte)MathF.Round(c.B * 255f);
            for (var i = 0; i + 3 < rgba.Length; i += 4)
            {
                rgba[i] = r;
                rgba[i + 1] = g;
                rgba[i + 2] = b;
                rgba[i + 3] = 255;
            }

            return true;
        }

        public void Rewind() => _next = 0;

        public void Dispose()
        {
        }
    }
}
