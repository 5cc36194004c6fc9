namespace Stepwise.Engine.UI;

/// <summary>What one draw command paints.</summary>
public enum DrawKind
{
    /// <summary>A filled rectangle in one colour, with rounded corners when a radius is given.</summary>
    Rect,

    /// <summary>A texture stretched over the rectangle, tinted by the colour.</summary>
    Texture,

    /// <summary>One line of text whose top left is the rectangle's top left.</summary>
    Text,
}
