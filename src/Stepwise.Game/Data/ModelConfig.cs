using System.Diagnostics.CodeAnalysis;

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

    /// <summary>The table's columns in blob order.</summary>
    public static ConfigSchema<ModelConfig> Schema { get; } = new(
        ConfigSchema<ModelConfig>.Id(),
        ConfigSchema<ModelConfig>.String("node_name", (r, v) => r._node_name = v, r => r._node_name),
        ConfigSchema<ModelConfig>.String("mode_name", (r, v) => r._mode_name = v, r => r._mode_name),
        ConfigSchema<ModelConfig>.Vector3("model_position", (r, v) => r._model_position = v, r => r._model_position),
        ConfigSchema<ModelConfig>.Vector3("model_scale", (r, v) => r._model_scale = v, r => r._model_scale),
        ConfigSchema<ModelConfig>.Vector3("model_rotation", (r, v) => r._model_rotation = v, r => r._model_rotation),
        ConfigSchema<ModelConfig>.IntArray("limit_scene", (r, v) => r._limit_scene = v));

    public override void Serialize(Stream stream) => Schema.Read(this, stream);

    public override string ToString() => Schema.Describe(this);
}
