using System.Diagnostics;
using Stepwise.Engine.Input;
using Stepwise.Engine.Rendering;
using Stepwise.Engine.UI;
using Stepwise.Game.Access;
using static Stepwise.Tests.ColourVision;

namespace Stepwise.Tests;

/// <summary>
/// Every text of every screen keeps a WCAG contrast of at least 4.5:1 against what is drawn
/// under it: the screens are reached as a player reaches them, and each text's colour is set
/// against the rectangles and pictures under it, blended in drawing order over the sky.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class TextContrastTests : IDisposable
{
    public const double Least = 4.5;

    private static readonly Dictionary<string, (byte, byte, byte)?> _textureAverages = [];

    // The lowest ratio seen in a run, with the text that has it, for the summary line.
    private static (double Ratio, string What) _least = (double.MaxValue, string.Empty);

    private readonly string _data = Path.Combine(Path.GetTempPath(), "stepwise-contrast-" + Guid.NewGuid().ToString("N"));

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

    [FfmpegFact]
    public void Every_text_on_every_screen_has_at_least_four_and_a_half_to_one_against_its_background()
    {
        var problems = new List<string>();
        var checkedTexts = 0;
        using (var s = new GameSession(Dir("menus")))
        {
            checkedTexts += Check(s, "start screen", problems);
            var panel = s.World.FindComponent<AccessFeatures>()!.Panel!;
            panel.Open();
            s.Host.Frames(2);
            checkedTexts += Check(s, "settings panel", problems);
            AccessSettings.Of(s.World).SetSound(false);
            AccessSettings.Of(s.World).SetSwitch(true);
            s.Host.Frames(2);
            checkedTexts += Check(s, "settings panel with switches turned", problems);
            panel.Close();
            s.Tap(s.Ui.StartPanel, "SelectBtn");
            s.Host.RunSeconds(1);
            checkedTexts += Check(s, "level selection", problems);
        }

        for (var level = 1; level <= ShippedLevel.Count; level++)
        {
            using var s = new GameSession(Dir("level" + level), level: level);
            s.CloseGuide();
            s.Host.RunSeconds(1);
            checkedTexts += Check(s, $"level {level}", problems);
        }

        // A run inside a loop, its lap badge and the speed bar; then the win panel.
        using (var s = new GameSession(Dir("run"), level: ShippedLevel.Position(7)))
        {
            Keys(s, Key.L, Key.Up, Key.L, Key.Equal, Key.Equal, Key.Equal, Key.Equal, Key.Equal, Key.Equal, Key.Enter);
            s.Host.RunSeconds(2.5);
            checkedTexts += Check(s, "a run in a loop", problems);
            Assert.True(s.Host.RunUntil(() => s.Ui.EndPanel!.ActiveSelf && !s.Game.IsPlaying, 60));
            s.Host.RunSeconds(1);
            checkedTexts += Check(s, "win panel", problems);
        }

        // A failed run: the rewinding replay, then the failure panel.
        using (var s = new GameSession(Dir("fail"), level: ShippedLevel.Position(4)))
        {
            Keys(s, Key.Up, Key.Enter);
            Assert.True(s.Host.RunUntil(() => s.World.FindComponent<Game.Extras.Record>() is { IsPlaying: true }, 20));
            s.Host.RunSeconds(0.5);
            checkedTexts += Check(s, "replay", problems);
            Assert.True(s.Host.RunUntil(() => s.Ui.FailPanel!.ActiveSelf, 60));
            s.Host.RunSeconds(1);
            checkedTexts += Check(s, "failure panel", problems);
        }

        Assert.True(checkedTexts > 100, $"only {checkedTexts} texts were found to check");
        Assert.True(problems.Count == 0, $"{problems.Count} texts under {Least}:1 (of {checkedTexts}):\n" + string.Join("\n", problems.Distinct()));
        Console.WriteLine($"{checkedTexts} texts checked; least {_least.Ratio:0.00}:1 ({_least.What})");
    }

    /// <summary>The texts of the screen as drawn now, each against its background; returns how many were checked.</summary>
    public static int Check(GameSession s, string screen, List<string> problems)
    {
        var list = s.World.Ui.BuildDrawList();
        var sky = Bytes(Camera.MainOf(s.World)?.Background ?? new Engine.Maths.Color(0.55f, 0.8f, 0.92f));
        var n = 0;
        for (var t = 0; t < list.Count; t++)
        {
            var text = list[t];
            if (text.Kind != DrawKind.Text || string.IsNullOrWhiteSpace(text.Text) || text.Color.A < 0.05f)
            {
                continue;
            }

            // Out of its scroll window, under a panel, or on a button that cannot be pressed now
            // (inactive controls are outside the contrast rule): not what the player reads.
            if ((text.Clip is { } window && (Intersect(text.Rect, window).Width < 1f || Intersect(text.Rect, window).Height < 1f))
                || Covered(list, t, text.Rect.Center)
                || text.Source.GetComponentInParent<Button>() is { Interactable: false })
            {
                continue;
            }

            n++;
            var worst = double.MaxValue;
            (byte, byte, byte) worstBack = default;
            foreach (var at in Probes(text))
            {
                var back = Background(list, t, at, sky);
                var ink = Blend(back, Bytes(text.Color), text.Color.A);
                var ratio = Contrast(ink, back);
                if (ratio < worst)
                {
                    worst = ratio;
                    worstBack = back;
                }
            }

            if (worst < _least.Ratio)
            {
                _least = (worst, $"{screen}: \"{text.Text}\"");
            }

            if (worst < Least)
            {
                problems.Add($"{screen}: \"{text.Text}\" ({Hex(Bytes(text.Color))} on {Hex(worstBack)}, {text.Source.Name}) {worst:0.00}:1");
            }
        }

        return n;
    }

    private static bool Covered(DrawList list, int index, Vec2 at)
    {
        for (var i = index + 1; i < list.Count; i++)
        {
            var d = list[i];
            if (d.Kind != DrawKind.Text && d.Color.A >= 0.5f && d.Rect.Contains(at) && (d.Clip is not { } clip || clip.Contains(at)))
            {
                return true;
            }
        }

        return false;
    }

    private static IEnumerable<Vec2> Probes(DrawCommand text)
    {
        // The middle of the text's box and its left and right thirds: a long line crosses more than one thing.
        var r = text.Clip is { } clip ? Intersect(text.Rect, clip) : text.Rect;
        yield return r.Center;
        yield return new Vec2(r.X + (r.Width / 3f), r.Center.Y);
        yield return new Vec2(r.X + (2f * r.Width / 3f), r.Center.Y);
    }

    private static ScreenRect Intersect(ScreenRect a, ScreenRect b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        return new ScreenRect(x, y, MathF.Max(0f, MathF.Min(a.Right, b.Right) - x), MathF.Max(0f, MathF.Min(a.Bottom, b.Bottom) - y));
    }

    // What lies under a point of text: every rectangle and picture drawn before it there, blended in order.
    private static (byte, byte, byte) Background(DrawList list, int before, Vec2 at, (byte, byte, byte) sky)
    {
        var c = sky;
        for (var i = 0; i < before; i++)
        {
            var d = list[i];
            if (d.Kind == DrawKind.Text || !d.Rect.Contains(at) || (d.Clip is { } clip && !clip.Contains(at)) || d.Color.A <= 0f)
            {
                continue;
            }

            var colour = Bytes(d.Color);
            if (d.Kind == DrawKind.Texture)
            {
                if (TextureAverage(d.Texture) is not { } avg)
                {
                    continue;
                }

                colour = ((byte)(avg.Item1 * colour.Item1 / 255), (byte)(avg.Item2 * colour.Item2 / 255), (byte)(avg.Item3 * colour.Item3 / 255));
            }

            c = Blend(c, colour, d.Color.A);
        }

        return c;
    }

    private static (byte, byte, byte) Blend((byte, byte, byte) under, (byte, byte, byte) over, float alpha) =>
        ((byte)Math.Round((over.Item1 * alpha) + (under.Item1 * (1f - alpha))),
         (byte)Math.Round((over.Item2 * alpha) + (under.Item2 * (1f - alpha))),
         (byte)Math.Round((over.Item3 * alpha) + (under.Item3 * (1f - alpha))));

    // The mean colour of a picture's opaque pixels, decoded by ffmpeg; null for one made in code.
    private static (byte, byte, byte)? TextureAverage(object? texture)
    {
        if (texture is not Texture2D { FilePath: { } path })
        {
            return null;
        }

        lock (_textureAverages)
        {
            if (_textureAverages.TryGetValue(path, out var known))
            {
                return known;
            }

            var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-loglevel", "error", "-i", path, "-f", "rawvideo", "-pix_fmt", "rgba", "-" })
            {
                psi.ArgumentList.Add(a);
            }

            using var p = Process.Start(psi)!;
            using var ms = new MemoryStream();
            p.StandardOutput.BaseStream.CopyTo(ms);
            p.WaitForExit();
            var px = ms.ToArray();
            double r = 0, g = 0, b = 0, w = 0;
            for (var i = 0; i + 3 < px.Length; i += 4)
            {
                var a = px[i + 3] / 255.0;
                r += px[i] * a;
                g += px[i + 1] * a;
                b += px[i + 2] * a;
                w += a;
            }

            (byte, byte, byte)? avg = w > 0 ? ((byte)(r / w), (byte)(g / w), (byte)(b / w)) : null;
            _textureAverages[path] = avg;
            return avg;
        }
    }

    private static string Hex((byte R, byte G, byte B) c) => $"#{c.R:X2}{c.G:X2}{c.B:X2}";

    private static void Keys(GameSession s, params Key[] keys)
    {
        foreach (var k in keys)
        {
            s.Host.PressKey(k);
            s.Host.RunSeconds(0.3);
        }
    }

    private string Dir(string name) => Path.Combine(_data, name);
}
