using System.Diagnostics;
using System.Globalization;
using Stepwise.Engine.Rendering;
using Stepwise.Game.Level;
using static Stepwise.Tests.ColourVision;

namespace Stepwise.Tests;

/// <summary>
/// Every shipped level's opening view, drawn in a real window, looked at with each simulated
/// colour-vision deficiency and in greyscale: any two different kinds of tile must stay apart by
/// a mean ΔE of at least <see cref="Least"/> between their pictures (the tile top with what
/// stands on it: its colour, its glyph and its shape), so no kind is told only by a colour that
/// the player may not see. The pictures themselves are kept when STEPWISE_SCREENSHOTS is set.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class BoardColourVisionTests : IDisposable
{
    /// <summary>Least mean ΔE (CIE76) between the pictures of two kinds (the tile top, or the space just above it), for every sight.</summary>
    public const double Least = 12;

    // The picture read for a tile, in pixels at 1280×720 from its top's centre: across, and from
    // above (where a teleporter's arrow hovers) to below.
    private const int Radius = 8;
    private const int Above = 34;
    private const int Below = 8;

    // Half the side of the square read for a palette block (a block is 66 pixels across).
    private const int BlockRadius = 28;

    private readonly string _data = Path.Combine(Path.GetTempPath(), "stepwise-cvd-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }

    [ScreenFact]
    public void Different_tile_kinds_and_blocks_stay_apart_on_every_level_for_every_simulated_sight()
    {
        var problems = new List<string>();
        var least = Simulated.Prepend(Sight.Normal).ToDictionary(s => s, _ => (double.MaxValue, string.Empty));
        var pairs = 0;
        var shots = Environment.GetEnvironmentVariable("STEPWISE_SCREENSHOTS");
        for (var level = 1; level <= ShippedLevel.Count; level++)
        {
            var (tiles, blocks) = Tiles(level);
            var px = Shoot(level);
            var kinds = tiles.GroupBy(t => t.Kind).Select(g => (Kind: g.Key, Patch: Patch(px, g.First().At))).ToList();

            // The palette's blocks, each read whole, against one another.
            kinds.AddRange(blocks.Select(b => (Kind: "block " + b.Kind, Patch: Square(px, b.At, BlockRadius))));
            for (var i = 0; i < kinds.Count; i++)
            {
                for (var j = i + 1; j < kinds.Count; j++)
                {
                    if (kinds[i].Kind.StartsWith("block ", StringComparison.Ordinal) != kinds[j].Kind.StartsWith("block ", StringComparison.Ordinal))
                    {
                        continue;
                    }

                    pairs++;
                    foreach (var sight in least.Keys.ToList())
                    {
                        var d = Distance(kinds[i].Patch, kinds[j].Patch, sight);
                        var what = $"level {level}: {kinds[i].Kind} and {kinds[j].Kind}";
                        if (d < least[sight].Item1)
                        {
                            least[sight] = (d, what);
                        }

                        if (d < Least)
                        {
                            problems.Add($"{what} are {d:0.0} apart in {sight}");
                        }
                    }
                }
            }

            if (!string.IsNullOrEmpty(shots) && ShippedLevel.Number(level) is 18 or 24)
            {
                SideBySide(px, Path.Combine(shots, $"colour-vision-level-{ShippedLevel.Number(level):00}.png"));
            }
        }

        var summary = string.Join("\n", least.Select(kv => $"{kv.Key}: least {kv.Value.Item1:0.0} ({kv.Value.Item2})"));
        Assert.True(pairs > 40, $"only {pairs} pairs of kinds were compared\n{summary}");
        Assert.True(problems.Count == 0, string.Join("\n", problems) + "\n" + summary);
        Console.WriteLine(summary);
    }

    // The kind of every tile and where its top's centre is on the screen, from the level as the game opens it.
    private (List<(string Kind, Vec2 At)> Tiles, List<(string Kind, Vec2 At)> Blocks) Tiles(int level)
    {
        using var s = new GameSession(Path.Combine(_data, "h" + level.ToString(CultureInfo.InvariantCulture)), AppWindow.Width, AppWindow.Height, level: level);
        var setting = s.Game.CurrentSetting!;
        var cam = Camera.MainOf(s.World)!;
        var landings = setting.FindNodeData("Teleporter", "1");
        var result = new List<(string, Vec2)>();
        foreach (var nd in setting.Node)
        {
            if (nd.NodeTrans is not { } obj)
            {
                continue;
            }

            var top = 0f;
            foreach (var r in obj.GetComponentsInChildren<MeshRenderer>())
            {
                if (r.GameObject.GetComponentInParent<TileLabel>() is null)
                {
                    top = MathF.Max(top, r.Transform.Position.Y + (r.Shape.HalfExtents.Y * MathF.Abs(r.Transform.LossyScale.Y)) - obj.Transform.Position.Y);
                }
            }

            var p = cam.WorldToScreenPoint(obj.Transform.Position + new Vec3(0f, top, 0f));
            result.Add((KindOf(nd, setting, landings), new Vec2(p.X, p.Y)));
        }

        var blocks = new List<(string, Vec2)>();
        var palette = s.Ui.OperatorList!;
        for (var i = 0; i < palette.ChildCount; i++)
        {
            if (palette.GetChild(i).GetComponent<Game.Editor.OperatorData>() is { } block)
            {
                blocks.Add((block.Operator.ToString(), GameSession.Center(block.GameObject)));
            }
        }

        return (result, blocks);
    }

    private static string KindOf(SceneSetting.NodeData nd, SceneSetting level, SceneSetting.NodeData[] landings)
    {
        var p = nd.NodeParam;
        if (p.TryGetValue("Teleporter", out var tp))
        {
            var own = Array.IndexOf(landings, nd);
            var pair = tp == "1" && own >= 0 ? own : Array.FindIndex(landings, l => !ReferenceEquals(l, nd));
            return $"teleporter {pair + 1} {(tp == "1" ? "landing" : "sending")}";
        }

        return p.ContainsKey("Plus") ? "plus counter"
            : p.ContainsKey("Minus") ? "minus counter"
            : p.ContainsKey("CalcCondition") ? (level.HasEnabled(nd) ? "closed gate" : "open gate")
            : nd.Name;
    }

    private byte[] Shoot(int level)
    {
        var shot = Path.Combine(_data, $"level-{level:00}.png");
        var data = Path.Combine(_data, "w" + level.ToString(CultureInfo.InvariantCulture));
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Stepwise.dll"), "--level", level.ToString(CultureInfo.InvariantCulture), "--size", $"{AppWindow.Width}x{AppWindow.Height}", "--mute", "--data-dir", data, "--screenshot", shot, "--frames", "10" })
        {
            psi.ArgumentList.Add(a);
        }

        using (var app = Process.Start(psi)!)
        {
            var output = app.StandardError.ReadToEndAsync();
            app.StandardOutput.ReadToEnd();
            Assert.True(app.WaitForExit(60_000), $"level {level}: the app did not finish its screenshot in 60 s");
            Assert.True(app.ExitCode == 0 && File.Exists(shot), $"level {level}: no screenshot (exit {app.ExitCode}): {output.Result}");
        }

        return Decode(shot);
    }

    private static byte[] Decode(string png)
    {
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-loglevel", "error", "-i", png, "-f", "rawvideo", "-pix_fmt", "rgb24", "-" })
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        using var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        Assert.Equal(AppWindow.Width * AppWindow.Height * 3, ms.Length);
        return ms.ToArray();
    }

    // A square of the screen, for a block of the palette: the distance of two squares is their mean over every pixel.
    private static (byte, byte, byte)[] Square(byte[] px, Vec2 at, int radius)
    {
        var side = (2 * radius) + 1;
        var patch = new (byte, byte, byte)[side * side];
        for (var dy = -radius; dy <= radius; dy++)
        {
            for (var dx = -radius; dx <= radius; dx++)
            {
                var x = Math.Clamp((int)MathF.Round(at.X) + dx, 0, AppWindow.Width - 1);
                var y = Math.Clamp((int)MathF.Round(at.Y) + dy, 0, AppWindow.Height - 1);
                var i = ((y * AppWindow.Width) + x) * 3;
                patch[((dy + radius) * side) + dx + radius] = (px[i], px[i + 1], px[i + 2]);
            }
        }

        return patch;
    }

    private static (byte, byte, byte)[] Patch(byte[] px, Vec2 at)
    {
        var side = (2 * Radius) + 1;
        var patch = new (byte, byte, byte)[side * (Above + Below + 1)];
        for (var dy = -Above; dy <= Below; dy++)
        {
            for (var dx = -Radius; dx <= Radius; dx++)
            {
                var x = Math.Clamp((int)MathF.Round(at.X) + dx, 0, AppWindow.Width - 1);
                var y = Math.Clamp((int)MathF.Round(at.Y) + dy, 0, AppWindow.Height - 1);
                var i = ((y * AppWindow.Width) + x) * 3;
                patch[((dy + Above) * side) + dx + Radius] = (px[i], px[i + 1], px[i + 2]);
            }
        }

        return patch;
    }

    // The tile top and the space above it (a marker hovering there) are compared apart: two kinds
    // differ when either part does, and sky the same in both does not water down a difference.
    private static double Distance((byte, byte, byte)[] a, (byte, byte, byte)[] b, Sight sight)
    {
        if (a.Length != ((2 * Radius) + 1) * (Above + Below + 1))
        {
            var sum = 0.0;
            for (var i = 0; i < a.Length; i++)
            {
                sum += DeltaE(Simulate(a[i], sight), Simulate(b[i], sight));
            }

            return sum / a.Length;
        }

        var side = (2 * Radius) + 1;
        var split = (Above - Radius) * side;
        double above = 0, tile = 0;
        for (var i = 0; i < a.Length; i++)
        {
            var d = DeltaE(Simulate(a[i], sight), Simulate(b[i], sight));
            if (i < split)
            {
                above += d;
            }
            else
            {
                tile += d;
            }
        }

        return Math.Max(above / split, tile / (a.Length - split));
    }

    // The view as seen normally and with each simulation, half size, three across and two down.
    private static void SideBySide(byte[] px, string path)
    {
        const int w = AppWindow.Width / 2, h = AppWindow.Height / 2;
        var sights = Simulated.Prepend(Sight.Normal).ToArray();
        var grid = new byte[w * 3 * h * 2 * 3];
        Array.Fill(grid, (byte)255);
        for (var k = 0; k < sights.Length; k++)
        {
            var (ox, oy) = ((k % 3) * w, (k / 3) * h);
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    var i = (((2 * y) * AppWindow.Width) + (2 * x)) * 3;
                    var c = Simulate((px[i], px[i + 1], px[i + 2]), sights[k]);
                    var o = ((((oy + y) * w * 3) + ox + x) * 3);
                    (grid[o], grid[o + 1], grid[o + 2]) = c;
                }
            }
        }

        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var raw = path + ".rgb";
        File.WriteAllBytes(raw, grid);
        // The free cell names the pictures, in the game's own font (no colons or commas: the filter's own separators).
        var font = Path.Combine(Engine.Hosting.AppInfo.FindAssetsRoot(), "Fonts", "Quicksand-Bold.ttf").Replace(":", "\\:", StringComparison.Ordinal);
        var names = new[] { "Top row  as seen normally", "then protanopia and deuteranopia", "Bottom row  tritanopia", "then greyscale", "Simulated with the matrices of", "Machado Oliveira and Fernandes 2009" };
        var legend = string.Join(",", names.Select((n, k) => $"drawtext=fontfile='{font}':text='{n}':x={(2 * w) + 40}:y={h + 60 + (k * 44)}:fontsize=28:fontcolor=0x3B3355"));
        AppWindow.Tool("ffmpeg", "-loglevel", "error", "-y", "-f", "rawvideo", "-pix_fmt", "rgb24", "-video_size", $"{w * 3}x{h * 2}", "-i", raw, "-vf", legend, "-frames:v", "1", path);
        File.Delete(raw);
    }
}
