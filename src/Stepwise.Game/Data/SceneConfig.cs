using System.Diagnostics.CodeAnalysis;
using System.Globalization;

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

    public override void Serialize(Stream stream)
    {
        id = Util.ReadInt(stream);
        _scene_name = Util.ReadString(stream);
        _camera_size = Util.ReadFloat(stream);
        _camera_position = Util.ReadVector3(stream);
        _camera_rotation = Util.ReadVector3(stream);
        _guide_video = Util.ReadString(stream);
        _auto_play = Util.ReadBool(stream);
    }

    public override string ToString() =>
        "id:" + id.ToString(CultureInfo.InvariantCulture)
        + "\n scene_name:" + _scene_name
        + "\n camera_size:" + Util.FormatFloat(_camera_size)
        + "\n camera_position:" + Util.FormatVector3(_camera_position)
        + "\n camera_rotation:" + Util.FormatVector3(_camera_rotation)
        + "\n guide_video:" + _guide_video
        + "\n auto_play:" + (_auto_play ? "True" : "False");
}
