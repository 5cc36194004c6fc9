using System.Text;
using System.Text.RegularExpressions;
using Stepwise.Game.Game;
using Stepwise.Game.Level;

namespace Stepwise.LevelSolver;

/// <summary>
/// A level's board as the near-copy rule compares it: every node as (right, up, ahead, kind)
/// from the node the character starts on, turned so the character faces ahead; the mirror image
/// too (right and left swapped), and the shortest program with its loop counts left out.
/// <para>
/// Two levels are near-copies when their boards are the same shape (the same nodes of the same
/// kinds, after aligning start and facing, or mirrored), or when their shortest programs are the
/// same but for the loop counts (turns swapped for a mirror image) and their boards share at least
/// <see cref="Threshold"/> of their nodes (shared over all: 1 is the same board).
/// </para>
/// </summary>
public sealed partial class BoardShape
{
    /// <summary>Board likeness from which two levels with the same program are near-copies.</summary>
    public const double Threshold = 0.5;

    private readonly HashSet<string> _cells;
    private readonly HashSet<string> _mirror;

    private BoardShape(HashSet<string> cells, HashSet<string> mirror, string program, string mirrorProgram)
    {
        _cells = cells;
        _mirror = mirror;
        Program = program;
        MirrorProgram = mirrorProgram;
    }

    /// <summary>The shortest program with loop counts written "n" ("n×(F R) F"); empty when unsolved.</summary>
    public string Program { get; }

    /// <summary>The same with right and left turns swapped.</summary>
    public string MirrorProgram { get; }

    public int Count => _cells.Count;

    /// <summary>The shape of <paramref name="board"/>, whose shortest program is <paramref name="program"/> (empty when none wins).</summary>
    public static BoardShape Of(StripSearch.Board board, string program)
    {
        var start = SceneSetting.Convert(board.Start) with { Y = SceneSetting.Convert(board.Start).Y - 1 };
        var ahead = MainGame.Rotation(Vec3.UnitZ, board.Angle);
        int ax = (int)MathF.Round(ahead.X), az = (int)MathF.Round(ahead.Z);
        var cells = new HashSet<string>(StringComparer.Ordinal);
        var mirror = new HashSet<string>(StringComparer.Ordinal);
        foreach (var nd in board.Grid.Nodes)
        {
            if (!board.Grid.IsGridNode(nd))
            {
                continue;
            }

            int dx = nd.Position.X - start.X, dz = nd.Position.Z - start.Z, up = nd.Position.Y - start.Y;
            var forward = (dx * ax) + (dz * az);
            var right = (dx * az) - (dz * ax);
            var kind = Kind(nd);
            cells.Add($"{right},{up},{forward},{kind}");
            mirror.Add($"{-right},{up},{forward},{kind}");
        }

        var key = Counts().Replace(program, "n×");
        return new BoardShape(cells, mirror, key, Swap(key));
    }

    /// <summary>The nodes two boards share over all their nodes, the better of as they are and mirrored.</summary>
    public double Likeness(BoardShape other) => Math.Max(Jaccard(_cells, other._cells), Jaccard(_mirror, other._cells));

    /// <summary>Why this level is a near-copy of <paramref name="other"/>, or null when it is not.</summary>
    public string? NearCopyOf(BoardShape other)
    {
        double plain = Jaccard(_cells, other._cells), mirrored = Jaccard(_mirror, other._cells);
        if (plain == 1 || mirrored == 1)
        {
            return plain == 1 ? "the same board" : "the same board mirrored";
        }

        if (Program.Length > 0 && Program == other.Program && plain >= Threshold)
        {
            return $"the same shortest program but for loop counts ({Program}) on a board {plain:P0} alike";
        }

        if (MirrorProgram.Length > 0 && MirrorProgram == other.Program && mirrored >= Threshold)
        {
            return $"the same shortest program mirrored ({Program}) on a board {mirrored:P0} alike mirrored";
        }

        return null;
    }

    // A start tile is ground like any other; what a node does is its name and its parameters.
    private static string Kind(SceneSetting.NodeData nd)
    {
        var sb = new StringBuilder(nd.Name == "Start" ? "Node" : nd.Name);
        foreach (var kv in nd.NodeParam.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            if (kv.Key != "Name")
            {
                sb.Append(';').Append(kv.Key).Append('=').Append(kv.Value);
            }
        }

        return sb.ToString();
    }

    private static double Jaccard(HashSet<string> a, HashSet<string> b)
    {
        if (a.Count + b.Count == 0)
        {
            return 1;
        }

        var shared = 0;
        foreach (var x in a)
        {
            if (b.Contains(x))
            {
                shared++;
            }
        }

        return (double)shared / (a.Count + b.Count - shared);
    }

    private static string Swap(string program)
    {
        var chars = program.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            chars[i] = chars[i] switch { 'R' => 'L', 'L' => 'R', var c => c };
        }

        return new string(chars);
    }

    [GeneratedRegex("[0-9]+×")]
    private static partial Regex Counts();
}
