namespace Stepwise.Engine.Raylib;

/// <summary>Measures UI text with the baked font, baking characters it has not met before first.</summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    private readonly FontLibrary _fonts;

    public RaylibTextMeasurer(FontLibrary fonts) => _fonts = fonts;

    public float MeasureWidth(ReadOnlySpan<char> text, string font, float fontSize)
    {
        // Layout is cached by the labels: bake new characters now so the width is the drawn one.
        _fonts.Require(text);
        _fonts.RebakeIfNeeded();
        return _fonts.Measure(text, fontSize).X;
    }

    public float LineHeight(string font, float fontSize) => fontSize * _fonts.LineSpacing;
}
