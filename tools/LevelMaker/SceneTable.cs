using System.Globalization;
using System.Text;

namespace Stepwise.LevelMaker;

/// <summary>
/// Writes the level table's source: the comment lines at its top are kept, the header and one row
/// per level follow. Beside it, the needs marks: the ideas each level is meant to need.
/// </summary>
public static class SceneTable
{
    public const string Header = "id\tscene_name\tcamera_size\tcamera_position\tcamera_rotation\tguide_video\tauto_play";

    /// <summary>One row of the level table.</summary>
    public readonly record struct Row(int Id, string SceneName, float CameraSize, Vec3 CameraPosition, Vec3 CameraRotation, string GuideVideo, bool AutoPlay);

    public static string Write(string? existing, IReadOnlyList<Row> rows)
    {
        var sb = new StringBuilder();
        if (existing is not null)
        {
            foreach (var line in existing.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
            {
                if (!line.StartsWith('#'))
                {
                    break;
                }

                sb.Append(line).Append('\n');
            }
        }

        sb.Append(Header).Append('\n');
        foreach (var r in rows)
        {
            sb.Append(Num(r.Id)).Append('\t')
                .Append(r.SceneName).Append('\t')
                .Append(Num(r.CameraSize)).Append('\t')
                .Append(Vec(r.CameraPosition)).Append('\t')
                .Append(Vec(r.CameraRotation)).Append('\t')
                .Append(r.GuideVideo).Append('\t')
                .Append(r.AutoPlay ? "true" : "false").Append('\n');
        }

        return sb.ToString();
    }

    /// <summary>
    /// The needs marks the level checker proves: a comment, then "scene_name TAB source TAB ideas"
    /// for every level (ideas lower case, blank-separated, none for a level that needs none).
    /// </summary>
    public static string WriteNeeds(IReadOnlyList<(string SceneName, LevelSource Source)> levels)
    {
        var sb = new StringBuilder();
        sb.Append("# The ideas each level is meant to need; the level checker fails a level that is won without one.\n");
        sb.Append("# Written by the level maker from the \"needs:\" and \"loop: needed\" lines of levels/*.txt.\n");
        sb.Append("# scene_name\tsource\tneeds\n");
        foreach (var (scene, source) in levels)
        {
            sb.Append(scene).Append('\t').Append(Path.GetFileNameWithoutExtension(source.FileName)).Append('\t')
                .AppendJoin(' ', source.Needs.Select(n => n.ToString().ToLowerInvariant())).Append('\n');
        }

        return sb.ToString();
    }

    private static string Num(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Vec(Vec3 v) => $"{Num(v.X)},{Num(v.Y)},{Num(v.Z)}";
}
