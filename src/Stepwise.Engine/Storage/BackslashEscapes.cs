using System.Text;

namespace Stepwise.Engine.Storage;

/// <summary>Backslash escapes in one-line text files: <c>\\</c> always, and whichever of <c>\n</c>, <c>\t</c>, <c>\r</c> a format allows.</summary>
internal static class BackslashEscapes
{
    /// <summary>
    /// Reads the escapes of <paramref name="text"/>; false for one the format does not allow, with
    /// the character after its backslash in <paramref name="bad"/> ('\0' for a backslash at the end).
    /// </summary>
    public static bool TryUnescape(string text, string letters, out string result, out char bad)
    {
        result = text;
        bad = '\0';
        if (!text.Contains('\\', StringComparison.Ordinal))
        {
            return true;
        }

        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] != '\\')
            {
                sb.Append(text[i]);
                continue;
            }

            var next = ++i < text.Length ? text[i] : '\0';
            char? meant = next == '\\' ? '\\' : !letters.Contains(next, StringComparison.Ordinal) ? null : next switch
            {
                'n' => '\n',
                't' => '\t',
                'r' => '\r',
                _ => null,
            };
            if (meant is not { } c)
            {
                bad = next;
                result = string.Empty;
                return false;
            }

            sb.Append(c);
        }

        result = sb.ToString();
        return true;
    }
}
