namespace Stepwise.Engine.UI;

/// <summary>How a canvas reaches the screen.</summary>
public enum CanvasRenderMode
{
    /// <summary>Drawn over everything in screen pixels; hit tests need no camera.</summary>
    ScreenSpaceOverlay,

    /// <summary>Placed in front of a camera at a distance, filling its view; hit tests go through that camera.</summary>
    ScreenSpaceCamera,
}
