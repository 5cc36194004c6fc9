using Stepwise.Engine.Scene;
using Stepwise.Engine.Video.Ffmpeg;

namespace Stepwise;

/// <summary>
/// Settles which decoder plays guide videos once the background look for ffmpeg has answered,
/// and never before the first frame has gone out; until then the ffmpeg decoder stands in (asking
/// it whether it runs waits for the answer). Then removes itself.
/// </summary>
internal sealed class VideoDecoderChoice : Component
{
    private bool _settled;

    public FfmpegVideoDecoder? Decoder { get; set; }

    /// <summary>The look for ffmpeg under way.</summary>
    public Task<bool>? Check { get; set; }

    protected override void Update()
    {
        // The first frame is drawn without waiting; from the next one the answer is waited for.
        if (Check is { IsCompleted: false } && World.Clock.FrameCount <= 1)
        {
            return;
        }

        Settle();
        GameObject.Destroy(GameObject);
    }

    protected override void Destroyed() => Settle();

    private void Settle()
    {
        if (_settled || Decoder is null)
        {
            return;
        }

        _settled = true;
        GameComposition.UseVideoDecoder(World, Decoder);
    }
}
