using System.Diagnostics.CodeAnalysis;

namespace Stepwise.Game.Data;

/// <summary>One level: the scene template to clone, the camera placement and its guide video.</summary>
[ConfigInfo("Configs/SceneConfig")]
[SuppressMessage("Style", "IDE1006", Justification = "Config record names keep the tables' snake_case.")]
public sealed class SceneConfig : BaseConfig
{
    private string _scene_name = string.Empty;
    private float _camera_size;
    private Vec3 _camera_position;
    private Vec3 _camera_rotation;
    private string _guide_video = string.Empty;
    private bool _auto_play;

    /// <summary>Resource path of the level's scene template.</summary>
    public string scene_name => _scene_name;

    /// <summary>Orthographic size of the main camera.</summary>
    public float camera_size => _camera_size;

    public Vec3 camera_position => _camera_position;

    /// <summary>Euler angles in degrees.</summary>
    public Vec3 camera_rotation => _camera_rotation;

    /// <summary>Resource path of the guide video; empty for a level without one.</summary>
    public string guide_video => _guide_video;

    /// <summary>The guide plays by itself after the start animation.</summary>
    public bool auto_play => _auto_play;

    /// <summary>The table's columns in blob order.</summary>
    public static ConfigSchema<SceneConfig> Schema { get; } = new(
        ConfigSchema<SceneConfig>.Id(),
        ConfigSchema<SceneConfig>.String("scene_name", (r, v) => r._scene_name = v, r => r._scene_name),
        ConfigSchema<SceneConfig>.Float("camera_size", (r, v) => r._camera_size = v, r => r._camera_size),
        ConfigSchema<SceneConfig>.Vector3("camera_position", (r, v) => r._camera_position = v, r => r._camera_position),
        ConfigSchema<SceneConfig>.Vector3("camera_rotation", (r, v) => r._camera_rotation = v, r => r._camera_rotation),
        ConfigSchema<SceneConfig>.String("guide_video", (r, v) => r._guide_video = v, r => r._guide_video),
        ConfigSchema<SceneConfig>.Bool("auto_play", (r, v) => r._auto_play = v, r => r._auto_play));

    public override void Serialize(Stream stream) => Schema.Read(this, stream);

    public override string ToString() => Schema.Describe(this);
}
