namespace Stepwise.Engine.Video;

/// <summary>Opens video clips. Work may run off the main thread; the player picks the result up on a later frame.</summary>
public interface IVideoDecoder
{
    /// <summary>The opened clip, or null when it cannot be decoded here (no decoder, damaged file).</summary>
    Task<IVideoStream?> OpenAsync(VideoClip clip, CancellationToken cancellation);
}
