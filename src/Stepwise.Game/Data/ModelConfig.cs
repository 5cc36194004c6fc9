namespace Stepwise.Game.Data;

/// <summary>A model placed on grid nodes of one name, with its local placement and the levels it applies to.</summary>
[ConfigInfo("Configs/ModelConfig")]
[SuppressMessage("Style", "IDE1006", Justification = "Config record names keep the tables' snake_case.")]
public sealed class ModelConfig : BaseConfig
{
    /// <summary>Name of the grid nodes this model goes on.</summary>
    public string node_name { get; private set; } = string.Empty;

    /// <summary>Resource path of the model's template.</summary>
    public string mode_name { get; private set; } = string.Empty;

    public Vec3 model_position { get; private set; }

    public Vec3 model_scale { get; private set; }

    /// <summary>Euler angles in degrees.</summary>
    public Vec3 model_rotation { get; private set; }

    /// <summary>Level ids this record applies to; a negative first element makes it the node name's fallback.</summary>
    public int[] limit_scene { get; private set; } = [];

    /// <summary>The table's columns in blob order.</summary>
    public static ConfigSchema<ModelConfig> Schema { get; } = new(
        ConfigSchema<ModelConfig>.Id(),
        ConfigSchema<ModelConfig>.String("node_name", (r, v) => r.node_name = v, r => r.node_name),
        ConfigSchema<ModelConfig>.String("mode_name", (r, v) => r.mode_name = v, r => r.mode_name),
        ConfigSchema<ModelConfig>.Vector3("model_position", (r, v) => r.model_position = v, r => r.model_position),
        ConfigSchema<ModelConfig>.Vector3("model_scale", (r, v) => r.model_scale = v, r => r.model_scale),
        ConfigSchema<ModelConfig>.Vector3("model_rotation", (r, v) => r.model_rotation = v, r => r.model_rotation),
        ConfigSchema<ModelConfig>.IntArray("limit_scene", (r, v) => r.limit_scene = v));

    public override void Serialize(Stream stream) => Schema.Read(this, stream);

    public override string ToString() => Schema.Describe(this);
}
