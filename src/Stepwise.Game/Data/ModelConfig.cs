using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Stepwise.Game.Data;

/// <summary>A model placed on grid nodes of one name, with its local placement and the levels it applies to.</summary>
[ConfigInfo("Configs/ModelConfig")]
[SuppressMessage("Style", "IDE1006", Justification = "Config record names keep the tables' snake_case.")]
public sealed class ModelConfig : BaseConfig
{
    private string _node_name = string.Empty;
    private string _mode_name = string.Empty;
    private Vec3 _model_position;
    private Vec3 _model_scale;
    private Vec3 _model_rotation;
    private int[] _limit_scene = [];

    /// <summary>Name of the grid nodes this model goes on.</summary>
    public string node_name => _node_name;

    /// <summary>Resource path of the model's template.</summary>
    public string mode_name => _mode_name;

    public Vec3 model_position => _model_position;

    public Vec3 model_scale => _model_scale;

    /// <summary>Euler angles in degrees.</summary>
    public Vec3 model_rotation => _model_rotation;

    /// <summary>Level ids this record applies to; a negative first element makes it the node name's fallback.</summary>
    public int[] limit_scene => _limit_scene;

    public override void Serialize(Stream stream)
    {
        id = Util.ReadInt(stream);
        _node_name = Util.ReadString(stream);
        _mode_name = Util.ReadString(stream);
        _model_position = Util.ReadVector3(stream);
        _model_scale = Util.ReadVector3(stream);
        _model_rotation = Util.ReadVector3(stream);
        _limit_scene = Util.ReadIntArray(stream);
    }

    public override string ToString() =>
        "id:" + id.ToString(CultureInfo.InvariantCulture)
        + "\n node_name:" + _node_name
        + "\n mode_name:" + _mode_name
        + "\n model_position:" + Util.FormatVector3(_model_position)
        + "\n model_scale:" + Util.FormatVector3(_model_scale)
        + "\n model_rotation:" + Util.FormatVector3(_model_rotation)
        + "\n limit_scene:" + "int[]";
}
