using Stepwise.Engine.Hosting;
using Stepwise.Engine.Input;
using Stepwise.Engine.Scene;
using Stepwise.Engine.UI;
using Stepwise.Game.Editor;
using Stepwise.Game.Game;

namespace Stepwise.Game.Tests.Game;

/// <summary>
/// Feedback that teaches, played through the real main scene: the failure panel says why and
/// where, "Fix my program" keeps the program on a fresh level, the win panel counts the slots.
/// Programs are typed as a child types them: F B R L for the blocks, ( and ) around a loop's
/// blocks, + for one more lap.
/// </summary>
public sealed class TeachingTests : IDisposable
{
    private readonly FlowFixture _f = new();

    public TeachingTests()
    {
        // The failure pictures, so the panel's picture can be told apart.
        var shipped = Path.Combine(AppInfo.FindAssetsRoot(), "Resources", "Textures", "Editor");
        var copy = Path.Combine(_f.ResourcesPath, "Textures", "Editor");
        Directory.CreateDirectory(copy);
        foreach (var file in Directory.GetFiles(shipped, "fail_*.png"))
        {
            File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        }
    }

    public void Dispose() => _f.Dispose();

    private GameObject Strip => _f.Ui.ExecuteOperatorList!;

    [Theory]
    [InlineData("RF", new[] { "E", ".", "S" }, "You fell off the edge!", "at step 2", "fail_edge")]
    [InlineData("F", new[] { "E", "#", "S" }, "Bump! You walked into a wall or a block.", "at step 1", "fail_bump")]
    [InlineData("F", new[] { "E", ".", "S" }, "The steps ran out before the goal.", "after step 1", "fail_steps")]
    [InlineData("(FR)", new[] { "E ", "..", "S." }, "The steps ran out before the goal.", "after step 4", "fail_steps")]
    [InlineData("F", new[] { "E", "g", "S" }, "You fell through an open gate!", "at step 1", "fail_gate")]
    [InlineData("(F)+F", new[] { "E", "#", ".", "S" }, "Bump! You walked into a wall or a block.", "at step 2", "fail_bump")]
    [InlineData("", new[] { "E", ".", "S" }, "Put some blocks in your program first.", "", "fail_steps")]
    public void The_failure_panel_says_why_and_at_which_step(string program, string[] map, string reason, string where, string picture)
    {
        OpenLevel("max=6 ops=Forward,TrunRight,Loop", map);
        Type(program);

        RunToFailurePanel();

        Assert.Equal(reason, _f.LabelText(_f.Ui.FailPanel, "Reason"));
        Assert.Equal(where, _f.LabelText(_f.Ui.FailPanel, "Step"));
        Assert.EndsWith(picture, _f.Find(_f.Ui.FailPanel, "Picture").GetComponent<Image>()!.Texture!.ResourcePath);
        Assert.Empty(_f.Problems());
    }

    [Fact]
    public void Fix_my_program_keeps_a_program_with_a_loop_and_the_next_run_starts_from_a_fresh_level()
    {
        // Turned right, the laps walk over the counter tile and off the end of the row.
        OpenLevel("max=8 ops=Forward,TrunRight,TrunLelt,Loop", "E", ".", "S+.");
        Type("R(F)+");
        var before = Describe();
        var slots = _f.Game.GetAllOperatorLength();
        RunToFailurePanel();
        var first = _f.LabelText(_f.Ui.FailPanel, "Step");
        Assert.Equal(1, _f.Level!.ConditionNumber);

        // The ring starts on the fix button: one Enter presses it.
        Assert.Equal(MainGame.FixButtonName, _f.World.Focus.Focused?.GameObject.Name);
        var oldLevel = _f.Level;
        _f.Host.PressKey(Key.Enter);
        Assert.True(_f.Host.RunUntil(() => oldLevel.GameObject.IsDestroyed, 2), "one Enter presses the fix button");
        Assert.True(_f.Host.RunUntil(() => !_f.Ui.BlockPanel!.ActiveSelf, 10), "the level opens again");
        _f.Host.Frames(2);

        Assert.False(_f.Ui.FailPanel!.ActiveSelf);
        Assert.True(oldLevel.GameObject.IsDestroyed);
        Assert.Equal(0, _f.Level!.ConditionNumber);
        Assert.Equal(before, Describe());
        Assert.Equal(slots, _f.Game.GetAllOperatorLength());
        Assert.Equal(8, _f.Ui.EmptyList!.ChildCount);

        // The same program on the fresh level fails the same way, at the same step.
        RunToFailurePanel();
        Assert.Equal(first, _f.LabelText(_f.Ui.FailPanel, "Step"));

        // Try again still empties the strip.
        _f.Tap(_f.Ui.FailPanel, "Btn_again");
        Assert.True(_f.Host.RunUntil(() => !_f.Ui.BlockPanel!.ActiveSelf, 10));
        Assert.Equal(0, Strip.ChildCount);
        Assert.Empty(_f.Problems());
    }

    [Theory]
    [InlineData("FF", "0 2", "You used 2 slots. That is the shortest!")]
    [InlineData("FFFF", "0 2", "You used 4 slots. The shortest uses 2.")]
    [InlineData("(F)+", "0 2", "You used 2 slots. That is the shortest!")]
    [InlineData("FF", "", null)]
    public void The_win_panel_counts_the_slots_against_the_shortest(string program, string par, string? line)
    {
        _f.WriteFile("Configs/Par.txt", par + "\n");
        OpenLevel("max=6 ops=Forward,Loop", "E", ".", "S");
        Type(program);
        _f.Tap(_f.Ui.ExecuteBtn!.GameObject);
        Assert.True(_f.Host.RunUntil(() => _f.Ui.EndPanel!.ActiveSelf && !_f.Game.IsPlaying, 30), "the lane is won");

        var slotLine = _f.Find(_f.Ui.EndPanel, "SlotLine");
        Assert.Equal(line is not null, slotLine.ActiveSelf);
        if (line is not null)
        {
            Assert.Equal(line, slotLine.GetComponent<Label>()!.Text);
        }

        // The ring is on Next: one Enter moves on.
        _f.Host.Frames(2);
        Assert.Equal("Next_Button", _f.World.Focus.Focused?.GameObject.Name);
    }

    [Fact]
    public void After_two_failed_runs_hints_show_the_next_blocks_then_the_whole_program_which_taps_in_and_wins()
    {
        // Round the corner: forward, turn right, two forwards; the slots leave room for a loop too.
        OpenLevel("max=6 ops=Forward,TrunRight,Loop", "..E", "S");
        var coach = _f.World.FindComponent<HintCoach>()!;
        var hintBtn = _f.Find(_f.Ui.MainPanel, "HintBtn");
        Assert.False(hintBtn.ActiveSelf);

        // A wrong start: the first forward is right, the turn after it is not.
        Type("FFR");
        for (var run = 1; run <= HintCoach.FailuresBeforeHint; run++)
        {
            Assert.False(hintBtn.ActiveSelf, $"no hint before failed run {run}");
            RunToFailurePanel();
            _f.Tap(_f.Ui.FailPanel, MainGame.FixButtonName);
            Assert.True(_f.Host.RunUntil(() => !_f.Ui.BlockPanel!.ActiveSelf, 10));
            _f.Host.Frames(2);
        }

        Assert.True(hintBtn.ActiveSelf, "the hint button shows after two failed runs");
        var next = AskHint(coach, hintBtn);
        Assert.Equal(1, coach.Hint!.Kept);
        Assert.Single(coach.Ghosts);
        Assert.Equal(HintBlock.Simple(OperatorType.TrunRight), next);
        Assert.Equal(1, _f.Stored(HintCoach.Key(0)));

        // The ghost sits over the child's own second block, lifted so both show; a tap puts it in its place.
        Assert.True(((RectTransform)coach.Ghosts[0].Transform).AnchoredPosition.Y > 0f);
        _f.Tap(coach.Ghosts[0]);
        Assert.Equal("F R", Program());
        Assert.Empty(coach.Ghosts);

        AskHint(coach, hintBtn);
        Assert.Single(coach.Ghosts);
        Assert.Equal(0f, ((RectTransform)coach.Ghosts[0].Transform).AnchoredPosition.Y);

        // The third hint shows the rest of the whole program; tapping the last ghost puts it all in.
        AskHint(coach, hintBtn);
        Assert.True(coach.ShowsWhole);
        var whole = coach.Hint!.Shortest;
        Assert.Equal(whole.Count - 2, coach.Ghosts.Count);
        _f.Tap(coach.Ghosts[^1]);
        Assert.Equal(string.Join(" ", whole), Program());
        Assert.Equal(3, _f.Stored(HintCoach.Key(0)));

        _f.Tap(_f.Ui.ExecuteBtn!.GameObject);
        Assert.True(_f.Host.RunUntil(() => _f.Ui.EndPanel!.ActiveSelf && !_f.Game.IsPlaying, 60), "the hinted program wins");
        Assert.Empty(_f.Problems());
    }

    // Taps the hint button and waits (in real time, bounded) for the search on its worker thread.
    private HintBlock? AskHint(HintCoach coach, GameObject hintBtn)
    {
        _f.Tap(hintBtn);
        Assert.True(coach.Searching?.Wait(TimeSpan.FromSeconds(10)) ?? coach.Hint is not null, "the hint search ends");
        _f.Host.Frames(2);
        Assert.NotNull(coach.Hint);
        Assert.NotEmpty(coach.Ghosts);
        return coach.Hint.Next;
    }

    private string Program() => string.Join(" ", HintProgram.Read(_f.Game.Program!));

    private void OpenLevel(string header, params string[] map)
    {
        _f.AddLevel(header, map);
        _f.Start();
        _f.Tap(_f.Ui.StartPanel, "StartBtn");
        Assert.True(_f.Host.RunUntil(() => !_f.Ui.BlockPanel!.ActiveSelf, 10), "the level opens");
        _f.Host.Frames(2);
    }

    private void RunToFailurePanel()
    {
        _f.Tap(_f.Ui.ExecuteBtn!.GameObject);
        Assert.True(_f.Host.RunUntil(() => _f.Ui.FailPanel!.ActiveSelf && !_f.Game.IsPlaying, 60), "the failure panel comes");
        _f.Host.Frames(2);
    }

    // Types a program with the level screen's keys.
    private void Type(string program)
    {
        foreach (var c in program)
        {
            _f.Host.PressKey(c switch
            {
                'F' => Key.Up,
                'B' => Key.Down,
                'R' => Key.Right,
                'L' => Key.Left,
                '(' or ')' => Key.L,
                '+' => Key.Equal,
                _ => throw new ArgumentException($"no key for '{c}'"),
            });
        }
    }

    // The strip as the child sees it: each block, a loop with its count and nested blocks, and the slots each takes.
    private string Describe()
    {
        var parts = new List<string>();
        for (var i = 0; i < Strip.ChildCount; i++)
        {
            var od = Strip.GetChild(i).GetComponent<OperatorData>()!;
            if (od is LoopOperator loop)
            {
                var nested = Enumerable.Range(0, loop.ListParent!.ChildCount).Select(k => loop.ListParent.GetChild(k).GetComponent<OperatorData>()!.Operator);
                parts.Add($"{loop.LoopNum}x({string.Join(" ", nested)})/{od.Length}");
            }
            else
            {
                parts.Add($"{od.Operator}/{od.Length}");
            }
        }

        return string.Join(", ", parts);
    }
}
