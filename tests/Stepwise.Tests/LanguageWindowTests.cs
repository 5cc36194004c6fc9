using System.Text;
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Input;
using Stepwise.Engine.Logging;
using Stepwise.Engine.Raylib;
using Stepwise.Engine.Scene;
using Stepwise.Engine.Storage;
using Stepwise.Engine.UI;
using Stepwise.Game.Editor;
using Stepwise.Game.Extras;
using Stepwise.Game.Game;

namespace Stepwise.Tests;

/// <summary>
/// The real game in a real window, measured with the real fonts: every screen is walked through
/// (start, level selection, guide, level, replay, failure, a run, win) with a scripted pointer and
/// keys, and on each one, in every language, every label shown fits its box and the screen. With
/// STEPWISE_SCREENSHOTS set to a folder, each screen is saved there as en/NAME.png and zh/NAME.png.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class LanguageWindowTests : IDisposable
{
    private const float FrameSeconds = 1f / 30f;

    private static readonly string[] _screens = ["notice", "levels", "start", "guide", "replay", "fail", "level", "run", "win"];

    private readonly string _data = Path.Combine(Path.GetTempPath(), "stepwise-langwin-" + Guid.NewGuid().ToString("N"));
    private readonly string? _shots = Environment.GetEnvironmentVariable("STEPWISE_SCREENSHOTS");
    private readonly List<string> _problems = [];
    private readonly List<string> _checked = [];
    private readonly ScriptedInputSource _input = new();
    private World _world = null!;
    private RaylibHost _host = null!;
    private int _width;
    private int _step = -1;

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

    [ScreenTheory]
    [InlineData(1280, 720)]
    [InlineData(800, 450)]
    public void Every_screen_fits_every_text_in_every_language(int width, int height)
    {
        _width = width;

        // Level 10 is the one to win next: it has a loop, and a guide behind its Help button. The
        // progress file is damaged and its backup good, so the start screen first says so.
        Directory.CreateDirectory(_data);
        using (var store = new FileSettingsStore(_data, new EngineLog()))
        {
            ShippedLevel.Unlock(store, 10);
            Assert.True(store.Flush(), "the progress file is written");
            File.Copy(store.FilePath, store.BackupPath, overwrite: true);
            File.WriteAllText(store.FilePath, "\u0001 not a settings file");
        }
        var log = new EngineLog();
        var errors = new List<string>();
        log.MessageReceived += (text, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception || text.Contains("text table", StringComparison.Ordinal))
            {
                errors.Add($"{type}: {text}");
            }
        };
        _world = new World(log, 1);
        GameComposition.Compose(_world, _data, AppInfo.FindAssetsRoot(), language: "en");
        Exception? failure = null;
        using var script = Script().GetEnumerator();
        _host = new RaylibHost(_world, new HostOptions
        {
            Width = width,
            Height = height,
            Audio = false,
            VSync = false,
            FrameCap = 0,
            FrameSeconds = FrameSeconds,
        })
        {
            Started = _ => _world.Input.Source = _input,
            FrameDrawn = _ =>
            {
                bool more;
                try
                {
                    more = failure is null && script.MoveNext();
                }
                catch (Exception e) when (e is TimeoutException or InvalidOperationException)
                {
                    failure = e;
                    more = false;
                }

                if (!more)
                {
                    _world.Quit();
                }
            },
        };

        Assert.Equal(0, _host.Run());
        Assert.True(failure is null, failure?.ToString());
        Assert.True(_problems.Count == 0, string.Join("\n", _problems));
        Assert.Equal(_screens, _checked);
        Assert.Empty(errors);
    }

    // One item a frame: what the player does between two pictures.
    private IEnumerable<int> Script()
    {
        var game = MainGame.Instance!;
        var ui = MainUI.Instance!;
        game.RunProgress += e =>
        {
            if (e.Kind == RunEventKind.Step)
            {
                _step = e.Index;
            }
        };

        foreach (var f in Until(() => ui.StartPanel!.ActiveInHierarchy, 5, "the start screen"))
        {
            yield return f;
        }

        CheckFont();
        if (!ui.StartPanel!.Find("Notice")!.ActiveInHierarchy)
        {
            throw new InvalidOperationException("the start screen does not say that the progress file was damaged");
        }

        foreach (var f in Frames(10).Concat(Check("notice")))
        {
            yield return f;
        }

        foreach (var f in Tap(ui.StartPanel.Find("SelectBtn")!).Concat(Wait(1)).Concat(Check("levels")))
        {
            yield return f;
        }

        // Back on the start screen the notice has been seen and is gone.
        foreach (var f in Tap(ui.SelectLevelPanel!.Find("btn_close")!).Concat(Wait(0.8)).Concat(Check("start")).Concat(Tap(ui.StartPanel.Find("StartBtn")!)))
        {
            yield return f;
        }

        foreach (var f in LevelReady(game, ui))
        {
            yield return f;
        }

        var guide = ui.MainPanel!.Find("GuideBtn")!;
        if (!guide.ActiveInHierarchy)
        {
            throw new InvalidOperationException("level 10 shows no Help button: its guide video cannot be played here (is ffmpeg installed?)");
        }

        // The guide is played in the language shown when it is opened: once in each.
        _checked.Add("guide");
        foreach (var code in _world.Texts.Codes)
        {
            _world.Texts.Use(code);
            foreach (var f in Tap(guide).Concat(Until(() => VideoImage.Instance!.Root!.ActiveInHierarchy && VideoImage.Instance.ShownTexture is not null, 20, "the guide video")).Concat(Wait(1.5)))
            {
                yield return f;
            }

            Look("guide", code);
            foreach (var f in Tap(VideoImage.Instance!.CloseBtn!.GameObject).Concat(LevelReady(game, ui)))
            {
                yield return f;
            }
        }

        _world.Texts.Use(_world.Texts.Fallback);

        // One step forward does not reach the goal: the run plays back rewinding, then fails.
        var replay = _world.Find("Canvas/ReplayView")!;
        foreach (var f in Press(Key.Up).Concat(Press(Key.Enter)).Concat(Until(() => replay.ActiveInHierarchy, 30, "the replay")))
        {
            yield return f;
        }

        foreach (var f in Wait(0.5).Concat(Check("replay")).Concat(Until(() => ui.FailPanel!.ActiveInHierarchy, 60, "the failure panel")))
        {
            yield return f;
        }

        foreach (var f in Wait(0.8).Concat(Check("fail")).Concat(Tap(ui.FailPanel!.Find("Btn_again")!)).Concat(LevelReady(game, ui)))
        {
            yield return f;
        }

        // Five times forward, right, forward, left, typed: a loop, its blocks, its count up from 2.
        foreach (var key in new[] { Key.L, Key.Up, Key.Right, Key.Up, Key.Left, Key.L, Key.Equal, Key.Equal, Key.Equal })
        {
            foreach (var f in Press(key))
            {
                yield return f;
            }
        }

        if (ui.ExecuteOperatorList!.ChildCount != 1 || ui.ExecuteOperatorList.GetChild(0).GetComponent<LoopOperator>() is not { LoopNum: 5 } loop
            || loop.ListParent!.ChildCount != 4)
        {
            throw new InvalidOperationException("the typed program is not five laps of four blocks");
        }

        foreach (var f in Wait(0.5).Concat(Check("level")).Concat(Press(Key.Enter)).Concat(Until(() => _step >= 5, 30, "the second lap")))
        {
            yield return f;
        }

        foreach (var f in Check("run").Concat(Until(() => ui.EndPanel!.ActiveInHierarchy, 120, "the win panel")).Concat(Wait(1)).Concat(Check("win")))
        {
            yield return f;
        }
    }

    private static IEnumerable<int> LevelReady(MainGame game, MainUI ui) =>
        Until(() => game.CurrentSetting is not null && !ui.BlockPanel!.ActiveSelf, 30, "the level screen").Concat(Frames(2));

    // Each language in turn, as the language button would switch it; the picture is the frame drawn after.
    private IEnumerable<int> Check(string screen)
    {
        _checked.Add(screen);
        foreach (var code in _world.Texts.Codes)
        {
            _world.Texts.Use(code);
            foreach (var f in Frames(3))
            {
                yield return f;
            }

            Look(screen, code);
        }

        _world.Texts.Use(_world.Texts.Fallback);
    }

    // The labels of the frame just drawn, and its picture.
    private void Look(string screen, string code)
    {
        CheckLabels(screen, code);
        if (!string.IsNullOrEmpty(_shots) && _width == AppWindow.Width)
        {
            _host.SaveScreenshot(Path.Combine(_shots, code, screen + ".png"));
        }
    }

    private void CheckLabels(string screen, string code)
    {
        var screenSize = _world.ScreenSize;
        foreach (var root in _world.Roots)
        {
            foreach (var label in root.GetComponentsInChildren<Label>())
            {
                var text = label.Text;
                if (!label.GameObject.ActiveInHierarchy || !label.Enabled || text.Trim().Length == 0)
                {
                    continue;
                }

                var where = $"{screen} [{code}, {screenSize.X}x{screenSize.Y}] {PathOf(label.GameObject)} \"{text}\"";
                var need = label.PreferredSize;
                var box = label.RectTransform.Rect;
                if (need.X > box.Width + 0.5f || need.Y > box.Height + 0.5f)
                {
                    _problems.Add($"{where}: needs {need.X:0}x{need.Y:0}, its box is {box.Width:0}x{box.Height:0}");
                }

                if (label.Wrap && CutWord(text, label.Lines) is { } cut)
                {
                    _problems.Add($"{where}: a word is cut after \"{cut}\": {string.Join(" | ", label.Lines)}");
                }

                // The text's extent on the screen, inside the window and any scroll view's viewport:
                // text that fits a box hanging off either is cut all the same. Pages scrolled out of
                // their viewport are not seen at all.
                var (t0, t1) = OnScreen(label.RectTransform, box, need);
                var (c0, c1) = ClipOf(label.GameObject, screenSize);
                var seen = t1.X > c0.X && t0.X < c1.X && t1.Y > c0.Y && t0.Y < c1.Y;
                if (seen && (t0.X < c0.X - 1f || t1.X > c1.X + 1f || t0.Y < c0.Y - 1f || t1.Y > c1.Y + 1f))
                {
                    _problems.Add($"{where}: its text ({t0.X:0},{t0.Y:0})-({t1.X:0},{t1.Y:0}) leaves the visible ({c0.X:0},{c0.Y:0})-({c1.X:0},{c1.Y:0})");
                }
            }
        }
    }

    // The screen rectangle of a box, narrowed to the middle part the text needs.
    private (Vec2 Min, Vec2 Max) OnScreen(RectTransform rt, LocalRect box, Vec2 need)
    {
        var cx = MathF.Max(0f, (box.Width - need.X) * 0.5f);
        var cy = MathF.Max(0f, (box.Height - need.Y) * 0.5f);
        var a = ScreenSpace.WorldToScreenPoint(_world, null, rt.TransformPoint(new Vec3(box.X + cx, box.Y + cy, 0f)));
        var b = ScreenSpace.WorldToScreenPoint(_world, null, rt.TransformPoint(new Vec3(box.XMax - cx, box.YMax - cy, 0f)));
        return (Vec2.Min(a, b), Vec2.Max(a, b));
    }

    // The window, cut down to the viewport of every scroll view the object is inside.
    private (Vec2 Min, Vec2 Max) ClipOf(GameObject o, Vec2 screenSize)
    {
        var (min, max) = (Vec2.Zero, screenSize);
        for (var p = o.Parent; p is not null; p = p.Parent)
        {
            if (p.Transform is RectTransform { ClipsByScrollView: true } viewport)
            {
                var (v0, v1) = OnScreen(viewport, viewport.Rect, new Vec2(float.MaxValue));
                (min, max) = (Vec2.Max(min, v0), Vec2.Min(max, v1));
            }
        }

        return (min, max);
    }

    // Every character of every table is in the font atlas: none shows as a stand-in.
    private void CheckFont()
    {
        var fonts = _host.Fonts!;
        foreach (var code in _world.Texts.Codes)
        {
            var table = _world.Texts.Table(code);
            foreach (var key in table.Keys)
            {
                table.TryGet(key, out var text);
                foreach (var rune in (text + _world.Texts.NameOf(code)).EnumerateRunes())
                {
                    if (!Rune.IsWhiteSpace(rune) && !Rune.IsControl(rune) && !fonts.Has(rune.Value))
                    {
                        _problems.Add($"Texts/{code} \"{key}\": '{rune}' (U+{rune.Value:X4}) is not in the font atlas");
                    }
                }
            }
        }
    }

    // The line that ends inside a word, if one does: a line may end before a blank or a line
    // break, after a slash (a path wraps at its folders) or beside a Chinese character.
    private static string? CutWord(string text, IReadOnlyList<string> lines)
    {
        var at = 0;
        for (var i = 0; i < lines.Count - 1; i++)
        {
            var line = lines[i];
            var start = text.IndexOf(line, at, StringComparison.Ordinal);
            if (start < 0)
            {
                return line;
            }

            var end = start + line.Length;
            at = end;
            var last = line.Length > 0 ? line[^1] : ' ';
            var next = end < text.Length ? text[end] : ' ';
            if (!(next is ' ' or '\n' || last == '/' || last >= '\u2E80' || next >= '\u2E80'))
            {
                return line;
            }
        }

        return null;
    }

    private static string PathOf(GameObject o) => o.Parent is null ? o.Name : PathOf(o.Parent) + "/" + o.Name;

    private IEnumerable<int> Tap(GameObject target)
    {
        _input.PointerPosition = GameSession.Center(target);
        yield return 0;
        _input.PrimaryDown = true;
        yield return 0;
        _input.PrimaryDown = false;
        foreach (var f in Wait(0.5))
        {
            yield return f;
        }
    }

    private IEnumerable<int> Press(Key key)
    {
        _input.SetKeyDown(key, true);
        yield return 0;
        _input.SetKeyDown(key, false);
        yield return 0;
        yield return 0;
    }

    private static IEnumerable<int> Frames(int n) => Enumerable.Range(0, n);

    private static IEnumerable<int> Wait(double seconds) => Frames((int)Math.Ceiling(seconds / FrameSeconds));

    // Frames until the condition holds, at most the game time given.
    private static IEnumerable<int> Until(Func<bool> condition, double seconds, string what)
    {
        var frames = (int)Math.Ceiling(seconds / FrameSeconds);
        for (var i = 0; !condition(); i++)
        {
            if (i >= frames)
            {
                throw new TimeoutException($"{what} did not come within {seconds} s of game time");
            }

            yield return i;
        }
    }
}
