namespace Stepwise.Game.Game;

/// <summary>
/// The keys of the texts the game's code writes into labels (labels of the scene files name their
/// keys themselves). Every one is in every language's table under assets/Resources/Texts.
/// </summary>
public static class TextKeys
{
    /// <summary>The level screen's title, "LEVEL {0}" with the level's number.</summary>
    public const string LevelTitle = "level.title";

    /// <summary>The level selection's title on a page without a chapter title, "Choose a level".</summary>
    public const string LevelsTitle = "levels.title";

    /// <summary>The level selection's title of a chapter's page: "Chapter {0}: {1}" with its number and title.</summary>
    public const string LevelsChapter = "levels.chapter";

    /// <summary>A chapter's progress under its page, "{0} of {1} won".</summary>
    public const string LevelsChapterWon = "levels.chapter_won";

    /// <summary>The level screen's message when level {0} cannot be opened.</summary>
    public const string LevelUnavailable = "level.unavailable";

    /// <summary>The win panel's level line, "Level {0}".</summary>
    public const string WinLevel = "win.level";

    /// <summary>The play-time clock under an hour: minutes, seconds, hundredths.</summary>
    public const string ClockShort = "clock.short";

    /// <summary>The play-time clock from an hour on: hours, minutes, seconds, hundredths.</summary>
    public const string ClockLong = "clock.long";

    /// <summary>The speed button, "{0}×".</summary>
    public const string RunSpeed = "run.speed";

    public const string RunPause = "run.pause";

    /// <summary>The pause button while paused.</summary>
    public const string RunGo = "run.go";

    /// <summary>The lap badge of a running loop, "{0} of {1}".</summary>
    public const string RunLap = "run.lap";

    /// <summary>The start screen's notice: the progress file was damaged, its backup used, the file kept as {0}.</summary>
    public const string NoticeBackupKept = "notice.backup_kept";

    /// <summary>The progress file was damaged, no backup: started again, the file kept as {0}.</summary>
    public const string NoticeRestartKept = "notice.restart_kept";

    /// <summary>The backup was used, but the damaged file {0} could not be moved: nothing is stored.</summary>
    public const string NoticeBackupInTheWay = "notice.backup_in_the_way";

    /// <summary>Started again, and the damaged file {0} could not be moved: nothing is stored.</summary>
    public const string NoticeRestartInTheWay = "notice.restart_in_the_way";

    /// <summary>The failure panel's first line when nothing better is known (also its line in the scene).</summary>
    public const string FailHint = "fail.hint";

    public const string FailOffTheEdge = "fail.off_edge";

    public const string FailBumped = "fail.bumped";

    public const string FailOutOfSteps = "fail.out_of_steps";

    public const string FailThroughGate = "fail.through_gate";

    public const string FailEmptyProgram = "fail.empty";

    /// <summary>Where a run failed, "at step {0}".</summary>
    public const string FailAtStep = "fail.at_step";

    /// <summary>Where a run ran out of steps, "after step {0}".</summary>
    public const string FailAfterStep = "fail.after_step";

    /// <summary>The win panel's slot line when one slot was the shortest.</summary>
    public const string WinSlotsBestOne = "win.slots_best_one";

    /// <summary>The win panel's slot line when {0} slots were the shortest.</summary>
    public const string WinSlotsBest = "win.slots_best";

    /// <summary>The win panel's slot line: {0} slots used, the shortest uses {1}.</summary>
    public const string WinSlotsMore = "win.slots_more";
}
