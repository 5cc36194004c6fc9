/*
 * Holds the conversions between JSON and plain values. Build fills the table once, and TryGet
 * hands out a codec whose Read and Write halves belong together, so a change to one form has to be
 * made in both. All numbers, alone or inside vectors, pass through ReadNumber, which keeps the
 * range checks in one place; Numbers adds the check of the array length. Problems in reading are
 * thrown through the ValueSpot, while in writing the caller's function makes the exception.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Stepwise.Engine.SceneFiles;

/// <summary>
/// How each plain value type stands in a scene file, read and written side by side, in one table
/// keyed by type: the reader and the writer both take it from here, so they cannot drift apart.
/// Enums, lists, references, assets and nested values are shaped by the reader and writer.
/// </summary>
internal static class SceneValueCodecs
{
    /// <summary>
    /// Built by the static initializer and not changed afterwards, so lookups need no lock.
    /// </summary>
    private static readonly Dictionary<Type, SceneValueCodec> _codecs = Build();

    /// <summary>The codec of <paramref name="type"/>, if it is a plain value type.</summary>
    public static bool TryGet(Type type, out SceneValueCodec codec) => _codecs.TryGetValue(type, out codec!);

    /// <summary>What a value of <paramref name="type"/> is called in a message.</summary>
    public static string Describe(Type type) => Type.GetTypeCode(type) switch
    {
        TypeCode.Single or TypeCode.Double or TypeCode.Decimal => "a number",
        TypeCode.Int32 or TypeCode.Int64 or TypeCode.Int16 or TypeCode.Byte or TypeCode.SByte
            or TypeCode.UInt32 or TypeCode.UInt64 or TypeCode.UInt16 => "a whole number (" + type.Name + ")",
        TypeCode.String => "a string",
        TypeCode.Boolean => "true or false",
        _ => "a " + type.Name,
    };

    /// <summary>
    /// Only the JSON literals count: "true" in quotes, 0 and 1 are refused.
    /// </summary>
    public static bool ReadBool(JsonElement e, ValueSpot at) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw at.Wrong(e, "true or false"),
    };

    /// <summary>
    /// Returns the number boxed as exactly the type asked for, which callers rely on when they
    /// unbox it with a cast.
    /// </summary>
    public static object ReadNumber(JsonElement e, Type type, ValueSpot at)
    {
        if (e.ValueKind != JsonValueKind.Number)
        {
            throw at.Wrong(e, Describe(type));
        }

        // The target type object makes each arm box its own type, with no widening to a common
        // one. Null marks a number that does not fit: 300 for a byte, 1.5 for an int. The IsFinite
        // tests are needed because a number too large for the type, such as 1e39 for a float, can
        // parse as infinity.
        object? value = Type.GetTypeCode(type) switch
        {
            TypeCode.Single => e.TryGetSingle(out var f) && float.IsFinite(f) ? f : null,
            TypeCode.Double => e.TryGetDouble(out var d) && double.IsFinite(d) ? d : null,
            TypeCode.Decimal => e.TryGetDecimal(out var m) ? m : null,
            TypeCode.Int32 => e.TryGetInt32(out var i) ? i : null,
            TypeCode.Int64 => e.TryGetInt64(out var l) ? l : null,
            TypeCode.Int16 => e.TryGetInt16(out var s) ? s : null,
            TypeCode.Byte => e.TryGetByte(out var b) ? b : null,
            TypeCode.SByte => e.TryGetSByte(out var sb) ? sb : null,
            TypeCode.UInt32 => e.TryGetUInt32(out var ui) ? ui : null,
            TypeCode.UInt64 => e.TryGetUInt64(out var ul) ? ul : null,
            TypeCode.UInt16 => e.TryGetUInt16(out var us) ? us : null,
            _ => throw at.Fail($"a field of type {type.Name} cannot be stored in a scene file"),
        };
        return value ?? throw at.Fail($"{e.GetRawText()} is not a valid {Describe(type)}");
    }

    private static Dictionary<Type, SceneValueCodec> Build()
    {
        // In the vector entries "is var f" matches whatever comes; it only names the array so that
        // the lambda stays one expression, and the default branch is not reached. A Quaternion is
        // stored as three Euler angles in degrees, so it is converted on both ways. Float and
        // double refuse NaN and infinity on writing, since JSON numbers have no form for them.
        var table = new Dictionary<Type, SceneValueCodec>
        {
            [typeof(string)] = new(
                (e, at) => e.ValueKind == JsonValueKind.String ? e.GetString()! : throw at.Wrong(e, "a string"),
                (v, _) => JsonValue.Create((string)v)),
            [typeof(bool)] = new((e, at) => ReadBool(e, at), (v, _) => JsonValue.Create((bool)v)),
            [typeof(float)] = new(
                (e, at) => ReadNumber(e, typeof(float), at),
                (v, fail) => float.IsFinite((float)v) ? JsonValue.Create((float)v) : throw fail($"{v} cannot be stored")),
            [typeof(double)] = new(
                (e, at) => ReadNumber(e, typeof(double), at),
                (v, fail) => double.IsFinite((double)v) ? JsonValue.Create((double)v) : throw fail($"{v} cannot be stored")),
            [typeof(Vec2)] = new(
                (e, at) => Floats(e, 2, at, "a 2-vector [x, y]") is var f ? new Vec2(f[0], f[1]) : default,
                (v, _) => Vector(((Vec2)v).X, ((Vec2)v).Y)),
            [typeof(Vec3)] = new(
                (e, at) => Floats(e, 3, at, "a 3-vector [x, y, z]") is var f ? new Vec3(f[0], f[1], f[2]) : default,
                (v, _) => Vector(((Vec3)v).X, ((Vec3)v).Y, ((Vec3)v).Z)),
            [typeof(Vector4)] = new(
                (e, at) => Floats(e, 4, at, "a 4-vector [x, y, z, w]") is var f ? new Vector4(f[0], f[1], f[2], f[3]) : default,
                (v, _) => Vector(((Vector4)v).X, ((Vector4)v).Y, ((Vector4)v).Z, ((Vector4)v).W)),
            [typeof(Quaternion)] = new(
                (e, at) => Floats(e, 3, at, "Euler angles in degrees [x, y, z]") is var f ? EulerAngles.ToQuaternion(new Vec3(f[0], f[1], f[2])) : default,
                (v, _) => Euler((Quaternion)v)),
            [typeof(Color)] = new((e, at) => ReadColor(e, at), (v, _) => WriteColor((Color)v)),
            [typeof(Vec3i)] = new(
                (e, at) => Ints(e, 3, at, "three whole numbers [x, y, z]") is var n ? new Vec3i(n[0], n[1], n[2]) : default,
                (v, _) => new JsonArray(((Vec3i)v).X, ((Vec3i)v).Y, ((Vec3i)v).Z)),
            [typeof(Vec2i)] = new(
                (e, at) => Ints(e, 2, at, "two whole numbers [x, y]") is var n ? new Vec2i(n[0], n[1]) : default,
                (v, _) => new JsonArray(((Vec2i)v).X, ((Vec2i)v).Y)),
        };

        // Every whole-number type, and decimal, is written exactly and read within its range.
        foreach (var t in new[] { typeof(int), typeof(long), typeof(short), typeof(byte), typeof(sbyte), typeof(uint), typeof(ulong), typeof(ushort), typeof(decimal) })
        {
            // One writer serves all these types because decimal holds each of them exactly, even
            // the largest ulong, 18446744073709551615, which a double would round. The loop
            // variable is new in each round, so every reader captures its own type.
            table[t] = new((e, at) => ReadNumber(e, t, at), (v, _) => JsonValue.Create(Convert.ToDecimal(v, CultureInfo.InvariantCulture)));
        }

        return table;
    }

    /// <summary>Euler angles in degrees with the float noise of the conversion rounded off.</summary>
    public static JsonArray Euler(Quaternion q)
    {
        var e = EulerAngles.FromQuaternion(q);
        return Vector(Clean(e.X), Clean(e.Y), Clean(e.Z));
    }

    /// <summary>
    /// Used for vectors, for Euler angles and for colours that do not fit the hex form.
    /// </summary>
    public static JsonArray Vector(params float[] values)
    {
        var a = new JsonArray();
        foreach (var v in values)
        {
            // Negative zero equals zero, so this test replaces it with plain 0 and keeps "-0" out
            // of the file.
            a.Add(v == 0f ? 0f : v);
        }

        return a;
    }

    public static float[] Floats(JsonElement e, int count, ValueSpot at, string what) => Numbers<float>(e, count, at, what);

    private static int[] Ints(JsonElement e, int count, ValueSpot at, string what) => Numbers<int>(e, count, at, what);

    // An array of exactly `count` numbers of one kind, each checked as a field of that kind would be.
    private static T[] Numbers<T>(JsonElement e, int count, ValueSpot at, string what)
        where T : struct
    {
        // The kind is tested first, since GetArrayLength throws on anything but an array. A wrong
        // length is an error; nothing is padded or cut.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
        {
            throw at.Wrong(e, what);
        }

        var result = new T[count];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // The cast unboxes, which works because ReadNumber boxes exactly a T. The indexed spot
            // lets an error in [1, "a", 3] point at element 1, not at the whole array.
            result[i] = (T)ReadNumber(item, typeof(T), at.Index(i));
            i++;
        }

        return result;
    }

    /// <summary>
    /// Takes both forms that WriteColor produces, and also an array of three.
    /// </summary>
    private static Color ReadColor(JsonElement e, ValueSpot at)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            return Color.TryParseHex(e.GetString()!, out var c) ? c : throw at.Fail($"\"{e.GetString()}\" is not a colour; write \"#RRGGBB\" or \"#RRGGBBAA\"");
        }

        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            var f = Floats(e, e.GetArrayLength(), at, "a colour");
            // With three numbers the alpha is 1, so [1, 0, 0] is opaque red.
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }

        throw at.Wrong(e, "a colour \"#RRGGBBAA\" or [r, g, b, a] in 0..1");
    }

    /// <summary>
    /// Chooses the short hex form only when it loses nothing: all four channels must lie on a step
    /// of 1/255. Otherwise the exact floats are written as an array.
    /// </summary>
    private static JsonNode WriteColor(Color c)
    {
        // For example 0.2 * 255 rounds to 51, and 51 / 255 gives 0.2 again, so it passes. 0.5
        // rounds to 128, which gives back about 0.50196, so it fails. Values outside 0 to 1 and
        // NaN fail the comparisons and go to the array form.
        static bool IsByte(float v) => v >= 0f && v <= 1f && MathF.Abs((MathF.Round(v * 255f) / 255f) - v) < 1e-6f;
        if (IsByte(c.R) && IsByte(c.G) && IsByte(c.B) && IsByte(c.A))
        {
            // Rounds and does not truncate, because v * 255 may land just below the whole number
            // it stands for.
            static int B(float v) => (int)MathF.Round(v * 255f);
            return string.Create(CultureInfo.InvariantCulture, $"#{B(c.R):X2}{B(c.G):X2}{B(c.B):X2}{B(c.A):X2}");
        }

        return Vector(c.R, c.G, c.B, c.A);
    }

    // Euler angles come back from a quaternion with float noise; four decimals keep files stable across saves.
    private static float Clean(float degrees)
    {
        var r = MathF.Round(degrees, 4);
        // 360 and 0 are the same angle, so 359.99998, which rounds to 360, is written as 0. A tiny
        // negative angle rounds to negative zero, which also matches 0 here and loses its sign.
        return r is 0f or 360f ? 0f : r;
    }
}
