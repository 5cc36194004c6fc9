using System.Reflection;
using Stepwise.Engine.Resources;

namespace Stepwise.Game.Data;

/// <summary>
/// Loads config tables from their blobs and answers queries on them. A table is read once and
/// cached for the life of the world (one manager per world); <see cref="LoadConfigNoCache{T}"/> reads a private copy.
/// Records keep the blob's order; the first record of an id wins and later ones are dropped.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "Field name follows the game's own naming.")]
public sealed class ConfigMgr : NormalSingleScript<ConfigMgr>
{
    /// <summary>Most records a table may claim; a larger count is damage, not a table to read.</summary>
    public const int MaxRecords = 10000;

    private readonly Dictionary<Type, OrderedDictionary<int, BaseConfig>> m_allConfig = [];

    /// <summary>Number of times a table asset was opened; tests check the cache with it.</summary>
    internal int AssetReads { get; private set; }

    /// <summary>Reads the table of <paramref name="type"/> into the cache unless it is there already.</summary>
    public void LoadConfig(Type type)
    {
        if (m_allConfig.ContainsKey(type))
        {
            return;
        }

        // Entered before reading: a table that fails to load is reported once and then reads empty.
        var table = new OrderedDictionary<int, BaseConfig>();
        m_allConfig[type] = table;
        var data = OpenTable(type);
        if (data is null)
        {
            return;
        }

        ReadRecords(type, data, () => (BaseConfig)Activator.CreateInstance(type)!, (record, _) =>
        {
            if (!table.TryAdd(record.id, record))
            {
                Log.Error("存在重复配置:" + record);
            }
        });
    }

    public void LoadConfig<T>()
        where T : BaseConfig, new() => LoadConfig(typeof(T));

    /// <summary>A fresh map of the table's records by id, owned by the caller; the cache is not touched.</summary>
    public Dictionary<int, T> LoadConfigNoCache<T>()
        where T : BaseConfig, new()
    {
        var result = new Dictionary<int, T>();
        var data = OpenTable(typeof(T));
        if (data is null)
        {
            return result;
        }

        ReadRecords(typeof(T), data, static () => new T(), (record, tableName) =>
        {
            if (!result.TryAdd(record.id, (T)record))
            {
                World.Current?.Log.Error("配置id相同:" + tableName + ":" + record.id.ToString(CultureInfo.InvariantCulture));
            }
        });

        return result;
    }

    /// <summary>The record of <paramref name="type"/> with that id, or null.</summary>
    public BaseConfig? GetConfig(Type type, int id) => TableOf(type).GetValueOrDefault(id);

    public T? GetConfig<T>(int id)
        where T : BaseConfig, new() => (T?)GetConfig(typeof(T), id);

    /// <summary>Every record of the table, in table order, in a new array.</summary>
    public T[] GetAllConfig<T>()
        where T : BaseConfig, new()
    {
        var table = TableOf(typeof(T));
        var result = new T[table.Count];
        var i = 0;
        foreach (var record in table.Values)
        {
            result[i++] = (T)record;
        }

        return result;
    }

    public int GetConfigSize<T>()
        where T : BaseConfig, new() => TableOf(typeof(T)).Count;

    /// <summary>The first record in table order whose <see cref="BaseConfig.sub_id"/> is <paramref name="fieldValue"/>.</summary>
    public T? FindConfig<T>(int fieldValue)
        where T : BaseConfig, new()
    {
        foreach (var record in GetAllConfig<T>())
        {
            if (record.sub_id == fieldValue)
            {
                return record;
            }
        }

        return null;
    }

    /// <summary>All records in table order whose <see cref="BaseConfig.sub_id"/> is <paramref name="fieldValue"/>.</summary>
    public T[] FindConfigArray<T>(int fieldValue)
        where T : BaseConfig, new()
    {
        var found = new List<T>();
        foreach (var record in GetAllConfig<T>())
        {
            if (record.sub_id == fieldValue)
            {
                found.Add(record);
            }
        }

        return [.. found];
    }

    private OrderedDictionary<int, BaseConfig> TableOf(Type type)
    {
        if (!m_allConfig.ContainsKey(type))
        {
            LoadConfig(type);
        }

        return m_allConfig[type];
    }

    /// <summary>The blob of the type's declared table; reports and returns null when there is none.</summary>
    private ConfigData? OpenTable(Type type)
    {
        var info = type.GetCustomAttribute<ConfigInfo>(inherit: false);
        if (info is null)
        {
            Log.Error("加载配置失败:" + type.Name);
            return null;
        }

        var resources = World.Current?.Resources;
        ConfigData? data = null;
        try
        {
            data = resources is null ? null : ConfigData.Load(resources, info.Path);
        }
        catch (ResourcePathException)
        {
            data = null;
        }

        AssetReads++;
        if (data is null)
        {
            // A declared table whose asset is missing reads as empty, reported like a missing declaration.
            Log.Error("加载配置失败:" + type.Name + ":" + info.Path);
            World.Current?.Log.Warning($"The table \"{info.Path}\" is missing.");
        }

        return data;
    }

    /// <summary>
    /// Hands every record of the blob to <paramref name="add"/>, the codec's zero-filled ones past
    /// a short blob included. A blob that is cut short, claims more records than a table may hold
    /// or does not decode is named once on the engine log, which reaches stderr even with the
    /// game's logging off; a decoding error still reaches the caller.
    /// </summary>
    private static void ReadRecords(Type type, ConfigData data, Func<BaseConfig> make, Action<BaseConfig, string> add)
    {
        using var stream = new CheckedReadStream(data.Datas);
        var read = 0;
        try
        {
            var count = ReadHeader(stream, out var tableName);
            var previousAtEnd = false;
            for (var i = 0; i < count && !PastTheEnd(stream, ref previousAtEnd); i++)
            {
                var record = make();
                record.Serialize(stream);
                if (!stream.ShortRead)
                {
                    read++;
                }

                add(record, tableName);
            }

            if (count > MaxRecords)
            {
                ReportDamage(type, string.Create(CultureInfo.InvariantCulture, $"it claims {count} records, a table holds at most {MaxRecords}"), read);
            }
            else if (stream.ShortRead)
            {
                ReportDamage(type, string.Create(CultureInfo.InvariantCulture, $"it is cut short in record {read + 1} of {count}"), read);
            }
        }
        catch (StreamDataException e)
        {
            ReportDamage(type, e.Message, read);
            throw;
        }
    }

    private static void ReportDamage(Type type, string problem, int whole)
    {
        var path = type.GetCustomAttribute<ConfigInfo>(inherit: false)?.Path ?? type.Name;
        World.Current?.Log.Warning(string.Create(CultureInfo.InvariantCulture, $"The table \"{path}\" is damaged: {problem}; {whole} whole records were read."));
    }

    /// <summary>
    /// True when this record and the one before it both start at the end of the blob: from there
    /// every record is the same all-zero one, dropped as a duplicate, so a damaged count of two
    /// billion must not keep the game reading nothing for minutes.
    /// </summary>
    private static bool PastTheEnd(MemoryStream stream, ref bool previousAtEnd)
    {
        var atEnd = stream.Position >= stream.Length;
        var stop = atEnd && previousAtEnd;
        previousAtEnd = atEnd;
        return stop;
    }

    /// <summary>Reads the blob header and returns the record count; the rest of it is only checked for shape.</summary>
    private static int ReadHeader(Stream stream, out string tableName)
    {
        tableName = Util.ReadString(stream);
        var count = Util.ReadInt(stream);
        _ = Util.ReadInt(stream);
        _ = Util.ReadStringArray(stream);
        _ = Util.ReadStringArray(stream);
        return count;
    }
}
