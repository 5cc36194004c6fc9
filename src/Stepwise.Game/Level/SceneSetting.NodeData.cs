namespace Stepwise.Game.Level;

public sealed partial class SceneSetting
{
    /// <summary>
    /// One grid node: its name, the parameters parsed from its object name, its scene object and
    /// its grid key. Compared by identity; the scene graph owns the object.
    /// </summary>
    [FieldNames]
    public sealed class NodeData
    {
        public string Name { get; set; } = string.Empty;

        public Dictionary<string, string> NodeParam { get; set; } = new(StringComparer.Ordinal);

        public GameObject? NodeTrans { get; set; }

        public Vec3i Position { get; set; }

        public override string ToString() => $"{Name} {Position}";
    }
}
