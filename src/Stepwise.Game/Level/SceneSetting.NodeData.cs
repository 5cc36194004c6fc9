using Stepwise.Engine.Maths;
using Stepwise.Engine.Scene;

namespace Stepwise.Game.Level;

public sealed partial class SceneSetting
{
    /// <summary>
    /// One grid node: its name, the parameters parsed from its object name, its scene object and
    /// its grid key. Compared by identity; the scene graph owns the object.
    /// </summary>
    public sealed class NodeData
    {
        private string _name = string.Empty;
        private Dictionary<string, string> _nodeParam = new(StringComparer.Ordinal);
        private GameObject? _nodeTrans;
        private Vec3i _position;

        public string Name
        {
            get => _name;
            set => _name = value;
        }

        public Dictionary<string, string> NodeParam
        {
            get => _nodeParam;
            set => _nodeParam = value;
        }

        public GameObject? NodeTrans
        {
            get => _nodeTrans;
            set => _nodeTrans = value;
        }

        public Vec3i Position
        {
            get => _position;
            set => _position = value;
        }

        public override string ToString() => $"{_name} {_position}";
    }
}
