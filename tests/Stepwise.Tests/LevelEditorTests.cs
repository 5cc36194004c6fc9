/*
 * Drives the level editor headless through a GameSession, with taps, typed text, dropped files and
 * keys, and checks what the player would see against the design held in memory. A test opens the
 * editor from the start screen, edits the board, then steps the host until the search has filled
 * in the verdict. Expected verdicts are computed separately with LevelVerdict.Of. Sessions of one
 * test share its temporary folder, which is how a second session finds what the first one saved.
 */
using Stepwise.Engine.Input;
using Stepwise.Engine.Logging;
using Stepwise.Engine.Maths;
using Stepwise.Engine.Rendering;
using Stepwise.Engine.Scene;
using Stepwise.Game.Authoring;
using Stepwise.Game.Game;

namespace Stepwise.Tests;

/// <summary>The level editor played headless through the real UI: taps on its buttons and its board, and keys.</summary>
[Collection(GameCollection.Name)]
public sealed class LevelEditorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each test starts with an empty folder and its
    /// first save is level 1.
    /// </summary>
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("stepwise-editor-");

    public void Dispose() => _data.Delete(recursive: true);

    private static MadeLevelsHub Hub(GameSession s) => s.World.FindComponent<MadeLevelsHub>()!;

    /// <summary>
    /// Leaves the session with the editor open and the start panel hidden, the state the helpers
    /// below expect.
    /// </summary>
    private static LevelEditorScreen OpenEditor(GameSession s)
    {
        s.Tap(s.Ui.StartPanel, "MakeLevelBtn");
        var editor = Hub(s).Editor!;
        Assert.True(editor.IsOpen, "the editor opens from the start screen");
        Assert.False(s.Ui.StartPanel!.ActiveSelf);
        return editor;
    }

    private static GameObject EditorButton(GameSession s, string path) => s.Find(s.Ui.GameObject, "LevelEditor/" + path);

    // Where a grid place of the editor's board is on the screen, through the play camera.
    private static Vec2 CellOnScreen(GameSession s, Vec3i cell)
    {
        // Aims half a unit above the cell's position, so cell (4, 1, 2) is tapped at the
        // projection of (4, 1.5, 2). The camera is looked up on each call, so the point follows
        // the current view.
        var p = Camera.MainOf(s.World)!.WorldToScreenPoint(new Vec3(cell.X, cell.Y + 0.5f, cell.Z));
        return new Vec2(p.X, p.Y);
    }

    /// <summary>
    /// The cursor check makes a tap that lands on a neighbouring cell fail here, not later as a
    /// puzzling difference in the design.
    /// </summary>
    private static void TapCell(GameSession s, LevelEditorScreen editor, Vec3i cell)
    {
        s.Host.Tap(CellOnScreen(s, cell));
        s.Host.RunSeconds(0.1);
        Assert.Equal(cell, editor.Cursor);
    }

    /// <summary>
    /// Returns at once if a verdict is already there, so a call after an edit relies on that edit
    /// having cleared the old one.
    /// </summary>
    private static LevelVerdict AwaitVerdict(GameSession s, LevelEditorScreen editor)
    {
        Assert.True(s.Host.RunUntil(() => editor.Verdict is not null, 600), "the verdict comes within the search's time cap");
        return editor.Verdict!;
    }

    [Fact]
    public void A_board_of_every_kind_built_by_taps_and_keys_gets_the_checkers_verdict_and_plays_to_a_win()
    {
        using var s = new GameSession(_data.FullName);
        var editor = OpenEditor(s);

        // Clear the starter board with the eraser, by taps.
        s.Tap(EditorButton(s, "Dock/Tool8"));
        // The eraser is the choice with no tile kind, hence null.
        Assert.Null(editor.Tool);
        // Loops over a copy, because each tap removes a tile from the list being read.
        foreach (var t in editor.Editing.Design.Tiles.ToArray())
        {
            TapCell(s, editor, t.Position);
        }

        Assert.Empty(editor.Editing.Design.Tiles);
        Assert.Equal(VerdictKind.NotPlayable, AwaitVerdict(s, editor).Kind);

        // start → plus → gate(1) → teleporter … end → floor → goal, facing east, by taps on the board.
        void Put(int tool, int x, int z)
        {
            // The tool is picked before the cell is tapped, since the tap applies whichever tool
            // is current. Tiles all go in at height 1.
            s.Tap(EditorButton(s, "Dock/Tool" + tool));
            TapCell(s, editor, new Vec3i(x, 1, z));
        }

        // The route takes five moves: (2,2) to the plus at x 3, the gate at 4 and the teleporter
        // at 5, which leads to (8,5), then 9 and the goal at 10. Tool 6 at (2,5) lies off the
        // route and is there so that every tile kind is on the board.
        Put(1, 2, 2);
        Put(5, 3, 2);
        Put(7, 4, 2);
        Put(3, 5, 2);
        Put(4, 8, 5);
        Put(0, 9, 5);
        Put(2, 10, 5);
        Put(6, 2, 5);
        s.Tap(EditorButton(s, "Dock/TurnBtn"));

        // The gate opens at 1 by default, which would drop the explorer after the plus: make it 2 with the number stepper.
        s.Tap(EditorButton(s, "Dock/Tool7"));
        // Tapping the gate again puts the cursor back on it, and the stepper changes the tile
        // under the cursor.
        TapCell(s, editor, new Vec3i(4, 1, 2));
        s.Tap(EditorButton(s, "Dock/NumberUp"));

        // A floor one height up, off the path, by the keys: cursor, Page Up, pick 1, Space.
        s.Host.PressKey(Key.Up);
        // From the gate at (4,1,2), Up moves the cursor to (4,1,3) and Page Up to (4,2,3), where
        // Space places the floor.
        s.Host.PressKey(Key.PageUp);
        s.Host.PressKey(Key.D1);
        s.Host.PressKey(Key.Space);
        s.Host.Frame();

        var design = editor.Editing.Design;
        Assert.Equal(90, design.Facing);
        Assert.Equal(new Tile(TileKind.Gate, new Vec3i(4, 1, 2), 2), design.TileAt(new Vec3i(4, 1, 2)));
        Assert.Equal(new Tile(TileKind.Floor, new Vec3i(4, 2, 3)), design.TileAt(new Vec3i(4, 2, 3)));
        Assert.Equal(8, Enum.GetValues<TileKind>().Count(k => design.Tiles.Any(t => t.Kind == k)));

        var shown = AwaitVerdict(s, editor);
        // Checks a copy with the default budget, independently of the editor's own search, so
        // equality shows that the editor reports the checker's result.
        var checker = LevelVerdict.Of(s.World, design.Clone(), LevelVerdict.DefaultBudget);
        Assert.Equal(checker, shown);
        Assert.Equal(VerdictKind.Solvable, shown.Kind);
        Assert.Equal("Solvable: the shortest program uses 5 slots", shown.Text);
        Assert.Equal(shown.Text, s.Label(s.Ui.GameObject, "LevelEditor/Verdict"));

        // Undo and redo walk the same edits back and forth.
        var before = design.Clone();
        // The last edit was the floor placed by Space, so a single undo must take away just that
        // tile.
        s.Tap(EditorButton(s, "TopBar/UndoBtn"));
        Assert.Null(editor.Editing.Design.TileAt(new Vec3i(4, 2, 3)));
        s.Tap(EditorButton(s, "TopBar/RedoBtn"));
        // The design is read from the editor again and compared by content, so the check holds
        // even if undo and redo swap the object.
        Assert.True(editor.Editing.Design.SameAs(before));

        // Try it: the board plays as the game plays it, and one button brings the editor back.
        s.Tap(EditorButton(s, "TopBar/TryBtn"));
        Assert.False(editor.IsOpen);
        PlayThroughTests.WaitForLevelScreen(s, "try-out");
        s.DragProgram([OperatorType.Forward, OperatorType.Forward, OperatorType.Forward, OperatorType.Forward, OperatorType.Forward]);
        s.Tap(s.Ui.ExecuteBtn!.GameObject);
        Assert.True(s.Host.RunUntil(() => s.Ui.EndPanel!.ActiveSelf, 300), "the try-out is won");
        // The win panel can show while the run is still playing, so the run must end before Next
        // is tapped.
        Assert.True(s.Host.RunUntil(() => !s.Game.IsPlaying, 30), "the won run ends");
        s.Tap(s.Ui.EndPanel!, "Next_Button");
        Assert.True(editor.IsOpen, "Next after a try-out comes back to the editor");
        Assert.True(editor.Editing.Design.SameAs(before), "the design is kept through the try-out");
        Assert.DoesNotContain(s.Host.Messages, m => m.Type is LogType.Exception or LogType.Error);
    }

    [Fact]
    public void The_editor_speaks_the_language_chosen_and_switches_with_it()
    {
        using var s = new GameSession(_data.FullName);
        var editor = OpenEditor(s);
        // With the verdict already shown in English, the later label check proves that existing
        // text is translated too, not only text made after the switch.
        AwaitVerdict(s, editor);
        Assert.Equal("Save", s.Label(s.Ui.GameObject, "LevelEditor/TopBar/SaveBtn/Text"));
        Assert.True(s.World.Texts.Use("zh"));
        s.Host.Frame();
        Assert.Equal("保存", s.Label(s.Ui.GameObject, "LevelEditor/TopBar/SaveBtn/Text"));
        Assert.Equal("能过关：最短的程序用 2 格", s.Label(s.Ui.GameObject, "LevelEditor/Verdict"));
        Assert.Equal("地板", s.Label(s.Ui.GameObject, "LevelEditor/Dock/Tool0/Text"));
        s.Tap(EditorButton(s, "TopBar/SaveBtn"));
        Assert.Equal("已保存到“我的关卡”，第 1 关。", editor.Message);
    }

    [Fact]
    public void Saved_and_exported_levels_come_back_the_same_and_my_levels_plays_them_after_a_restart()
    {
        string exported;
        LevelDesign made;
        LevelVerdict verdict;
        // The block ends the first session before another opens on the same folder, so the second
        // can only know what was written to disk.
        using (var s = new GameSession(_data.FullName))
        {
            var editor = OpenEditor(s);
            s.Tap(EditorButton(s, "TopBar/TitleBtn"));
            s.Host.Input.Type("Hop");
            s.Host.Frame();
            s.Host.PressKey(Key.Enter);
            s.Host.Frame();
            Assert.Equal("Hop", editor.Editing.Design.Title);
            verdict = AwaitVerdict(s, editor);
            made = editor.Editing.Design.Clone();

            s.Tap(EditorButton(s, "TopBar/SaveBtn"));
            Assert.Equal("Saved in My levels as level 1.", editor.Message);
            s.Tap(EditorButton(s, "TopBar/ExportBtn"));
            Assert.StartsWith("Exported to ", editor.Message, StringComparison.Ordinal);
            // The path is whatever follows the prefix, so the message must end with the bare path.
            exported = editor.Message["Exported to ".Length..];
            Assert.StartsWith(_data.FullName, exported, StringComparison.Ordinal);
            s.Tap(EditorButton(s, "TopBar/HomeBtn"));
            Assert.True(s.Ui.StartPanel!.ActiveSelf);
            s.Quit();
        }

        var back = Assert.Single(LevelFile.ReadFile(exported).Levels);
        Assert.True(back.SameAs(made));

        // After a restart the level is in My levels, and dropping the exported file imports it again.
        using var again = new GameSession(_data.FullName);
        again.Host.Input.Drop(exported);
        again.Host.Frame();
        // An import is added even when an equal level exists: the saved one is level 1 and this
        // copy becomes level 2.
        Assert.Equal("Imported the level \"Hop\" into My levels (level 2).", Hub(again).Notice);
        again.Tap(again.Ui.StartPanel, "SelectBtn");
        again.Tap(again.Ui.SelectLevelPanel, "MyLevelsBtn");
        var levels = Hub(again).Levels!;
        Assert.True(levels.IsOpen);
        var mine = Assert.Single(levels.Sets);
        Assert.Equal(2, mine.Pack.Levels.Count);
        Assert.All(mine.Pack.Levels, l => Assert.True(l.SameAs(made)));
        // Level 2 went through export and import, so an equal verdict shows that nothing affecting
        // the solution was lost.
        Assert.Equal(verdict, LevelVerdict.Of(again.World, mine.Pack.Levels[1], LevelVerdict.DefaultBudget));
        again.Tap(again.Ui.GameObject, "MadeLevelsPanel/Sets/Level0_0");
        PlayThroughTests.WaitForLevelScreen(again, "my level 1");
        Assert.Equal(made.Slots, again.Game.CurrentSetting!.MaxStep);

        // A bad file dropped on the window is refused with one line, and nothing is written.
        var bad = Path.Combine(_data.FullName, "photo.png");
        File.WriteAllBytes(bad, [0x89, 0x50, 0x4E, 0x47, 0, 1, 2]);
        again.Host.Input.Drop(bad);
        again.Host.Frame();
        Assert.Equal("Not imported: photo.png: it is not a level file (not text)", Hub(again).Notice);
        // A new MadeLevels reads the folder itself, so the count of 2 reflects the disk and not
        // the session's memory.
        Assert.Equal(2, new MadeLevels(_data.FullName).MyLevels().Levels.Count);
    }
}
