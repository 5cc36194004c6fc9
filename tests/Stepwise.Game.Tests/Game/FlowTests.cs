/*
 * Plays the game through FlowFixture: a test writes levels and stored settings, starts the main
 * scene, taps buttons or calls the controller, and then compares the visible panels, the
 * controller's indexes and the stored values. Levels and settings are written before Start,
 * because the scene reads them while it loads. Stored answers -1 for a key that was never written,
 * which lets a test tell "not saved" from a saved 0. Taps and RunSeconds move simulated time on,
 * so timers run during them too.
 */
using Stepwise.Engine.Rendering;
using Stepwise.Engine.Video;
using Stepwise.Game.Game;

namespace Stepwise.Game.Tests.Game;

/// <summary>The game between runs, played through the real main scene: screens, progress, guides, idle animation.</summary>
public sealed class FlowTests : IDisposable
{
    // Two steps forward reach the end; the board is a straight lane.
    private static readonly string[] _lane = ["E", ".", "S"];

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no level table or saved
    /// progress carries over from one case to the next.
    /// </summary>
    private readonly FlowFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void First_start_opens_level_one_and_counts_the_guide()
    {
        _f.AddLevel("max=8 ops=Forward,TrunRight", _lane);
        _f.AddLevel("max=4 ops=Forward", _lane);
        _f.Start();

        Assert.True(_f.Ui.StartPanel!.ActiveSelf);
        Assert.False(_f.Ui.MainPanel!.ActiveSelf);
        // With nothing stored, the three indexes start at 0.
        Assert.Equal((0, 0, 0), (_f.Game.WinIndex, _f.Game.GuideIndex, _f.Game.CurrentSceneIndex));

        _f.Tap(_f.Ui.StartPanel, "StartBtn");

        Assert.False(_f.Ui.StartPanel.ActiveSelf);
        Assert.True(_f.Ui.MainPanel.ActiveSelf);
        Assert.Equal("LEVEL 1", _f.LabelText(_f.Ui.MainPanel, "Level_text"));
        Assert.NotNull(_f.Level);
        Assert.Equal(0, _f.Level!.CurId);
        Assert.Equal(1, _f.Game.GuideIndex);
        Assert.Equal(1, _f.Stored(MainGame.GuideIndexKey));
        // One empty slot per allowed step: the header of level 0 says max=8, while level 1 would
        // give 4.
        Assert.Equal(8, _f.Ui.EmptyList!.ChildCount);

        // The record's camera frames the board; no guide video, so the UI is free at once.
        var cam = Camera.MainOf(_f.World)!;
        // The fixture derives the camera values from the level id, so 4.5, z = -6 and 35 degrees
        // belong to id 0. Another row's record would give different numbers.
        Assert.Equal(4.5f, cam.OrthographicSize);
        Assert.Equal(new Vec3(-5f, 7f, -6f), cam.Transform.LocalPosition);
        Assert.Equal(35f, cam.Transform.LocalEulerAngles.Y, 3);
        Assert.False(_f.Ui.BlockPanel!.ActiveSelf);
        Assert.False(_f.Find(_f.Ui.MainPanel, "GuideBtn").ActiveSelf);
        Assert.False(_f.Find(_f.Ui.MainPanel, MainGame.UnavailableName).ActiveSelf);
        Assert.Empty(_f.Problems());
    }

    /// <summary>
    /// Three levels have ids 0 to 2. From level 2 there is no next id, so the game wraps to 0,
    /// keeps progress at 2 and stores the game-won flag. From level 0 with progress 0, both the
    /// current level and the progress become 1.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 0, 2)] // the last level: back to level 0, the whole game is won
    [InlineData(1, 2, 2, 2)] // an older level: progress stays where it was
    [InlineData(0, 0, 1, 1)] // the newest level: the next one is unlocked
    public void Next_button_moves_on_and_stores_progress(int level, int winIndex, int expectedLevel, int expectedWin)
    {
        _f.AddLevel("max=4 ops=Forward", _lane);
        _f.AddLevel("max=4 ops=Forward", _lane);
        _f.AddLevel("max=4 ops=Forward", _lane);
        _f.Store(MainGame.WinIndexKey, winIndex);
        _f.Start();
        _f.Game.OpenLevelFromSelection(level);
        var before = _f.Level;

        // The end panel is switched on by hand in place of a won run, since the button has to be
        // visible to be tapped.
        _f.Ui.EndPanel!.SetActive(true);
        _f.Tap(_f.Ui.EndPanel, "Next_Button");

        Assert.False(_f.Ui.EndPanel.ActiveSelf);
        Assert.Equal(expectedLevel, _f.Game.CurrentSceneIndex);
        Assert.Equal(expectedLevel, _f.Stored(MainGame.CurrentSceneIndexKey));
        Assert.Equal(expectedWin, _f.Game.WinIndex);
        Assert.Equal(expectedWin, _f.Stored(MainGame.WinIndexKey));
        // The game-won flag is written after the last level; in the other cases the key must stay
        // absent, hence -1.
        Assert.Equal(level == 2 ? 1 : -1, _f.Stored(MainGame.WinGameKey));
        Assert.NotSame(before, _f.Level);
        // The old level must be destroyed as well as replaced, or two boards would stand in the
        // scene.
        Assert.True(before!.GameObject.IsDestroyed);
        Assert.Equal(expectedLevel, _f.Level!.CurId);
        Assert.Equal("LEVEL " + (expectedLevel + 1), _f.LabelText(_f.Ui.MainPanel, "Level_text"));
    }

    /// <summary>
    /// Progress and guide counter both start at 2, so the first opening of level 2 raises the
    /// counter to 3. Opening it again, or opening the older level 1, must leave it at 3.
    /// </summary>
    [Fact]
    public void Guide_counter_rises_only_on_the_newest_level_the_first_time()
    {
        for (var i = 0; i < 3; i++)
        {
            _f.AddLevel("max=4 ops=Forward", _lane);
        }

        _f.Store(MainGame.WinIndexKey, 2);
        _f.Store(MainGame.GuideIndexKey, 2);
        _f.Start();

        _f.Game.OpenLevelFromSelection(2);
        Assert.Equal(3, _f.Stored(MainGame.GuideIndexKey));
        _f.Tap(_f.Ui.MainPanel, "ExitBtn");
        _f.Game.OpenLevelFromSelection(2);
        _f.Tap(_f.Ui.MainPanel, "ExitBtn");
        _f.Game.OpenLevelFromSelection(1);

        Assert.Equal(3, _f.Game.GuideIndex);
        Assert.Equal(3, _f.Stored(MainGame.GuideIndexKey));
    }

    [Fact]
    public void Level_buttons_of_the_selection_write_nothing()
    {
        _f.AddLevel("max=4 ops=Forward", _lane);
        _f.AddLevel("max=4 ops=Forward", _lane);
        _f.Store(MainGame.WinIndexKey, 1);
        _f.Store(MainGame.GuideIndexKey, 5);
        _f.Start();

        _f.Tap(_f.Ui.StartPanel, "SelectBtn");
        Assert.True(_f.Ui.SelectLevelPanel!.ActiveSelf);
        Assert.False(_f.Ui.StartPanel!.ActiveSelf);
        _f.Tap(_f.Ui.SelectLevelPanel, "btn_close");
        Assert.False(_f.Ui.SelectLevelPanel.ActiveSelf);
        Assert.True(_f.Ui.StartPanel.ActiveSelf);

        _f.Game.OpenLevelFromSelection(0);

        Assert.Equal(0, _f.Game.CurrentSceneIndex);
        // Opening from the selection changes the current level in memory, while the saved one
        // changes with the Next button. The missing key shows that nothing was saved.
        Assert.Equal(-1, _f.Stored(MainGame.CurrentSceneIndexKey));
        Assert.Equal("LEVEL 1", _f.LabelText(_f.Ui.MainPanel, "Level_text"));
    }

    /// <summary>
    /// The same value is stored for progress and current level. With ids 0 to 2, 99 comes down to 2
    /// and -4 goes up to 0, so the start button still opens an existing level.
    /// </summary>
    [Theory]
    [InlineData(99, 2)]
    [InlineData(-4, 0)]
    public void A_stored_level_outside_the_table_is_clamped(int stored, int opened)
    {
        for (var i = 0; i < 3; i++)
        {
            _f.AddLevel("max=4 ops=Forward", _lane);
        }

        _f.Store(MainGame.WinIndexKey, stored);
        _f.Store(MainGame.CurrentSceneIndexKey, stored);
        _f.Start();

        Assert.Equal(opened, _f.Game.WinIndex);
        Assert.Equal(opened, _f.Game.CurrentSceneIndex);
        _f.Tap(_f.Ui.StartPanel, "StartBtn");
        Assert.Equal(opened, _f.Level!.CurId);
        Assert.Empty(_f.Problems());
    }

    [Theory]
    [InlineData("missing asset")]
    [InlineData("empty table")]
    [InlineData("no board")]
    public void A_level_that_cannot_open_says_so_and_offers_the_way_back(string kind)
    {
        // The empty table needs no case: the fixture writes a table without rows when it is
        // created.
        switch (kind)
        {
            case "missing asset":
                _f.AddMissingLevel();
                break;
            case "no board":
                // A level file that is not a board: no "Player" holder, so the level refuses to open.
                _f.WriteFile("Levels/Broken.scene.json", """{ "version": 1, "roots": [ { "name": "Broken", "components": [ { "type": "SceneSetting" } ] } ] }""");
                _f.AddMissingLevel("Levels/Broken");
                break;
        }

        _f.Start();
        _f.Tap(_f.Ui.StartPanel, "StartBtn");
        var note = _f.Find(_f.Ui.MainPanel, MainGame.UnavailableName);

        Assert.True(_f.Ui.MainPanel!.ActiveSelf);
        Assert.True(note.ActiveSelf);
        Assert.Null(_f.Level);
        Assert.Equal(0, _f.Ui.EmptyList!.ChildCount);
        Assert.Equal(0, _f.Ui.OperatorList!.ChildCount);
        Assert.False(_f.Ui.BlockPanel!.ActiveSelf);

        // The run button starts nothing and leaves nothing blocked; time passes without an idle step.
        _f.Ui.ExecuteBtn!.Press();
        // Twelve seconds outlast the longest idle wait of 10, so an idle step that forgot to check
        // for a missing level would come due here.
        _f.Host.RunSeconds(12);
        Assert.False(_f.Game.IsPlaying);
        Assert.False(_f.Ui.BlockPanel.ActiveSelf);
        // Exceptions alone are ruled out; a level that fails to open may still log an error.
        Assert.DoesNotContain(_f.Host.Messages, m => m.Type == Engine.Logging.LogType.Exception);

        _f.Tap(note, "BackBtn");
        Assert.True(_f.Ui.StartPanel!.ActiveSelf);
        Assert.False(_f.Ui.MainPanel.ActiveSelf);
        Assert.False(note.ActiveSelf);
    }

    [Fact]
    public void Exit_goes_back_to_the_start_screen_and_removes_the_level()
    {
        _f.AddLevel("max=4 ops=Forward", _lane);
        _f.Start();
        _f.Tap(_f.Ui.StartPanel, "StartBtn");
        // The level is kept in a variable because the controller drops its reference on exit, and
        // the test must still see that the object was destroyed.
        var level = _f.Level!;

        _f.Tap(_f.Ui.MainPanel, "ExitBtn");

        Assert.True(_f.Ui.StartPanel!.ActiveSelf);
        Assert.False(_f.Ui.MainPanel!.ActiveSelf);
        Assert.True(level.GameObject.IsDestroyed);
        Assert.Null(_f.Game.CurrentSetting);
        Assert.Equal(0, _f.Ui.EmptyList!.ChildCount);
        Assert.False(_f.Game.IsLoadedScene);
    }

    [Fact]
    public void Idle_animation_plays_on_a_level_and_never_on_the_start_screen_or_during_a_run()
    {
        _f.AddLevel("max=4 ops=Forward", _lane);
        _f.Start();

        // Longer than any idle wait, so a countdown running on the start screen would have expired
        // with no level to animate.
        _f.Host.RunSeconds(11);
        Assert.Null(_f.Level);

        _f.Tap(_f.Ui.StartPanel, "StartBtn");
        var animator = _f.Level!.PlayerAnimator!;
        Assert.True(_f.Host.RunUntil(() => animator.LastTrigger == "IsIdle1", 10.5), "the idle animation plays within 10 s");
        // Once the animation has fired, the countdown holds a new wait between 4 and 10 seconds.
        Assert.InRange(_f.Game.IdleTime, 4f, 10f);

        // While the run flag is up the countdown stands still.
        _f.Game.IsPlaying = true;
        var idle = _f.Game.IdleTime;
        _f.Host.RunSeconds(11);
        Assert.Equal(idle, _f.Game.IdleTime);
        _f.Game.IsPlaying = false;
        _f.Host.Frame();
        Assert.True(_f.Game.IdleTime < idle);
    }

    [Fact]
    public void Guide_button_shows_only_for_a_level_with_its_video_and_plays_it_over_a_blocked_ui()
    {
        // The first level names a clip with no file behind it, the second one that exists. Table
        // entries leave out the .webm extension. Neither plays by itself, so opening a level must
        // not block the UI.
        _f.AddLevel("max=4 ops=Forward", "Videos/NoSuchGuide", false, _lane);
        _f.AddLevel("max=4 ops=Forward", "Videos/Guide", false, _lane);
        _f.WriteFile("Videos/Guide.webm", "not really a video");
        _f.Store(MainGame.WinIndexKey, 1);
        _f.Start();

        _f.Game.OpenLevelFromSelection(0);
        Assert.False(_f.Find(_f.Ui.MainPanel, "GuideBtn").ActiveSelf);
        // Asking for a missing guide must not block the UI, because no video would appear whose
        // close button could free it again.
        _f.Game.PlayGuide(true);
        Assert.False(_f.Ui.BlockPanel!.ActiveSelf);

        _f.Tap(_f.Ui.MainPanel, "ExitBtn");
        _f.Game.OpenLevelFromSelection(1);
        var guide = _f.Find(_f.Ui.MainPanel, "GuideBtn");
        Assert.True(guide.ActiveSelf);
        Assert.False(_f.Ui.BlockPanel.ActiveSelf);

        // The video shows over a blocked UI until the player closes it.
        _f.Tap(guide);
        var video = Stepwise.Game.Extras.VideoImage.Instance!;
        Assert.True(_f.Host.RunUntil(() => video.Root!.ActiveSelf, 5), "the guide video is shown");
        Assert.True(_f.Ui.BlockPanel.ActiveSelf);
        Assert.Same(video.ShownTexture, video.VideoImg!.Texture);
        // Waiting shows that the block does not lift by itself after a few seconds; closing the
        // video is what frees the UI.
        _f.Host.RunSeconds(3);
        Assert.True(_f.Ui.BlockPanel.ActiveSelf);
        _f.Tap(video.Root!, "CloseBtn");
        Assert.False(video.Root!.ActiveSelf);
        Assert.False(_f.Ui.BlockPanel.ActiveSelf);
    }

    /// <summary>
    /// Both levels name the same existing clip, so the decoder's availability is what decides. The
    /// first level waits for the button, the second starts its guide on opening. The decoder is put
    /// into the world before Start so that the scene finds it from the beginning.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Guide_button_shows_only_when_the_video_can_be_played_here(bool decodes)
    {
        _f.AddLevel("max=4 ops=Forward", "Videos/Guide", false, _lane);
        _f.AddLevel("max=4 ops=Forward", "Videos/Guide", true, _lane);
        _f.WriteFile("Videos/Guide.webm", "a clip");
        _f.Store(MainGame.WinIndexKey, 1);
        var decoder = new RecordingVideoDecoder { Available = decodes };
        _f.World.VideoDecoder = decoder;
        _f.Start();

        _f.Game.OpenLevelFromSelection(0);
        Assert.Equal(decodes, _f.Find(_f.Ui.MainPanel, "GuideBtn").ActiveSelf);
        Assert.False(_f.Ui.BlockPanel!.ActiveSelf);
        // Deciding whether to show the button must not open the clip.
        Assert.Empty(decoder.Opened);

        // A guide that plays by itself: shown over a blocked UI when it decodes, else the UI is free at once.
        _f.Tap(_f.Ui.MainPanel, "ExitBtn");
        _f.Game.OpenLevelFromSelection(1);
        _f.Host.RunSeconds(1);
        var video = Stepwise.Game.Extras.VideoImage.Instance!;
        Assert.Equal(decodes, video.Root!.ActiveSelf);
        Assert.Equal(decodes, _f.Ui.BlockPanel.ActiveSelf);
        Assert.Equal(decodes, _f.Find(_f.Ui.MainPanel, "GuideBtn").ActiveSelf);
        // The clip is opened exactly once when it can be decoded. Otherwise it is not opened at
        // all, and the check below expects no logged error for that.
        Assert.Equal(decodes ? ["Videos/Guide"] : [], decoder.Opened);
        Assert.Empty(_f.Problems());
    }

    /// <summary>
    /// Next moves progress and current level from 0 to 1 and saves both. Restart runs the quit
    /// callbacks, which store the play time, and then builds a new host on the same data folder, so
    /// the values checked afterwards come from disk and not from memory.
    /// </summary>
    [Fact]
    public void Leaving_and_coming_back_keeps_progress_and_play_time()
    {
        _f.AddLevel("max=4 ops=Forward", _lane);
        _f.AddLevel("max=4 ops=Forward", _lane);
        _f.Start();
        _f.Tap(_f.Ui.StartPanel, "StartBtn");
        _f.Ui.EndPanel!.SetActive(true);
        _f.Tap(_f.Ui.EndPanel, "Next_Button");
        _f.Host.RunSeconds(3);

        _f.Restart();

        Assert.Equal(1, _f.Game.WinIndex);
        Assert.Equal(1, _f.Game.CurrentSceneIndex);
        Assert.True(_f.World.Settings.GetFloat("GameTimer", 0f) >= 3f, "the play time is stored when the game quits");
        _f.Tap(_f.Ui.StartPanel, "StartBtn");
        Assert.Equal("LEVEL 2", _f.LabelText(_f.Ui.MainPanel, "Level_text"));
    }
}
