namespace Stepwise.Engine.Video;

/// <summary>An opened video: its size and rate, and its frames in order as RGBA pixels.</summary>
public interface IVideoStream : IDisposable
{
    int Width { get; }

    int Height { get; }

    /// <summary>Frames per second.</summary>
    double FrameRate { get; }

    /// <summary>Length in seconds.</summary>
    double Duration { get; }

    /// <summary>
    /// Writes the next frame into <paramref name="rgba"/> (Width × Height × 4 bytes, top row
    /// first). False at the end of the video, leaving the buffer as it was.
    /// </summary>
    bool ReadFrame(byte[] rgba);

    /// <summary>Goes back to the first frame.</summary>
    void Rewind();
}
