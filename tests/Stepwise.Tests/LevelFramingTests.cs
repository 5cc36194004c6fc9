/*
 * Opens each shipped level at two screen sizes and checks that its tiles and character project
 * inside the screen and clear of the level screen's UI. The test method swaps the shared camera
 * screen size, CheckAll runs one game session per level, and ScreenRect turns each UI element into
 * a pixel rectangle to test against. Problems are gathered in a list and asserted once at the end,
 * so a single run reports on several levels.
 */
using Stepwise.Engine.Rendering;
using Stepwise.Engine.Scene;
using Stepwise.Engine.UI;

namespace Stepwise.Tests;

/// <summary>
/// Every level's camera, as the level opens, shows the whole board on the screen and clear of the
/// level screen's buttons and program dock, with a margin.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class LevelFramingTests : IDisposable
{
    /// <summary>
    /// In pixels, both from the screen edges and around each UI rectangle: at width 1280 a point's
    /// X must lie from 12 to 1268.
    /// </summary>
    private const float Margin = 12f;

    private readonly string _data = Path.Combine(Path.GetTempPath(), "stepwise-framing-" + Guid.NewGuid().ToString("N"));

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

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Every_board_is_framed_in_the_space_the_level_screen_leaves_free(int width, int height)
    {
        var problems = new List<string>();
        // The screen size is static and outlives this test, so the old value is kept and put back
        // in the finally block even when a check throws.
        var screen = Camera.ScreenSize;
        Camera.ScreenSize = new Vec2(width, height);
        try
        {
            CheckAll(width, height, problems);
        }
        finally
        {
            Camera.ScreenSize = screen;
        }

        // Coordinates are rounded in the messages, so two points of one tile can give the same
        // text. Duplicates are dropped and the list is cut at 40 to stay readable.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct().Take(40)));
    }

    private void CheckAll(int width, int height, List<string> problems)
    {
        for (var level = 1; level <= ShippedLevel.Count; level++)
        {
            // A data folder per level keeps anything one session stores from being read by the
            // next.
            using var s = new GameSession(Path.Combine(_data, level.ToString(System.Globalization.CultureInfo.InvariantCulture)), width, height, level: level);
            var main = s.Ui.MainPanel!;
            var covers = new List<(string Name, ScreenBox Rect)>
            {
                ("program dock", ScreenRect(s.Find(main, "Dock"))),
                ("level label", ScreenRect(s.Find(main, "LevelPill"))),
                ("level title", ScreenRect(s.Find(main, "Level_name"))),
                ("home button", ScreenRect(s.Find(main, "ExitBtn"))),
                ("face", ScreenRect(s.Find(main, "FaceRing"))),
                ("guide button", ScreenRect(s.Find(main, "GuideBtn"))),
                ("run controls", ScreenRect(s.World.Find("Canvas/RunControls/Bar") ?? throw new InvalidOperationException("no run controls"))),
            };
            var cam = Camera.MainOf(s.World)!;
            var level0 = level;
            void Check(Vec3 point, string what)
            {
                var p = cam.WorldToScreenPoint(point);
                if (p.X < Margin || p.Y < Margin || p.X > width - Margin || p.Y > height - Margin)
                {
                    problems.Add($"level {level0}: {what} at ({p.X:0}, {p.Y:0}) is off the screen");
                }

                foreach (var (name, r) in covers)
                {
                    // The rectangle grows by the margin on each side: a box at X 100 with width 50
                    // rejects points between 88 and 162.
                    if (p.X > r.X - Margin && p.X < r.X + r.Width + Margin && p.Y > r.Y - Margin && p.Y < r.Y + r.Height + Margin)
                    {
                        problems.Add($"level {level0}: {what} at ({p.X:0}, {p.Y:0}) is under or next to the {name}");
                    }
                }
            }

            foreach (var node in s.Game.CurrentSetting!.Node)
            {
                // The tile's top face and the bottom of its block, as drawn.
                var c = node.NodeTrans!.Transform.Position;
                // The three low bits of i pick the sign for X, Y and Z, giving the eight corners
                // of a unit cube. For example, i = 5 (binary 101) gives (0.5, -0.5, 0.5).
                for (var i = 0; i < 8; i++)
                {
                    Check(c + new Vec3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f), $"{node.Name} {node.Position}");
                }
            }

            // The character's head over the start.
            Check(s.Game.CurrentPlayer!.Transform.Position + new Vec3(0f, 1.4f, 0f), "the character");
        }
    }

    private static ScreenBox ScreenRect(GameObject target)
    {
        var rt = (RectTransform)target.Transform;
        var r = rt.Rect;
        var a = ScreenSpace.WorldToScreenPoint(target.World, null, rt.TransformPoint(new Vec3(r.X, r.Y, 0f)));
        var b = ScreenSpace.WorldToScreenPoint(target.World, null, rt.TransformPoint(new Vec3(r.X + r.Width, r.Y + r.Height, 0f)));
        // Min and Abs keep the size positive whichever corner lands lower: Y values 700 and 640
        // give Y 640 and height 60. Two opposite corners describe the element only while it is not
        // rotated on the screen.
        return new ScreenBox(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    private readonly record struct ScreenBox(float X, float Y, float Width, float Height);
}
