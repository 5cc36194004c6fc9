namespace Stepwise.Engine.Video.Ffmpeg;

/// <summary>A clip that cannot be decoded here: no ffmpeg, no video stream, or a file that does not decode.</summary>
public sealed class VideoDecodeException : Exception
{
    public VideoDecodeException(string message)
        : base(message)
    {
    }

    public VideoDecodeException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
