namespace Stepwise.Game.Level;

/// <summary>
/// A level's node grid frozen into a board that a search can step through: which grid keys carry
/// a node, the end, the teleporters with their targets, the counter nodes and the gates, copied
/// on the main thread. A step follows the run rules (the game's move rule, its checks in their
/// order, the same float arithmetic) but keeps its whole state in a small value, so a search
/// branches without copying a grid; it logs nothing and changes nothing, so it can be used on any
/// thread: to tell why a run failed and to search for a hint. Tests hold it to the game's dry run.
/// </summary>
public sealed class LevelBoard
{
    /// <summary>Most gates a board can follow; a level with more gives no board.</summary>
    public const int MaxGates = 64;

    private static readonly Vec3 _down = new(0f, -1f, 0f);

    private readonly Dictionary<Vec3i, Tile> _tiles;
    private readonly (int Bit, int Value)[] _gates;

    private LevelBoard(Dictionary<Vec3i, Tile> tiles, (int Bit, int Value)[] gates, BoardState start, int maxStep, int routineStep, IReadOnlyList<OperatorType> palette)
    {
        _tiles = tiles;
        _gates = gates;
        Start = start;
        MaxStep = maxStep;
        RoutineStep = routineStep;
        Palette = palette;
    }

    /// <summary>Where a run starts: the character's place and facing, the counter and the open gates as the level has them now.</summary>
    public BoardState Start { get; }

    /// <summary>Program slots of the level.</summary>
    public int MaxStep { get; }

    /// <summary>Slots of the level's "My block" strip; 0 when it has none.</summary>
    public int RoutineStep { get; }

    /// <summary>The blocks the level's palette offers, in palette order.</summary>
    public IReadOnlyList<OperatorType> Palette { get; }

    /// <summary>The board of <paramref name="level"/> as it stands, the run starting at <paramref name="start"/> facing <paramref name="angle"/> degrees; null when it has more gates than a board follows.</summary>
    public static LevelBoard? Of(SceneSetting level, Vec3 start, float angle) =>
        Of(level.Grid, level.MaxStep, level.Operators, start, angle, level.RoutineStep);

    /// <summary>The board of <paramref name="grid"/> as it stands (its counter and open gates included); null when it has more gates than a board follows.</summary>
    public static LevelBoard? Of(NodeGrid grid, int maxStep, IReadOnlyList<OperatorType> palette, Vec3 start, float angle, int routineStep = 0)
    {
        var gateBits = new Dictionary<SceneSetting.NodeData, int>(ReferenceEqualityComparer.Instance);
        var gates = new List<(int, int)>();
        ulong open = 0;
        var nodes = new List<SceneSetting.NodeData>();
        foreach (var nd in grid.Nodes)
        {
            // Only the first node of a grid key is ever looked up.
            if (!grid.IsGridNode(nd))
            {
                continue;
            }

            nodes.Add(nd);
            if (nd.NodeParam.TryGetValue("CalcCondition", out var c))
            {
                if (gates.Count == MaxGates)
                {
                    return null;
                }

                gateBits[nd] = gates.Count;
                if (!grid.HasEnabled(nd))
                {
                    open |= 1UL << gates.Count;
                }

                gates.Add((gates.Count, NodeGrid.ReadInt(c)));
            }
        }

        var tiles = new Dictionary<Vec3i, Tile>();
        foreach (var nd in nodes)
        {
            Vec3? target = null;
            if (nd.NodeParam.ContainsKey("Teleporter"))
            {
                foreach (var t in nodes)
                {
                    if (!ReferenceEquals(t, nd) && t.NodeParam.TryGetValue("Teleporter", out var v) && v == "1")
                    {
                        target = t.Position.ToVec3() + Vec3.UnitY;
                        break;
                    }
                }
            }

            var change = nd.NodeParam.TryGetValue("Plus", out var plus) ? NodeGrid.ReadInt(plus)
                : nd.NodeParam.TryGetValue("Minus", out var minus) ? -NodeGrid.ReadInt(minus) : 0;
            tiles[nd.Position] = new Tile(
                nd.Name == "End",
                nd.NodeParam.ContainsKey("Teleporter"),
                target,
                change,
                gateBits.TryGetValue(nd, out var bit) ? bit : -1);
        }

        var state = new BoardState(start, MainGame.Rotation(Vec3.UnitZ, angle), grid.ConditionNumber, open);
        return new LevelBoard(tiles, [.. gates], state, maxStep, routineStep, [.. palette]);
    }

    /// <summary>The board of the controller's current level, the run starting where its character stands; null without a level.</summary>
    public static LevelBoard? Of(MainGame game)
    {
        if (game.CurrentSetting is not { GameObject.IsDestroyed: false } level || level.Player is not { } player)
        {
            return null;
        }

        return Of(level, player.Transform.LocalPosition, player.Transform.LocalEulerAngles.Y);
    }

    /// <summary>Runs <paramref name="steps"/> from <see cref="Start"/>: the result, the step it came at and why.</summary>
    public RunOutcome Run(IReadOnlyList<OperatorType> steps)
    {
        if (steps.Count == 0)
        {
            return new RunOutcome(ResultState.NoStepFail, -1, FailReason.EmptyProgram);
        }

        var s = Start;
        for (var i = 0; i < steps.Count; i++)
        {
            var (result, reason) = Step(ref s, steps[i]);
            if (result != ResultState.None)
            {
                return new RunOutcome(result, i, reason);
            }
        }

        return new RunOutcome(ResultState.NoStepFail, steps.Count - 1, FailReason.OutOfSteps);
    }

    /// <summary>
    /// One step of a run on <paramref name="s"/>: the check before it, the move, the node events
    /// and the check after it. <see cref="ResultState.None"/> when the run goes on.
    /// </summary>
    public (ResultState Result, FailReason Reason) Step(ref BoardState s, OperatorType op)
    {
        var pos = s.Pos;
        var dir = s.Dir;
        if (op is OperatorType.Forward or OperatorType.Back)
        {
            // At the character's own height: a node there stands in the way.
            var target = op == OperatorType.Forward ? pos + dir : pos - dir;
            if (Enabled(target, s.Open, out _))
            {
                return (ResultState.BarrierFail, FailReason.Bumped);
            }
        }

        MainGame.ExecuteOperator(ref pos, ref dir, op);
        var counter = s.Counter;
        var open = s.Open;
        if (op is OperatorType.Forward or OperatorType.Back)
        {
            if (_tiles.TryGetValue(SceneSetting.Convert(pos + _down), out var walked))
            {
                if (walked.Teleporter && walked.Target is { } to)
                {
                    pos = to;
                }

                counter += walked.Change;
            }

            // The counter node is the one walked onto, also when it sent the character elsewhere.
            for (var i = 0; i < _gates.Length; i++)
            {
                var (bit, value) = _gates[i];
                open = value == counter ? open | (1UL << bit) : open & ~(1UL << bit);
            }
        }

        s = new BoardState(pos, dir, counter, open);
        if (Enabled(pos + _down, open, out var under))
        {
            return under.End ? (ResultState.Win, FailReason.None) : (ResultState.None, FailReason.None);
        }

        return (ResultState.FallFail, _tiles.ContainsKey(SceneSetting.Convert(pos + _down)) ? FailReason.ThroughGate : FailReason.OffTheEdge);
    }

    private bool Enabled(Vec3 at, ulong open, out Tile tile) =>
        _tiles.TryGetValue(SceneSetting.Convert(at), out tile) && (tile.Gate < 0 || (open & (1UL << tile.Gate)) == 0);

    private readonly record struct Tile(bool End, bool Teleporter, Vec3? Target, int Change, int Gate);
}
