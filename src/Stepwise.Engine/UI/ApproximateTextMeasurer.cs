namespace Stepwise.Engine.UI;

/// <summary>
/// A font-free measurer for headless runs: Latin characters are 0.55 of the font size wide,
/// wide (CJK and full-width) characters a whole font size, lines 1.25 font sizes apart.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, string font, float fontSize)
    {
        var width = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsLowSurrogate(c))
            {
                continue;
            }

            width += (TextLayout.IsWide(c) || char.IsHighSurrogate(c) ? 1f : c == ' ' ? 0.3f : 0.55f) * fontSize;
        }

        return width;
    }

    public float LineHeight(string font, float fontSize) => fontSize * 1.25f;
}
