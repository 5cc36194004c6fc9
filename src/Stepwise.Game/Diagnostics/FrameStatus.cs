namespace Stepwise.Game.Diagnostics;

/// <summary>What reading one frame of the debug channel gave.</summary>
public enum FrameStatus
{
    /// <summary>A whole body arrived.</summary>
    Frame,

    /// <summary>The peer closed the connection.</summary>
    Closed,

    /// <summary>The length field was 0 or less, or larger than the channel accepts.</summary>
    BadLength,

    /// <summary>A whole frame too long to be a command was read past and dropped.</summary>
    TooLong,

    /// <summary>A frame was begun but not finished in time.</summary>
    TimedOut,
}
