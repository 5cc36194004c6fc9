using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Stepwise.Game.Data;

/// <summary>
/// The binary stream codec: little-endian numbers, one-byte bools, strings as an int32 byte
/// length and UTF-8, arrays as an int32 count and the elements. Fields follow one another with
/// no tags or padding; the reader must ask for the same kinds in the same order.
/// </summary>
public static partial class Util
{
    /// <summary>
    /// Largest string, byte array or array a reader will allocate. A damaged blob or message may
    /// claim any length; past this bound the read fails instead of exhausting memory.
    /// </summary>
    public const int MaxReadLength = 64 * 1024 * 1024;

    private static readonly Lazy<Dictionary<string, Type>> _engineTypes = new(LoadEngineTypes);

    public static void WriteInt(Stream stream, int value) => WritePrimitive(stream, value);

    public static void WriteLong(Stream stream, long value) => WritePrimitive(stream, value);

    public static void WriteFloat(Stream stream, float value) => WritePrimitive(stream, value);

    public static void WriteDouble(Stream stream, double value) => WritePrimitive(stream, value);

    public static void WriteBool(Stream stream, bool value) => stream.WriteByte(value ? (byte)1 : (byte)0);

    public static void WriteByte(Stream stream, byte value) => stream.WriteByte(value);

    /// <summary>
    /// Writes the text as UTF-8 behind its byte length. On the way out a backslash followed by n
    /// becomes a line feed and "%1" a comma, so table authors can write both in one cell.
    /// </summary>
    public static void WriteString(Stream stream, string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            WriteInt(stream, 0);
            return;
        }

        var text = value.Replace("\\n", "\n", StringComparison.Ordinal).Replace("%1", ",", StringComparison.Ordinal);
        var bytes = Encoding.UTF8.GetBytes(text);
        WriteInt(stream, bytes.Length);
        stream.Write(bytes, 0, bytes.Length);
    }

    public static void WriteVector2(Stream stream, Vec2 value)
    {
        WriteFloat(stream, value.X);
        WriteFloat(stream, value.Y);
    }

    public static void WriteVector2Int(Stream stream, Vec2i value)
    {
        WriteInt(stream, value.X);
        WriteInt(stream, value.Y);
    }

    public static void WriteVector3(Stream stream, Vec3 value)
    {
        WriteFloat(stream, value.X);
        WriteFloat(stream, value.Y);
        WriteFloat(stream, value.Z);
    }

    /// <summary>Writes the value's name, or its decimal number when it has none.</summary>
    public static void WriteEnum(Stream stream, Enum value)
    {
        ArgumentNullException.ThrowIfNull(value);
        WriteString(stream, Enum.GetName(value.GetType(), value) ?? value.ToString("D"));
    }

    public static void WriteByteArray(Stream stream, byte[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        WriteInt(stream, value.Length);
        stream.Write(value, 0, value.Length);
    }

    public static void WriteIntArray(Stream stream, int[] value) => WriteArray(stream, value, WriteInt);

    public static void WriteFloatArray(Stream stream, float[] value) => WriteArray(stream, value, WriteFloat);

    public static void WriteBoolArray(Stream stream, bool[] value) => WriteArray(stream, value, WriteBool);

    public static void WriteStringArray(Stream stream, string[] value) => WriteArray(stream, value, WriteString);

    public static void WriteSerializedData(Stream stream, IStreamData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        data.WriteStreamData(stream);
    }

    public static int ReadInt(Stream stream) => ReadPrimitive<int>(stream);

    public static long ReadLong(Stream stream) => ReadPrimitive<long>(stream);

    public static float ReadFloat(Stream stream) => ReadPrimitive<float>(stream);

    public static double ReadDouble(Stream stream) => ReadPrimitive<double>(stream);

    public static bool ReadBool(Stream stream) => ReadPrimitive<byte>(stream) != 0;

    /// <summary>One raw byte as 0 to 255, or -1 at the end of the stream.</summary>
    public static int ReadByte(Stream stream) => stream.ReadByte();

    /// <summary>A length-prefixed UTF-8 string; bytes past the end of the data read as U+0000.</summary>
    public static string ReadString(Stream stream)
    {
        var length = ReadLength(stream, 1, "string length");
        if (length == 0)
        {
            return string.Empty;
        }

        var bytes = new byte[length];
        _ = stream.Read(bytes, 0, length);
        return Encoding.UTF8.GetString(bytes);
    }

    public static Vec2 ReadVector2(Stream stream)
    {
        var x = ReadFloat(stream);
        var y = ReadFloat(stream);
        return new Vec2(x, y);
    }

    public static Vec2i ReadVector2Int(Stream stream)
    {
        var x = ReadInt(stream);
        var y = ReadInt(stream);
        return new Vec2i(x, y);
    }

    public static Vec3 ReadVector3(Stream stream)
    {
        var x = ReadFloat(stream);
        var y = ReadFloat(stream);
        var z = ReadFloat(stream);
        return new Vec3(x, y, z);
    }

    /// <summary>An enum value written as its exact name or as a decimal number.</summary>
    /// <exception cref="StreamDataException">The text is neither.</exception>
    public static T ReadEnum<T>(Stream stream)
        where T : struct, Enum
    {
        var text = ReadString(stream);
        foreach (var name in Enum.GetNames<T>())
        {
            if (string.Equals(name, text, StringComparison.Ordinal))
            {
                return Enum.Parse<T>(text);
            }
        }

        if (IsDecimal(text) && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
        {
            return (T)Enum.ToObject(typeof(T), number);
        }

        throw new StreamDataException($"\"{text}\" is neither a name of {typeof(T).Name} nor a number.");
    }

    /// <summary>A type named by its full name among the engine's own types.</summary>
    /// <exception cref="StreamDataException">No engine type has that name.</exception>
    public static Type ReadType(Stream stream)
    {
        var name = ReadString(stream);
        return _engineTypes.Value.TryGetValue(name, out var type)
            ? type
            : throw new StreamDataException($"No engine type is named \"{name}\".");
    }

    public static byte[] ReadByteArray(Stream stream)
    {
        var length = ReadLength(stream, 1, "byte array length");
        var bytes = new byte[length];
        if (length > 0)
        {
            _ = stream.Read(bytes, 0, length);
        }

        return bytes;
    }

    public static int[] ReadIntArray(Stream stream) => ReadArray(stream, sizeof(int), "int array count", ReadInt);

    public static float[] ReadFloatArray(Stream stream) => ReadArray(stream, sizeof(float), "float array count", ReadFloat);

    public static bool[] ReadBoolArray(Stream stream) => ReadArray(stream, sizeof(bool), "bool array count", ReadBool);

    public static string[] ReadStringArray(Stream stream) => ReadArray(stream, IntPtr.Size, "string array count", ReadString);

    public static T[] ReadEnumArray<T>(Stream stream)
        where T : struct, Enum => ReadArray(stream, 8, "enum array count", ReadEnum<T>);

    public static Type[] ReadTypeArray(Stream stream) => ReadArray(stream, IntPtr.Size, "type array count", ReadType);

    /// <summary>A fresh <typeparamref name="T"/> that has read itself from the stream.</summary>
    public static T ReadSerializedData<T>(Stream stream)
        where T : IStreamData, new()
    {
        var data = new T();
        data.ReadStreamData(stream);
        return data;
    }

    // A number in little-endian order, whatever the machine's own order.
    private static void WritePrimitive<T>(Stream stream, T value)
        where T : unmanaged
    {
        Span<byte> b = stackalloc byte[Unsafe.SizeOf<T>()];
        MemoryMarshal.Write(b, in value);
        if (!BitConverter.IsLittleEndian)
        {
            b.Reverse();
        }

        stream.Write(b);
    }

    // Fixed-size readers ask the stream once and decode whatever arrived: missing bytes stay zero.
    private static T ReadPrimitive<T>(Stream stream)
        where T : unmanaged
    {
        Span<byte> b = stackalloc byte[Unsafe.SizeOf<T>()];
        b.Clear();
        _ = stream.Read(b);
        if (!BitConverter.IsLittleEndian)
        {
            b.Reverse();
        }

        return MemoryMarshal.Read<T>(b);
    }

    // An int32 count, then the elements.
    private static void WriteArray<T>(Stream stream, T[] value, Action<Stream, T> write)
    {
        ArgumentNullException.ThrowIfNull(value);
        WriteInt(stream, value.Length);
        foreach (var v in value)
        {
            write(stream, v);
        }
    }

    private static T[] ReadArray<T>(Stream stream, int elementBytes, string what, Func<Stream, T> read)
    {
        var result = new T[ReadLength(stream, elementBytes, what)];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = read(stream);
        }

        return result;
    }

    /// <summary>Reads a length or count and checks that what it sizes can be allocated.</summary>
    private static int ReadLength(Stream stream, int elementBytes, string what)
    {
        var n = ReadInt(stream);
        if (n < 0)
        {
            throw new StreamDataException($"Negative {what}: {n}.");
        }

        if ((long)n * elementBytes > MaxReadLength)
        {
            throw new StreamDataException($"The {what} {n} is larger than the {MaxReadLength / (1024 * 1024)} MiB a reader will allocate.");
        }

        return n;
    }

    private static bool IsDecimal(string text)
    {
        var start = text.Length > 0 && text[0] == '-' ? 1 : 0;
        if (text.Length == start)
        {
            return false;
        }

        for (var i = start; i < text.Length; i++)
        {
            if (text[i] is < '0' or > '9')
            {
                return false;
            }
        }

        return true;
    }

    private static Dictionary<string, Type> LoadEngineTypes()
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var t in typeof(World).Assembly.GetTypes())
        {
            if (t.FullName is { } name)
            {
                map.TryAdd(name, t);
            }
        }

        return map;
    }
}
