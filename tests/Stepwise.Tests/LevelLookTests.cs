using Rl = Raylib_cs.Raylib;

namespace Stepwise.Tests;

/// <summary>The shipped levels look as their committed pictures show, drawn by the real app.</summary>
public class LevelLookTests
{
    // Level files with every kind of tile between them (plain, teleporters, counters and gates) and
    // no guide video, which would open over the board on its own.
    [ScreenTheory]
    [InlineData(3)]
    [InlineData(12)]
    [InlineData(14)]
    [InlineData(17)]
    [InlineData(24)]
    public void A_shipped_level_opens_looking_as_its_committed_picture(int file)
    {
        // The pictures are named by where the level is played, as the script takes them.
        var level = ShippedLevel.Position(file);
        var dir = Directory.CreateTempSubdirectory("stepwise-look-");
        try
        {
            var shot = Path.Combine(dir.FullName, "shot.png");

            // As scripts/make-level-shots.sh takes them, with the multisampling those pictures had.
            var run = App.Run("--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--size", "1280x720", "--mute", "--msaa", "on", "--data-dir", Path.Combine(dir.FullName, "data"), "--screenshot", shot, "--frames", "10");
            Assert.True(run.Code == 0, run.Err);
            var reference = Path.Combine(Repository, "docs", "screenshots", "levels", $"level-{level:00}.png");
            var (changed, mean) = Compare(reference, shot);
            var keep = Path.Combine(Repository, "out", "screenshots", $"look-level-{level:00}.png");
            Directory.CreateDirectory(Path.GetDirectoryName(keep)!);
            File.Copy(shot, keep, overwrite: true);
            Assert.True(
                changed <= 0.001 && mean <= 0.5,
                $"level {level}: {changed:P2} of the pixels differ by more than 48 and the mean difference is {mean:0.00} (picture kept as {keep}); " +
                $"if the new look is meant, take the pictures again with `bash scripts/make-level-shots.sh {level}`.");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static string Repository => Directory.GetParent(Stepwise.Engine.Hosting.AppInfo.FindAssetsRoot())!.FullName;

    // The share of pixels with a channel more than 48 off, and the mean difference over every channel.
    private static (double Changed, double Mean) Compare(string a, string b)
    {
        var x = Rl.LoadImage(a);
        var y = Rl.LoadImage(b);
        try
        {
            Assert.True(x.Width == y.Width && x.Height == y.Height, $"{a} is {x.Width}×{x.Height}, the new picture {y.Width}×{y.Height}");
            long changed = 0;
            long sum = 0;
            for (var row = 0; row < x.Height; row++)
            {
                for (var col = 0; col < x.Width; col++)
                {
                    var p = Rl.GetImageColor(x, col, row);
                    var q = Rl.GetImageColor(y, col, row);
                    var dr = Math.Abs(p.R - q.R);
                    var dg = Math.Abs(p.G - q.G);
                    var db = Math.Abs(p.B - q.B);
                    sum += dr + dg + db;
                    if (Math.Max(dr, Math.Max(dg, db)) > 48)
                    {
                        changed++;
                    }
                }
            }

            var pixels = (double)x.Width * x.Height;
            return (changed / pixels, sum / (pixels * 3.0));
        }
        finally
        {
            Rl.UnloadImage(x);
            Rl.UnloadImage(y);
        }
    }
}
