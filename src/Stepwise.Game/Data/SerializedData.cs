using System.Text;

namespace Stepwise.Game.Data;

/// <summary>
/// A small record of named, typed values that writes itself to a byte stream and reads itself
/// back: the message format of the debug channel. Entries keep the order their names were first
/// added in; arrays are shared with the caller, not copied.
/// </summary>
public class SerializedData : IStreamData
{
    public const int TypeTemp = -1;
    public const int TypeInt = 1;
    public const int TypeFloat = 2;
    public const int TypeVector2 = 3;
    public const int TypeVector2Int = 4;
    public const int TypeBool = 5;
    public const int TypeString = 6;
    public const int TypeLong = 7;
    public const int TypeVector3 = 8;
    public const int TypeIntArray = 9;
    public const int TypeStringArray = 10;
    public const int TypeFloatArray = 11;
    public const int TypeBoolArray = 12;
    public const int TypeByteArray = 13;

    // Stands for an array's elements in the text form, which only goes to logs.
    private const string ArrayLabel = "[array]";

    private OrderedDictionary<string, Value>? _datas;

    public SerializedData()
    {
        _datas = new OrderedDictionary<string, Value>(StringComparer.Ordinal);
    }

    /// <summary>The live map of entries.</summary>
    public OrderedDictionary<string, Value> Datas => _datas ??= new OrderedDictionary<string, Value>(StringComparer.Ordinal);

    /// <summary>Stores a value with its type code, in place of an entry of the same name if there is one.</summary>
    public void SetValue(string name, object? value, int type)
    {
        if (Datas.TryGetValue(name, out var entry))
        {
            entry.type = type;
            entry.data = value;
        }
        else
        {
            Datas.Add(name, new Value { type = type, data = value });
        }
    }

    public void SetInt(string name, int value) => SetValue(name, value, TypeInt);

    public void SetFloat(string name, float value) => SetValue(name, value, TypeFloat);

    public void SetVector2(string name, Vec2 value) => SetValue(name, value, TypeVector2);

    public void SetVector2Int(string name, Vec2i value) => SetValue(name, value, TypeVector2Int);

    public void SetBool(string name, bool value) => SetValue(name, value, TypeBool);

    public void SetString(string name, string? value) => SetValue(name, value, TypeString);

    public void SetLong(string name, long value) => SetValue(name, value, TypeLong);

    public void SetVector3(string name, Vec3 value) => SetValue(name, value, TypeVector3);

    public void SetIntArray(string name, int[]? value) => SetValue(name, value, TypeIntArray);

    public void SetStringArray(string name, string[]? value) => SetValue(name, value, TypeStringArray);

    public void SetFloatArray(string name, float[]? value) => SetValue(name, value, TypeFloatArray);

    public void SetBoolArray(string name, bool[]? value) => SetValue(name, value, TypeBoolArray);

    public void SetByteArray(string name, byte[]? value) => SetValue(name, value, TypeByteArray);

    /// <summary>Keeps an object of any kind under a name; only its name and code are streamed.</summary>
    public void SaveTempObj(string name, object? value) => SetValue(name, value, TypeTemp);

    /// <summary>The stored value as a <typeparamref name="T"/>, or <paramref name="defaultValue"/> when the name is absent.</summary>
    /// <exception cref="InvalidCastException">The stored value is not a <typeparamref name="T"/>; nothing is converted.</exception>
    public T? GetObject<T>(string name, T? defaultValue = default)
    {
        if (!Datas.TryGetValue(name, out var entry))
        {
            return defaultValue;
        }

        return entry.data switch
        {
            T t => t,
            null when default(T) is null => default,
            _ => throw new InvalidCastException($"Entry \"{name}\" holds {entry.data?.GetType().Name ?? "no value"}, not {typeof(T).Name}."),
        };
    }

    public int GetInt(string name, int defaultValue = 0) => GetObject(name, defaultValue);

    public float GetFloat(string name, float defaultValue = 0f) => GetObject(name, defaultValue);

    public Vec2 GetVector2(string name, Vec2 defaultValue = default) => GetObject(name, defaultValue);

    public Vec2i GetVector2Int(string name, Vec2i defaultValue = default) => GetObject(name, defaultValue);

    public bool GetBool(string name, bool defaultValue = false) => GetObject(name, defaultValue);

    public string? GetString(string name, string? defaultValue = null) => GetObject(name, defaultValue);

    public long GetLong(string name, long defaultValue = 0) => GetObject(name, defaultValue);

    public Vec3 GetVector3(string name, Vec3 defaultValue = default) => GetObject(name, defaultValue);

    public int[]? GetIntArray(string name) => GetObject<int[]>(name);

    public string[]? GetStringArray(string name) => GetObject<string[]>(name);

    public float[]? GetFloatArray(string name) => GetObject<float[]>(name);

    public bool[]? GetBoolArray(string name) => GetObject<bool[]>(name);

    public byte[]? GetByteArray(string name, byte[]? defaultValue = null) => GetObject(name, defaultValue);

    public bool HasData(string name) => Datas.ContainsKey(name);

    public void Remove(string name) => Datas.Remove(name);

    public void Clear() => Datas.Clear();

    /// <summary>Removes every temporary object and nothing else.</summary>
    public void ClearTempObj()
    {
        for (var i = Datas.Count - 1; i >= 0; i--)
        {
            if (Datas.GetAt(i).Value.type == TypeTemp)
            {
                Datas.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Writes the count of named entries, then each one's code, name and value. Entries with an
    /// empty name are left out; codes outside 1 to 13 carry no value.
    /// </summary>
    /// <exception cref="InvalidCastException">An entry's value does not match its code.</exception>
    /// <exception cref="ArgumentNullException">An array entry holds no array.</exception>
    public virtual void WriteStreamData(Stream stream)
    {
        var count = 0;
        foreach (var (name, _) in Datas)
        {
            if (name.Length > 0)
            {
                count++;
            }
        }

        Util.WriteInt(stream, count);
        foreach (var (name, entry) in Datas)
        {
            if (name.Length == 0)
            {
                continue;
            }

            Util.WriteInt(stream, entry.type);
            Util.WriteString(stream, name);
            WriteValue(stream, entry);
        }
    }

    /// <summary>Reads entries written by <see cref="WriteStreamData"/> into this record.</summary>
    /// <exception cref="StreamDataException">The stream names an entry this record already holds.</exception>
    public virtual void ReadStreamData(Stream stream)
    {
        var count = Util.ReadInt(stream);
        for (var i = 0; i < count; i++)
        {
            var type = Util.ReadInt(stream);
            var name = Util.ReadString(stream);
            var data = ReadValue(stream, type);
            if (!Datas.TryAdd(name, new Value { type = type, data = data }))
            {
                throw new StreamDataException($"The record already holds an entry named \"{name}\".");
            }
        }
    }

    public override string ToString()
    {
        var sb = new StringBuilder("\n");
        foreach (var (name, entry) in Datas)
        {
            sb.Append("key:").Append(name).Append("\tvalue:").Append(ValueText(entry.data)).Append('\n');
        }

        return sb.ToString();
    }

    // Each type code's reader and writer, side by side; a code without one has no value in the stream.
    private static readonly Dictionary<int, (Func<Stream, object?> Read, Action<Stream, Value> Write)> _codecs = new()
    {
        [TypeInt] = Codec(Util.ReadInt, Util.WriteInt),
        [TypeFloat] = Codec(Util.ReadFloat, Util.WriteFloat),
        [TypeVector2] = Codec(Util.ReadVector2, Util.WriteVector2),
        [TypeVector2Int] = Codec(Util.ReadVector2Int, Util.WriteVector2Int),
        [TypeBool] = Codec(Util.ReadBool, Util.WriteBool),
        [TypeString] = (Util.ReadString, static (s, e) => Util.WriteString(s, e.data is null ? null : As<string>(e.data, e))),
        [TypeLong] = Codec(Util.ReadLong, Util.WriteLong),
        [TypeVector3] = Codec(Util.ReadVector3, Util.WriteVector3),
        [TypeIntArray] = ArrayCodec<int[]>(Util.ReadIntArray, Util.WriteIntArray),
        [TypeStringArray] = ArrayCodec<string[]>(Util.ReadStringArray, Util.WriteStringArray),
        [TypeFloatArray] = ArrayCodec<float[]>(Util.ReadFloatArray, Util.WriteFloatArray),
        [TypeBoolArray] = ArrayCodec<bool[]>(Util.ReadBoolArray, Util.WriteBoolArray),
        [TypeByteArray] = ArrayCodec<byte[]>(Util.ReadByteArray, Util.WriteByteArray),
    };

    private static (Func<Stream, object?> Read, Action<Stream, Value> Write) Codec<T>(Func<Stream, T> read, Action<Stream, T> write) =>
        (s => read(s), (s, e) => write(s, As<T>(e.data, e)));

    private static (Func<Stream, object?> Read, Action<Stream, Value> Write) ArrayCodec<T>(Func<Stream, T> read, Action<Stream, T> write)
        where T : class => (read, (s, e) => write(s, ArrayOf<T>(e.data, e)));

    private static void WriteValue(Stream s, Value entry)
    {
        if (_codecs.TryGetValue(entry.type, out var codec))
        {
            codec.Write(s, entry);
        }
    }

    private static object? ReadValue(Stream s, int type) => _codecs.TryGetValue(type, out var codec) ? codec.Read(s) : null;

    private static T As<T>(object? data, Value entry) =>
        data is T t ? t : throw new InvalidCastException($"An entry of code {entry.type} holds {data?.GetType().Name ?? "no value"}, not {typeof(T).Name}.");

    private static T ArrayOf<T>(object? data, Value entry)
        where T : class
    {
        if (data is null)
        {
            throw new ArgumentNullException(nameof(data), $"An entry of code {entry.type} holds no array.");
        }

        return As<T>(data, entry);
    }

    private static string ValueText(object? data) => data switch
    {
        null => string.Empty,
        int i => i.ToString(CultureInfo.InvariantCulture),
        long l => l.ToString(CultureInfo.InvariantCulture),
        float f => Util.FormatFloat(f),
        bool b => b ? "True" : "False",
        string s => s,
        Vec2 v => Util.FormatVector2(v),
        Vec2i v => Util.FormatVector2Int(v),
        Vec3 v => Util.FormatVector3(v),
        Array => ArrayLabel,
        _ => data.ToString() ?? string.Empty,
    };

    /// <summary>One entry: its type code and its value (none for entries read back without one).</summary>
    public sealed class Value
    {
        public int type;
        public object? data;
    }
}
