using System.Globalization;
using System.Text;

namespace Stepwise.LevelSolver;

/// <summary>
/// The game's par table (resource "Configs/Par"): for every solvable level its id and the slots
/// of its shortest winning strip, one "id slots" pair per line. The game rates a win with it.
/// </summary>
public static class ParFile
{
    public static string Text(IReadOnlyList<LevelReport> reports)
    {
        var sb = new StringBuilder();
        sb.Append("# Fewest program slots a winning program needs (its strip and \"My block\" together), per level id.\n");
        sb.Append("# Written by the level checker: dotnet run -c Release --project tools/LevelSolver -- --par assets/Resources/Configs/Par.txt\n");
        sb.Append("# id\tslots\n");
        foreach (var r in reports)
        {
            if (r.Shortest is not null && r.Id >= 0)
            {
                sb.Append(CultureInfo.InvariantCulture, $"{r.Id}\t{r.ShortestSlots}\n");
            }
        }

        return sb.ToString();
    }
}
