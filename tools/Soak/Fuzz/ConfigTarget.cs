using Stepwise.Game.Data;

namespace Stepwise.Soak.Fuzz;

/// <summary>
/// Truncated, damaged and random config table blobs read through the config manager, cached and
/// uncached. A blob may read as odd records; a refusal is a <see cref="StreamDataException"/>, and
/// a table that failed once stays readable (empty or partly filled) for the rest of the game.
/// </summary>
public sealed class ConfigTarget : FuzzTarget
{
    private readonly SoakWorld _world = new();
    private readonly byte[] _scenes;
    private readonly byte[] _models;

    public ConfigTarget()
    {
        _scenes = File.ReadAllBytes(Path.Combine(_world.ResourcesPath, "Configs", "SceneConfig.bytes"));
        _models = File.ReadAllBytes(Path.Combine(_world.ResourcesPath, "Configs", "ModelConfig.bytes"));
    }

    public override string Kind => "config";

    public override bool Attempt(Mutator mutator, out byte[] input, out string description)
    {
        var scenes = mutator.Random.Next(2) == 0;
        var good = scenes ? _scenes : _models;
        var r = mutator.Random.Next(10);
        (input, var how) = r switch
        {
            < 6 => (mutator.Mutate(good), "damaged"),
            < 9 => (mutator.Truncate(good), "cut short"),
            _ => (mutator.RandomBytes(256), "random"),
        };
        description = $"{how} {(scenes ? "SceneConfig" : "ModelConfig")}";
        _world.WriteResource(scenes ? "Configs/SceneConfig.bytes" : "Configs/ModelConfig.bytes", input);
        return scenes ? Read<SceneConfig>() : Read<ModelConfig>();
    }

    public override void Dispose()
    {
        _world.Dispose();
        base.Dispose();
    }

    private static bool Read<T>()
        where T : BaseConfig, new()
    {
        var manager = new ConfigMgr();
        var refused = false;
        try
        {
            manager.LoadConfig<T>();
        }
        catch (StreamDataException e)
        {
            Reported(e);
            refused = true;
        }

        // Cached after the first try, whatever it met: the queries must answer from then on.
        var all = manager.GetAllConfig<T>();
        if (all.Length != manager.GetConfigSize<T>())
        {
            throw new FuzzFaultException("GetAllConfig and GetConfigSize disagree");
        }

        foreach (var record in all)
        {
            _ = record.ToString();
            if (manager.GetConfig<T>(record.id) is null)
            {
                throw new FuzzFaultException($"record {record.id} is listed but cannot be looked up");
            }
        }

        _ = manager.FindConfigArray<T>(0);
        try
        {
            _ = manager.LoadConfigNoCache<T>();
        }
        catch (StreamDataException e)
        {
            Reported(e);
            refused = true;
        }

        return !refused;
    }

    private static void Reported(StreamDataException e)
    {
        if (string.IsNullOrWhiteSpace(e.Message))
        {
            throw new FuzzFaultException("a refused blob must say what is wrong");
        }
    }
}
