namespace Stepwise.Engine.UI;

/// <summary>
/// Measures text for layout. The backend implements it with its real fonts; headless runs use
/// <see cref="ApproximateTextMeasurer"/>. Sizes are in the units of the font size passed in.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>The advance width of one line of text.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, string font, float fontSize);

    /// <summary>The distance from one line's top to the next one's.</summary>
    float LineHeight(string font, float fontSize);
}
