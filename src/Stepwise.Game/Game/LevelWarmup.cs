using System.Diagnostics;

namespace Stepwise.Game.Game;

/// <summary>
/// Opens the level the player goes on with once, out of sight, while the start screen shows, and
/// throws it away. The first level opened in a process otherwise pays for reading the models,
/// building the tile labels and compiling that code, and the player would feel it on the tap. The
/// hint search is run once on it for the same reason.
/// Does nothing when a level is already open; removes itself when done.
/// </summary>
public sealed class LevelWarmup : Component
{
    /// <summary>Frames of start screen before the warm-up, so the first frames are drawn at once.</summary>
    public const int DelayFrames = 10;

    private static readonly TimeSpan _hintWarmupBudget = TimeSpan.FromMilliseconds(20);

    private int _frames;

    /// <summary>How long the warm-up took (ms); NaN until it ran.</summary>
    public double Milliseconds { get; private set; } = double.NaN;

    /// <summary>True once the warm-up has run or was found not needed.</summary>
    public bool Done { get; private set; }

    protected override void Update()
    {
        if (Done || ++_frames < DelayFrames)
        {
            return;
        }

        Done = true;
        if (MainGame.Instance is { IsLoadedScene: false, IsPlaying: false } game
            && game.Scenes.TryGetValue(game.CurrentSceneIndex, out var record))
        {
            var clock = Stopwatch.StartNew();
            Warm(game, record);
            Milliseconds = clock.Elapsed.TotalMilliseconds;
        }

        GameObject.Destroy(GameObject);
    }

    private static void Warm(MainGame game, Data.SceneConfig record)
    {
        if (game.LoadScene(record, report: false) is not { } template || template.GetComponent<SceneSetting>() is null)
        {
            // The player hears about a level that does not open when opening it.
            return;
        }

        // Opened as the game opens a level, then hidden before anything is drawn.
        var copy = MainGame.Instantiate2(template, null);
        var setting = copy.GetComponent<SceneSetting>()!;
        if (setting.InitializeQuietly(game.CurrentSceneIndex) && setting.Player is { } player
            && LevelBoard.Of(setting, player.Transform.LocalPosition, player.Transform.LocalEulerAngles.Y) is { } board)
        {
            // The hint search is compiled here too, on a short search, so a child's first hint costs what later ones do.
            _ = ShortestProgram.Hint(board, [], _hintWarmupBudget);

            // And the dry run that checks a hint, with a check that says nothing (no log lines).
            var pos = player.Transform.LocalPosition;
            _ = RunRules.DryRun(setting.Grid.Copy(), [OperatorStep.Of(OperatorType.TrunRight)], static (_, _, _, _, _) => ResultState.None, ref pos, player.Transform.LocalEulerAngles.Y);
        }

        copy.SetActive(false);
        GameObject.Destroy(copy);
    }
}
