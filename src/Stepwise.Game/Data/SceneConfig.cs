namespace Stepwise.Game.Data;

/// <summary>One level: the scene template to clone, the camera placement and its guide video.</summary>
[ConfigInfo("Configs/SceneConfig")]
[SuppressMessage("Style", "IDE1006", Justification = "Config record names keep the tables' snake_case.")]
public sealed class SceneConfig : BaseConfig
{
    /// <summary>Resource path of the level's scene template.</summary>
    public string scene_name { get; private set; } = string.Empty;

    /// <summary>Orthographic size of the main camera.</summary>
    public float camera_size { get; private set; }

    public Vec3 camera_position { get; private set; }

    /// <summary>Euler angles in degrees.</summary>
    public Vec3 camera_rotation { get; private set; }

    /// <summary>Resource path of the guide video; empty for a level without one.</summary>
    public string guide_video { get; private set; } = string.Empty;

    /// <summary>The guide plays by itself after the start animation.</summary>
    public bool auto_play { get; private set; }

    /// <summary>The table's columns in blob order.</summary>
    public static ConfigSchema<SceneConfig> Schema { get; } = new(
        ConfigSchema<SceneConfig>.Id(),
        ConfigSchema<SceneConfig>.String("scene_name", (r, v) => r.scene_name = v, r => r.scene_name),
        ConfigSchema<SceneConfig>.Float("camera_size", (r, v) => r.camera_size = v, r => r.camera_size),
        ConfigSchema<SceneConfig>.Vector3("camera_position", (r, v) => r.camera_position = v, r => r.camera_position),
        ConfigSchema<SceneConfig>.Vector3("camera_rotation", (r, v) => r.camera_rotation = v, r => r.camera_rotation),
        ConfigSchema<SceneConfig>.String("guide_video", (r, v) => r.guide_video = v, r => r.guide_video),
        ConfigSchema<SceneConfig>.Bool("auto_play", (r, v) => r.auto_play = v, r => r.auto_play));

    public override void Serialize(Stream stream) => Schema.Read(this, stream);

    public override string ToString() => Schema.Describe(this);
}
