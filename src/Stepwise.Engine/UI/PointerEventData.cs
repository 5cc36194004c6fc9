namespace Stepwise.Engine.UI;

/// <summary>The pointer as the event system sees it; one instance is reused for every event.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in screen pixels, origin top left, y down.</summary>
    public Vec2 Position { get; internal set; }

    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vec2 Delta { get; internal set; }

    /// <summary>Where the primary button went down.</summary>
    public Vec2 PressPosition { get; internal set; }

    /// <summary>The object under the pointer now (the topmost raycast target).</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }

    /// <summary>The object the pointer is over, as told by enter and exit.</summary>
    public GameObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the press (and will get release and click).</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The raycast target the press landed on.</summary>
    public GameObject? RawPointerPress { get; internal set; }

    /// <summary>The object a drag moves, if the press landed on one.</summary>
    public GameObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>A release now would be a click: no drag began since the press.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>The camera hit tests of the pressed canvas go through; null for overlay canvases.</summary>
    public Camera? PressEventCamera { get; internal set; }

    /// <summary>The camera of the canvas the pointer is over now.</summary>
    public Camera? EnterEventCamera { get; internal set; }

    /// <summary>Seconds (unscaled) since the press.</summary>
    public float PressDuration { get; internal set; }
}
