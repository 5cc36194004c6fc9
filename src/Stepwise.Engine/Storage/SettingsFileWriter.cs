using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Stepwise.Engine.Storage;

/// <summary>
/// Builds the settings file's bytes (see <see cref="SettingsFileFormat"/>) in one buffer kept
/// between writes. Only a changed set of keys allocates: storing a new value of a known key, as
/// the play-time clock does every few seconds, builds nothing.
/// </summary>
internal sealed class SettingsFileWriter : IDisposable
{
    private const int DigestBytes = 32;

    private readonly List<string> _keys = [];
    private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private readonly byte[] _digest = new byte[DigestBytes];
    private byte[] _buffer = new byte[512];
    private int _length;

    /// <summary>The whole file for these values; valid until the next call.</summary>
    public ReadOnlySpan<byte> Write(Dictionary<string, int> ints, Dictionary<string, float> floats)
    {
        if (!SameKeys(ints, floats))
        {
            CollectKeys(ints, floats);
        }

        _length = 0;
        Append(SettingsFileFormat.Magic);
        Append((byte)' ');
        AppendNumber(SettingsFileFormat.Version);
        Append((byte)'\n');
        for (var i = 0; i < _keys.Count; i++)
        {
            var isInt = ints.TryGetValue(_keys[i], out var iv);
            Append(isInt ? (byte)'i' : (byte)'f');
            Append((byte)'\t');
            AppendKey(_keys[i]);
            Append((byte)'\t');
            if (isInt)
            {
                AppendNumber(iv);
            }
            else
            {
                AppendFloat(floats[_keys[i]]);
            }

            Append((byte)'\n');
        }

        _hash.AppendData(_buffer, 0, _length);
        _hash.GetHashAndReset(_digest);
        Append("end\t");
        AppendNumber(_keys.Count);
        Append((byte)'\t');
        AppendHex(_digest);
        Append((byte)'\n');
        return _buffer.AsSpan(0, _length);
    }

    public void Dispose() => _hash.Dispose();

    // The store keeps each key in one table only, so equal counts and every known key present
    // means the same set.
    private bool SameKeys(Dictionary<string, int> ints, Dictionary<string, float> floats)
    {
        if (_keys.Count != ints.Count + floats.Count)
        {
            return false;
        }

        foreach (var key in _keys)
        {
            if (!ints.ContainsKey(key) && !floats.ContainsKey(key))
            {
                return false;
            }
        }

        return true;
    }

    private void CollectKeys(Dictionary<string, int> ints, Dictionary<string, float> floats)
    {
        _keys.Clear();
        _keys.AddRange(ints.Keys);
        _keys.AddRange(floats.Keys);
        _keys.Sort(StringComparer.Ordinal);
    }

    // A key as UTF-8 with its backslashes, tabs and line breaks escaped.
    private void AppendKey(string key)
    {
        var start = 0;
        for (var i = 0; i < key.Length; i++)
        {
            var escaped = key[i] switch
            {
                '\\' => (byte)'\\',
                '\t' => (byte)'t',
                '\n' => (byte)'n',
                '\r' => (byte)'r',
                _ => (byte)0,
            };
            if (escaped == 0)
            {
                continue;
            }

            AppendText(key.AsSpan(start, i - start));
            Append((byte)'\\');
            Append(escaped);
            start = i + 1;
        }

        AppendText(key.AsSpan(start));
    }

    private void AppendText(ReadOnlySpan<char> text)
    {
        _length += Encoding.UTF8.GetBytes(text, Space(Encoding.UTF8.GetMaxByteCount(text.Length)));
    }

    private Span<byte> Space(int bytes)
    {
        if (_length + bytes > _buffer.Length)
        {
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + bytes));
        }

        return _buffer.AsSpan(_length);
    }

    private void Append(byte b)
    {
        Space(1)[0] = b;
        _length++;
    }

    private void Append(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(Space(bytes.Length));
        _length += bytes.Length;
    }

    // Plain ASCII only: the fixed words of the format.
    private void Append(string ascii)
    {
        var span = Space(ascii.Length);
        for (var i = 0; i < ascii.Length; i++)
        {
            span[i] = (byte)ascii[i];
        }

        _length += ascii.Length;
    }

    private void AppendNumber(int value)
    {
        if (!value.TryFormat(Space(11), out var written, default, CultureInfo.InvariantCulture))
        {
            throw new InvalidOperationException("An integer did not fit its room.");
        }

        _length += written;
    }

    // The shortest text that reads back as the same float.
    private void AppendFloat(float value)
    {
        if (!value.TryFormat(Space(32), out var written, "R", CultureInfo.InvariantCulture))
        {
            throw new InvalidOperationException("A float did not fit its room.");
        }

        _length += written;
    }

    private void AppendHex(ReadOnlySpan<byte> bytes)
    {
        var span = Space(bytes.Length * 2);
        for (var i = 0; i < bytes.Length; i++)
        {
            span[2 * i] = Hex(bytes[i] >> 4);
            span[(2 * i) + 1] = Hex(bytes[i] & 0xF);
        }

        _length += bytes.Length * 2;

        static byte Hex(int nibble) => (byte)(nibble < 10 ? '0' + nibble : 'a' + nibble - 10);
    }
}
