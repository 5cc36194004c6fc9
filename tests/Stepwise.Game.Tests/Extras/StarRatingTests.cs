using Stepwise.Engine.Scene;
using Stepwise.Game.Extras;
using Stepwise.Game.Tests.Game;

namespace Stepwise.Game.Tests.Extras;

/// <summary>Stars for a win against the solver's shortest strip, on the win panel and the level selection.</summary>
public sealed class StarRatingTests : IDisposable
{
    private readonly FlowFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(2, 2, 3)]
    [InlineData(1, 2, 3)] // better than the solver can only come from a stale par; still the best rating
    [InlineData(3, 2, 2)]
    [InlineData(4, 2, 2)]
    [InlineData(5, 2, 1)]
    [InlineData(8, 1, 1)]
    public void Rating_counts_slots_over_the_shortest_strip(int slots, int par, int stars) =>
        Assert.Equal(stars, StarRating.Rate(slots, par));

    [Fact]
    public void The_par_table_skips_lines_that_do_not_read()
    {
        var table = ParTable.Parse("# comment\n0\t4\n\n1 2\r\n2 x\n-1 3\n3 0\n4 5 6\n0 3\n");

        Assert.Equal(3, table[0]); // a later line for the same level wins
        Assert.Equal(2, table[1]);
        Assert.Null(table[2]);
        Assert.Null(table[3]);
        Assert.Null(table[4]);
        Assert.Equal(2, table.Count);
    }

    [Fact]
    public void A_win_shows_its_stars_and_the_best_is_kept_across_a_restart()
    {
        // Two forward steps win the lane; the par says one slot would do, so two slots earn two stars.
        _f.AddLevel("max=4 ops=Forward", "E", ".", "S");
        _f.AddLevel("max=4 ops=Forward", "E", ".", "S");
        _f.WriteFile("Configs/Par.txt", "# id slots\n0 1\n");
        _f.Start();

        Win(0, 2);
        Assert.Equal(2, _f.World.FindComponent<StarRating>()!.LastStars);
        Assert.Equal(2, EarnedStars(_f.Find(_f.Ui.EndPanel, "Stars")));
        Assert.Equal(2, _f.Stored(StarRating.Key(0)));

        // A worse win later does not lower the best.
        _f.Tap(_f.Ui.EndPanel, "Next_Button");
        _f.Tap(_f.Ui.MainPanel, "ExitBtn");
        Win(0, 4);
        Assert.Equal(1, EarnedStars(_f.Find(_f.Ui.EndPanel, "Stars")));
        Assert.Equal(2, _f.Stored(StarRating.Key(0)));

        // Level 1 has no par: no stars on its win panel, none stored.
        _f.Tap(_f.Ui.EndPanel, "Next_Button");
        _f.Tap(_f.Ui.MainPanel, "ExitBtn");
        Win(1, 2);
        Assert.False(_f.Find(_f.Ui.EndPanel, "Stars").ActiveSelf);
        Assert.Equal(-1, _f.Stored(StarRating.Key(1)));

        _f.Restart();
        Assert.Equal(2, _f.Stored(StarRating.Key(0)));
        _f.Tap(_f.Ui.StartPanel, "SelectBtn");
        var items = _f.Ui.PageItem!.GameObject;
        Assert.Equal(2, EarnedStars(_f.Find(items.GetChild(0), LevelStars.RowPath)));
        Assert.False(_f.Find(items.GetChild(1), LevelStars.RowPath).ActiveSelf);
        Assert.Empty(_f.Problems());
    }

    // Picks the level from the selection, taps Forward into the strip `blocks` times (the lane is won by the second
    // step; the rest are never run but take their slots) and runs it to the win panel.
    private void Win(int level, int blocks)
    {
        _f.Tap(_f.Ui.StartPanel, "SelectBtn");
        _f.Tap(_f.Ui.PageItem!.GameObject.GetChild(level));
        Assert.True(_f.Host.RunUntil(() => !_f.Ui.BlockPanel!.ActiveSelf, 10), "the level opens");
        _f.Host.Frames(2);
        var forward = _f.Ui.OperatorList!.GetChild(0);
        for (var i = 0; i < blocks; i++)
        {
            _f.Host.Tap(FlowFixture.ScreenCenter(forward));
            _f.Host.Frames(2);
        }

        Assert.Equal(blocks, _f.Game.GetAllOperatorLength());
        _f.Tap(_f.Ui.ExecuteBtn!.GameObject);
        Assert.True(_f.Host.RunUntil(() => _f.Ui.EndPanel!.ActiveSelf && !_f.Game.IsPlaying, 30), "the lane is won");
    }

    private static int EarnedStars(GameObject row)
    {
        Assert.True(row.ActiveSelf);
        var n = 0;
        for (var i = 0; i < row.ChildCount; i++)
        {
            n += row.GetChild(i).Find("Full")!.ActiveSelf ? 1 : 0;
        }

        return n;
    }
}
