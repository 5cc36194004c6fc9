using Stepwise.Engine.Audio;
using Stepwise.Engine.Video;

namespace Stepwise.Engine.Scene;

/// <summary>
/// What the world shows and plays: the drawable scene, the renderer, the audio device and the
/// video decoder. A window host replaces the defaults; headless worlds keep recording fakes,
/// so tests can see what would have been played, and draw nothing.
/// </summary>
public sealed partial class World
{
    /// <summary>The active cameras, lights and meshes, kept up to date as objects show and hide.</summary>
    public RenderScene RenderScene { get; } = new();

    /// <summary>Draws the world in the frame's draw stage; null headless.</summary>
    public IRenderer? Renderer { get; set; }

    /// <summary>Where audio sources play; a recording fake until a host sets a real device.</summary>
    public IAudioDevice AudioDevice { get; set; } = new RecordingAudioDevice();

    /// <summary>Opens video clips for video players; a fake making plain frames until a host sets a real one.</summary>
    public IVideoDecoder VideoDecoder { get; set; } = new RecordingVideoDecoder();

    partial void RunDrawStage() => Renderer?.Render(this);
}
