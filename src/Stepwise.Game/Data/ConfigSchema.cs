namespace Stepwise.Game.Data;

/// <summary>
/// A config record's columns, written once: the order the blob holds them in, what kind each
/// is, how the record reads it and how its text shows it. The record's reading and its
/// <see cref="object.ToString"/>, and the baker's table layout, all come from here.
/// </summary>
[SuppressMessage("Design", "CA1000", Justification = "The column makers are reached through the record's type.")]
public sealed class ConfigSchema<T>
    where T : BaseConfig
{
    private readonly Column[] _columns;

    public ConfigSchema(params Column[] columns)
    {
        _columns = columns;
        var list = new (string, ConfigCellKind)[columns.Length];
        for (var i = 0; i < columns.Length; i++)
        {
            list[i] = (columns[i].Name, columns[i].Kind);
        }

        Columns = list;
    }

    /// <summary>The columns in blob order, by table name and kind.</summary>
    public IReadOnlyList<(string Name, ConfigCellKind Kind)> Columns { get; }

    /// <summary>The key column every table starts with.</summary>
    public static Column Id() => Int("id", (r, v) => r.id = v, r => r.id);

    public static Column Int(string name, Action<T, int> set, Func<T, int> get) =>
        new(name, ConfigCellKind.Int, (r, s) => set(r, Util.ReadInt(s)), r => get(r).ToString(CultureInfo.InvariantCulture));

    public static Column Float(string name, Action<T, float> set, Func<T, float> get) =>
        new(name, ConfigCellKind.Float, (r, s) => set(r, Util.ReadFloat(s)), r => Util.FormatFloat(get(r)));

    public static Column Bool(string name, Action<T, bool> set, Func<T, bool> get) =>
        new(name, ConfigCellKind.Bool, (r, s) => set(r, Util.ReadBool(s)), r => get(r) ? "True" : "False");

    public static Column String(string name, Action<T, string> set, Func<T, string> get) =>
        new(name, ConfigCellKind.String, (r, s) => set(r, Util.ReadString(s)), get);

    public static Column Vector3(string name, Action<T, Vec3> set, Func<T, Vec3> get) =>
        new(name, ConfigCellKind.Vector3, (r, s) => set(r, Util.ReadVector3(s)), r => Util.FormatVector3(get(r)));

    /// <summary>An int array column; its text is the kind's name, not the numbers.</summary>
    public static Column IntArray(string name, Action<T, int[]> set) =>
        new(name, ConfigCellKind.IntArray, (r, s) => set(r, Util.ReadIntArray(s)), _ => "int[]");

    /// <summary>Reads every column of <paramref name="record"/> in blob order.</summary>
    public void Read(T record, Stream stream)
    {
        foreach (var c in _columns)
        {
            c.Read(record, stream);
        }
    }

    /// <summary>"name:value" per column, one a line, the lines after the first indented by one blank.</summary>
    public string Describe(T record)
    {
        var parts = new string[_columns.Length];
        for (var i = 0; i < _columns.Length; i++)
        {
            parts[i] = (i == 0 ? string.Empty : "\n ") + _columns[i].Name + ":" + _columns[i].Format(record);
        }

        return string.Concat(parts);
    }

    /// <summary>One column: its table name, its kind, how a record reads it and how its text shows it.</summary>
    public sealed record Column(string Name, ConfigCellKind Kind, Action<T, Stream> Read, Func<T, string> Format);
}
