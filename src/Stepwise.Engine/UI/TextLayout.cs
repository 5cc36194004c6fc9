namespace Stepwise.Engine.UI;

/// <summary>
/// Breaks a label's text into lines that fit its width: at spaces for Latin text, after a slash,
/// between any two wide (CJK) characters, and at explicit line breaks. A word longer than the
/// width is cut where it overflows.
/// </summary>
internal sealed class TextLayout
{
    // Room for the lines of most labels from the start: laying one out again builds no list.
    private readonly List<Line> _lines = new(4);

    public IReadOnlyList<Line> Lines => _lines;

    public float LineHeight { get; private set; }

    public static bool IsWide(char c) =>
        c is (>= '\u1100' and <= '\u115F') or (>= '\u2E80' and <= '\uA4CF') or (>= '\uAC00' and <= '\uD7A3')
            or (>= '\uF900' and <= '\uFAFF') or (>= '\uFE30' and <= '\uFE4F') or (>= '\uFF00' and <= '\uFF60') or (>= '\uFFE0' and <= '\uFFE6');

    public void Build(string text, string font, float fontSize, float maxWidth, bool wrap, ITextMeasurer measurer)
    {
        _lines.Clear();
        LineHeight = measurer.LineHeight(font, fontSize);
        var start = 0;
        while (start <= text.Length)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0)
            {
                end = text.Length;
            }

            var paragraph = text.AsSpan(start, end - start).TrimEnd('\r');
            if (wrap && maxWidth > 0f)
            {
                Wrap(text, start, paragraph.Length, font, fontSize, maxWidth, measurer);
            }
            else
            {
                Add(text, start, paragraph.Length, font, fontSize, measurer);
            }

            start = end + 1;
        }
    }

    private void Wrap(string text, int start, int length, string font, float size, float maxWidth, ITextMeasurer measurer)
    {
        var end = start + length;
        var lineStart = start;
        if (length == 0)
        {
            Add(text, start, 0, font, size, measurer);
            return;
        }

        while (lineStart < end)
        {
            // Grow the line break by break until the next piece would not fit.
            var lastFit = -1;
            var i = lineStart;
            while (i < end)
            {
                var next = NextBreak(text, i, end);
                var width = measurer.MeasureWidth(text.AsSpan(lineStart, next - lineStart).TrimEnd(' '), font, size);
                if (width > maxWidth && lastFit > 0)
                {
                    break;
                }

                lastFit = next;
                i = next;
                if (width > maxWidth)
                {
                    break;
                }
            }

            var lineEnd = lastFit > lineStart ? lastFit : end;
            var piece = text.AsSpan(lineStart, lineEnd - lineStart).TrimEnd(' ');
            if (measurer.MeasureWidth(piece, font, size) > maxWidth && piece.Length > 1)
            {
                // One word wider than the box: cut it at the last character that fits.
                var cut = 1;
                while (cut < piece.Length && measurer.MeasureWidth(piece[..(cut + 1)], font, size) <= maxWidth)
                {
                    cut++;
                }

                if (char.IsHighSurrogate(piece[cut - 1]) && cut < piece.Length)
                {
                    cut++;
                }

                lineEnd = lineStart + cut;
                piece = text.AsSpan(lineStart, cut);
            }

            Add(text, lineStart, piece.Length, font, size, measurer);
            lineStart = lineEnd;
            while (lineStart < end && text[lineStart] == ' ')
            {
                lineStart++;
            }
        }
    }

    // The index after the next place a line may end: after a run of spaces, after a wide
    // character, or after a slash, so a long file path wraps at its folders instead of being cut.
    private static int NextBreak(string text, int i, int end)
    {
        if (IsWide(text[i]))
        {
            return i + 1;
        }

        var j = i;
        while (j < end && text[j] != ' ' && !IsWide(text[j]))
        {
            j++;
            if (text[j - 1] == '/')
            {
                return j;
            }
        }

        while (j < end && text[j] == ' ')
        {
            j++;
        }

        return j == i ? i + 1 : j;
    }

    private void Add(string text, int start, int length, string font, float size, ITextMeasurer measurer)
    {
        var s = start == 0 && length == text.Length ? text : text.Substring(start, length);
        _lines.Add(new Line(s, measurer.MeasureWidth(s, font, size)));
    }

    public readonly record struct Line(string Text, float Width);
}
