namespace Stepwise.Game.Authoring;

/// <summary>
/// Turns made levels into a set the controller plays: each level's template is written as a
/// shipped level's is and served from memory by the resource loader, each record places the camera
/// as the level maker frames shipped levels.
/// </summary>
public static class MadeLevelSet
{
    /// <summary>Resource folder under which made levels are served; no file lives there.</summary>
    public const string ResourceFolder = "Made";

    /// <summary>
    /// The set of <paramref name="pack"/>, its progress under <paramref name="keyPrefix"/>;
    /// <paramref name="par"/> gives each level's fewest winning slots where known.
    /// </summary>
    public static LevelSet Of(World world, LevelPack pack, string keyPrefix, bool practice, Func<int, int?>? par, Action? leave)
    {
        var scenes = new Dictionary<int, SceneConfig>(pack.Levels.Count);
        var folder = ResourceFolder + "/" + (keyPrefix.Length == 0 ? "Try" : keyPrefix.TrimEnd('_'));
        for (var i = 0; i < pack.Levels.Count; i++)
        {
            var level = pack.Levels[i];
            var path = $"{folder}/Level_{i + 1:000}";
            var template = SceneLoader.LoadTemplate(world, LevelTemplate.SceneText($"Level_{i + 1:000}", level), path + SceneLoader.Extension);
            world.Resources.Provide(path, template);
            var (size, position) = CameraFraming.Frame(CameraFraming.BoardPoints(LevelTemplate.Nodes(level)));
            scenes[i] = Record(i, path, size, position, CameraFraming.Rotation);
        }

        return new LevelSet
        {
            KeyPrefix = keyPrefix,
            Scenes = scenes,
            Practice = practice,
            Par = par ?? (_ => null),
            Leave = leave,
            Title = id => id >= 0 && id < pack.Levels.Count ? pack.Levels[id].Title : string.Empty,
        };
    }

    // The record is read through its own codec, so it is exactly what a level table row would give.
    private static SceneConfig Record(int id, string scene, float size, Vec3 position, Vec3 rotation)
    {
        using var stream = new MemoryStream();
        Util.WriteInt(stream, id);
        Util.WriteString(stream, scene);
        Util.WriteFloat(stream, size);
        Util.WriteVector3(stream, position);
        Util.WriteVector3(stream, rotation);
        Util.WriteString(stream, string.Empty);
        Util.WriteBool(stream, false);
        stream.Position = 0;
        var record = new SceneConfig();
        record.Serialize(stream);
        return record;
    }
}
