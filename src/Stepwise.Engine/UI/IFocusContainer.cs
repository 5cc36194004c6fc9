namespace Stepwise.Engine.UI;

/// <summary>
/// A container that knows the order of its elements better than their places on screen (a paged
/// strip with more than it shows): the <see cref="FocusNavigator"/> asks it first where the focus
/// goes from one of its elements.
/// </summary>
public interface IFocusContainer
{
    /// <summary>
    /// The element to focus when the focus leaves <paramref name="from"/> by <paramref name="direction"/>
    /// (an arrow key's unit step, screen y down; Tab is (1, 0) and Shift+Tab (-1, 0) with
    /// <paramref name="tab"/> true), or null to let the navigator go on as usual. The element may
    /// still be scrolling into view: the navigator keeps it in focus while it arrives.
    /// </summary>
    Focusable? NextFocus(Focusable from, Vec2 direction, bool tab);
}
