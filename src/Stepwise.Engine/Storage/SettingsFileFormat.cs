using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Stepwise.Engine.Storage;

/// <summary>
/// The settings file: UTF-8 text a person can read, one value per line, closed by a line that
/// counts the values and carries a SHA-256 of everything above it, so a cut-off or altered file
/// is told apart from a good one.
/// <code>
/// stepwise-settings 1
/// i	LevelIndex	3
/// f	Volume	0.8
/// end	2	3f5a…
/// </code>
/// A byte-order mark and carriage returns, which a text editor may add, are taken out before
/// the checksum: the format never writes either (a key's own line breaks are escaped).
/// </summary>
internal static class SettingsFileFormat
{
    public const int Version = 1;
    public const string Magic = "stepwise-settings";

    /// <summary>Reads a file's bytes; on failure returns false with a reason a person can act on.</summary>
    public static bool TryRead(byte[] data, Dictionary<string, int> ints, Dictionary<string, float> floats, out string problem)
    {
        ints.Clear();
        floats.Clear();
        if (!TryReadCore(Normalise(data), ints, floats, out problem))
        {
            ints.Clear();
            floats.Clear();
            return false;
        }

        return true;
    }

    private static bool TryReadCore(byte[] data, Dictionary<string, int> ints, Dictionary<string, float> floats, out string problem)
    {
        if (data.Length == 0)
        {
            problem = "the file is empty";
            return false;
        }

        if (data[^1] != (byte)'\n')
        {
            problem = "the file is cut short";
            return false;
        }

        // The closing line starts after the last newline but one.
        var endStart = data.Length < 2 ? 0 : Array.LastIndexOf(data, (byte)'\n', data.Length - 2) + 1;
        if (endStart <= 0)
        {
            problem = "the file has no closing line";
            return false;
        }

        string endLine, text;
        try
        {
            var strict = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
            endLine = strict.GetString(data, endStart, data.Length - endStart - 1);
            text = strict.GetString(data, 0, endStart);
        }
        catch (DecoderFallbackException)
        {
            problem = "the file is not valid text";
            return false;
        }

        var end = endLine.Split('\t');
        if (end.Length != 3 || end[0] != "end" || !int.TryParse(end[1], NumberStyles.None, CultureInfo.InvariantCulture, out var count))
        {
            problem = "the closing line is missing or damaged";
            return false;
        }

        var hash = Convert.ToHexStringLower(SHA256.HashData(data.AsSpan(0, endStart)));
        if (!string.Equals(hash, end[2], StringComparison.Ordinal))
        {
            problem = "the checksum does not match the contents";
            return false;
        }

        var lines = text.Split('\n');
        var header = lines[0].Split(' ');
        if (header.Length != 2 || header[0] != Magic || !int.TryParse(header[1], NumberStyles.None, CultureInfo.InvariantCulture, out var version))
        {
            problem = "the file does not start with a settings header";
            return false;
        }

        if (version != Version)
        {
            problem = $"the file has format version {version}, this game reads version {Version}";
            return false;
        }

        // lines[^1] is the empty string after the last newline of the body.
        for (var n = 1; n < lines.Length - 1; n++)
        {
            var parts = lines[n].Split('\t');
            if (parts.Length != 3 || !TryUnescape(parts[1], out var key) || ints.ContainsKey(key) || floats.ContainsKey(key))
            {
                problem = $"line {n + 1} is damaged";
                return false;
            }

            switch (parts[0])
            {
                case "i" when int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i):
                    ints[key] = i;
                    break;
                case "f" when float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var f):
                    floats[key] = f;
                    break;
                default:
                    problem = $"line {n + 1} is damaged";
                    return false;
            }
        }

        if (ints.Count + floats.Count != count)
        {
            problem = "the number of values does not match the closing line";
            return false;
        }

        problem = string.Empty;
        return true;
    }

    /// <summary>The bytes without a leading byte-order mark, with CR LF and lone CR as LF.</summary>
    internal static byte[] Normalise(byte[] data)
    {
        var start = data.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        if (start == 0 && Array.IndexOf(data, (byte)'\r') < 0)
        {
            return data;
        }

        var result = new byte[data.Length - start];
        var length = 0;
        for (var i = start; i < data.Length; i++)
        {
            if (data[i] != (byte)'\r')
            {
                result[length++] = data[i];
            }
            else if (i + 1 >= data.Length || data[i + 1] != (byte)'\n')
            {
                result[length++] = (byte)'\n';
            }
        }

        return result[..length];
    }

    private static bool TryUnescape(string text, out string key) => BackslashEscapes.TryUnescape(text, "tnr", out key, out _);
}
