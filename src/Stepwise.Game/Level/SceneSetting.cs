using Stepwise.Engine.Animation;

namespace Stepwise.Game.Level;

/// <summary>
/// The board of one level, on the level's root object. <see cref="Initialize"/> turns the root's
/// children into grid nodes whose parameters come from their object names, places the character
/// over the start node and the UFO over the end node, and from then on answers the grid queries
/// of a run. The node events live in SceneSetting.Events.cs, the start and win animations in
/// SceneSetting.Animations.cs, the editor's operations in SceneSetting.Authoring.cs.
/// </summary>
[FieldNames]
public sealed partial class SceneSetting : Component, NodeGrid.IView
{
    private const string PlayerName = "Player";
    private const string UfoName = "UFO";
    private const string StartName = "Start";
    private const string EndName = "End";

    /// <summary>Most program slots a level may ask for; more cannot be shown and is taken as damage.</summary>
    public const int MaxSlots = 64;

    /// <summary>Most blocks a level's palette may offer.</summary>
    public const int MaxPaletteBlocks = 16;

    /// <summary>Most objects a level's board may hold.</summary>
    public const int MaxBoardObjects = 4096;

    // π/180 as the single-precision constant the turns have always used; the residues it leaves are part of the rules.
    private const float DegToRad = 0.017453292f;

    private GameObject? _player;
    private GameObject? _playerModel;
    private GameObject? _start;
    private GameObject? _end;
    // Built from the nodes when the level opens: the board of a run, never part of the file.
    [NonSerialized]
    private NodeGrid _grid = new();
    private int _curId;
    private bool _report = true;

    /// <summary>Program slots the player may fill on this level.</summary>
    public int MaxStep { get; set; } = 8;

    /// <summary>Slots of the "My block" strip; 0 (or absent from the file) means the level has no such strip and no star block.</summary>
    public int RoutineStep { get; set; }

    /// <summary>The blocks the palette offers on this level, in palette order.</summary>
    public List<OperatorType> Operators { get; set; } = [];

    /// <summary>The animation controller of the level's character; the run fires its triggers.</summary>
    public Animator? PlayerAnimator { get; set; }

    /// <summary>The character's holder: its local position is where the character is shown on the board.</summary>
    public GameObject? Player => _player;

    /// <summary>The character model (the holder's first child) once the level is built.</summary>
    public GameObject? PlayerModel => _playerModel;

    public GameObject? Ufo { get; set; }

    public GameObject? Start => _start;

    public GameObject? End => _end;

    /// <summary>Every grid node in child order, also those that share a grid key with an earlier one.</summary>
    public IReadOnlyList<NodeData> Node => _grid.Nodes;

    /// <summary>The board the run rules walk: the nodes, the counter and the open gates.</summary>
    public NodeGrid Grid => _grid;

    /// <summary>The level counter that counter nodes change while a program runs.</summary>
    public int ConditionNumber => _grid.ConditionNumber;

    /// <summary>The level id the level was built for.</summary>
    public int CurId => _curId;

    /// <summary>True once <see cref="Initialize"/> has built the level; a malformed level stays false.</summary>
    [field: NonSerialized]
    public bool IsInitialized { get; private set; }

    /// <summary>
    /// Builds the level for level <paramref name="id"/>. A malformed level (no "Player" or "UFO"
    /// child, a holder without a model, a name part without "=") logs one error naming the level and
    /// the object, and is not opened: the result is false and the caller drops the level.
    /// </summary>
    public bool Initialize(int id)
    {
        _report = true;
        return Build(id);
    }

    /// <summary>As <see cref="Initialize"/>, saying nothing of a refusal: a trial open out of sight.</summary>
    internal bool InitializeQuietly(int id)
    {
        _report = false;
        return Build(id);
    }

    private bool Build(int id)
    {
        _curId = id;

        // Counts from the file are checked before anything is built from them.
        if (MaxStep is < 1 or > MaxSlots)
        {
            return Reject($"MaxStep {MaxStep} 不在 1 到 {MaxSlots} 之间", $"it asks for {MaxStep} program slots; a level has 1 to {MaxSlots}");
        }

        if (RoutineStep is < 0 or > MaxSlots)
        {
            return Reject($"RoutineStep {RoutineStep} 不在 0 到 {MaxSlots} 之间", $"it asks for {RoutineStep} \"My block\" slots; a level has 0 to {MaxSlots}");
        }

        // A star block with nothing to run would be a block that silently does nothing.
        if (RoutineStep == 0 && Operators.Contains(OperatorType.Call))
        {
            return Reject("Operators 有 Call 但 RoutineStep 为 0", "its palette has a star block but no \"My block\" strip");
        }

        if (Operators.Count > MaxPaletteBlocks)
        {
            return Reject($"Operators 有 {Operators.Count} 个, 最多 {MaxPaletteBlocks}", $"its palette has {Operators.Count} blocks; a level has at most {MaxPaletteBlocks}");
        }

        if (GameObject.ChildCount > MaxBoardObjects)
        {
            return Reject($"有 {GameObject.ChildCount} 个物体, 最多 {MaxBoardObjects}", $"its board has {GameObject.ChildCount} objects; a level has at most {MaxBoardObjects}");
        }

        _player = FindDirectChild(PlayerName);
        Ufo = FindDirectChild(UfoName);
        if (_player is null || Ufo is null)
        {
            var missing = _player is null ? PlayerName : UfoName;
            return Reject($"缺少子物体 \"{missing}\"", $"it has no \"{missing}\" object");
        }

        var root = GameObject;
        for (var i = 0; i < root.ChildCount; i++)
        {
            var name = root.GetChild(i).Name;
            if (FindPartWithoutValue(name) is { } part)
            {
                return Reject($"物体 \"{name}\" 的参数 \"{part}\" 缺少 \"=\"", $"the object \"{name}\" has a part \"{part}\" without \"=\"");
            }
        }

        if (!UpdateNodeData())
        {
            return false;
        }

        AddTileLabels();
        IsInitialized = true;
        return true;
    }

    /// <summary>Builds the grid from the root's children; false (with the error logged) for a holder without a model.</summary>
    public bool UpdateNodeData()
    {
        _grid.Clear();
        _grid.View = this;

        // The board is only ever looked at from above: no bottom of a tile is ever seen.
        World.RenderScene.UnseenSides = BoxSides.Down;
        var root = GameObject;
        var models = new Dictionary<string, (ModelConfig?, GameObject?)>(StringComparer.Ordinal);
        for (var i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            var name = child.Name;
            var param = GetParam(name);
            PlaceModel(child, param["Name"], models);
            if (name == StartName)
            {
                _start = child;
                if (_player is { } p)
                {
                    p.Transform.Position = child.Transform.Position + Vec3.UnitY;
                }
            }
            else if (name == EndName)
            {
                _end = child;
                if (Ufo is { } u)
                {
                    u.Transform.Position = child.Transform.Position + Vec3.UnitY;
                }
            }

            if (name == PlayerName)
            {
                if (_player is null || _player.ChildCount == 0)
                {
                    return Reject($"\"{PlayerName}\" 下没有角色模型", $"\"{PlayerName}\" holds no character model");
                }

                _playerModel = _player.GetChild(0);
                PlayerAnimator = _playerModel.GetComponent<Animator>();
                continue;
            }

            if (name == UfoName)
            {
                if (Ufo is null || Ufo.ChildCount == 0)
                {
                    return Reject($"\"{UfoName}\" 下没有飞船模型", $"\"{UfoName}\" holds no model");
                }

                Ufo = Ufo.GetChild(0);
                Ufo.SetActive(false);
                continue;
            }

            var nd = new NodeData
            {
                NodeParam = param,
                Name = param["Name"],
                NodeTrans = child,
                Position = Convert(child.Transform.LocalPosition),
            };
            _grid.Add(nd);
        }

        return true;
    }

    /// <summary>
    /// Parses an object name "Name,key=value,…": the first part is the name (key "Name"); in each
    /// later part the text before the first "=" is the key and the text up to the next "=" the
    /// value; the first occurrence of a key wins. Nothing is trimmed. A later part without "=" adds
    /// nothing (<see cref="Initialize"/> refuses such a level).
    /// </summary>
    public static Dictionary<string, string> GetParam(string paramStr)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        var comma = paramStr.IndexOf(',', StringComparison.Ordinal);
        result["Name"] = comma < 0 ? paramStr : paramStr[..comma];
        while (comma >= 0)
        {
            var start = comma + 1;
            comma = paramStr.IndexOf(',', start);
            var end = comma < 0 ? paramStr.Length : comma;
            var eq = paramStr.IndexOf('=', start, end - start);
            if (eq < 0)
            {
                continue;
            }

            var next = paramStr.IndexOf('=', eq + 1, end - eq - 1);
            result.TryAdd(paramStr[start..eq], paramStr[(eq + 1)..(next < 0 ? end : next)]);
        }

        return result;
    }

    /// <summary>The first later part of an object name that has no "=", or null when every part has one.</summary>
    public static string? FindPartWithoutValue(string paramStr)
    {
        // Read in place: every object of a board is checked on every open.
        var start = paramStr.IndexOf(',', StringComparison.Ordinal);
        while (start >= 0)
        {
            var end = paramStr.IndexOf(',', start + 1);
            var part = end < 0 ? paramStr.AsSpan(start + 1) : paramStr.AsSpan(start + 1, end - start - 1);
            if (!part.Contains('='))
            {
                return part.ToString();
            }

            start = end;
        }

        return null;
    }

    /// <summary>The grid key of a position: each coordinate plus 0.2, floored, so k collects k − 0.2 up to k + 0.8.</summary>
    public static Vec3i Convert(Vec3 pos) =>
        new((int)MathF.Floor(pos.X + 0.2f), (int)MathF.Floor(pos.Y + 0.2f), (int)MathF.Floor(pos.Z + 0.2f));

    /// <summary>The node on the grid key of <paramref name="v"/>, or null.</summary>
    public NodeData? FindNodeData(Vec3 v) => _grid.FindNodeData(v);

    /// <summary>The grid nodes (first per key, in child order) whose parameter <paramref name="paramName"/> is exactly <paramref name="value"/>.</summary>
    public NodeData[] FindNodeData(string paramName, string value)
    {
        List<NodeData>? found = null;
        foreach (var nd in _grid.Nodes)
        {
            if (nd.NodeParam.TryGetValue(paramName, out var v) && v == value && _grid.IsGridNode(nd))
            {
                (found ??= []).Add(nd);
            }
        }

        return found is null ? [] : [.. found];
    }

    /// <summary>The first node in child order named <paramref name="name"/>, or null.</summary>
    public NodeData? FindNodeData(string name)
    {
        foreach (var nd in _grid.Nodes)
        {
            if (nd.Name == name)
            {
                return nd;
            }
        }

        return null;
    }

    /// <summary>False for a node a gate event has opened: it neither blocks nor carries the character.</summary>
    public bool HasEnabled(NodeData nd) => _grid.HasEnabled(nd);

    /// <summary><paramref name="dir"/> turned about the vertical axis by <paramref name="angle"/> degrees, clockwise seen from above.</summary>
    public static Vec3 Rotate(Vec3 dir, float angle)
    {
        var a = angle * DegToRad;
        var c = (float)Math.Cos(a);
        var s = (float)Math.Sin(a);
        return new Vec3((c * dir.X) + (s * dir.Z), dir.Y, (c * dir.Z) - (s * dir.X));
    }

    protected override Component CloneShallow()
    {
        // A clone is a fresh level: it must not share the template's grid, counter or open gates.
        var c = (SceneSetting)base.CloneShallow();
        c.Operators = [.. Operators];
        c._grid = new NodeGrid();
        c.PlayerAnimator = null;
        c._player = null;
        c._playerModel = null;
        c.Ufo = null;
        c._start = null;
        c._end = null;
        c.IsInitialized = false;
        return c;
    }

    private GameObject? FindDirectChild(string name)
    {
        var root = GameObject;
        for (var i = 0; i < root.ChildCount; i++)
        {
            if (root.GetChild(i).Name == name)
            {
                return root.GetChild(i);
            }
        }

        return null;
    }

    // The game's log line, and a line a parent sees on stderr even with the game's logging off.
    private bool Reject(string problem, string inWords)
    {
        if (!_report)
        {
            return false;
        }

        Log.Error($"关卡无法打开: {GameObject.Name} (关卡 {_curId}): {problem}");
        World.Log.Warning($"Level {_curId + 1} (\"{GameObject.Name}\") cannot be opened: {inWords}.");
        return false;
    }
}
