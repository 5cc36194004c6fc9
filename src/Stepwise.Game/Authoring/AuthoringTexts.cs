/*
 * Holds the language-table keys for the made-level screens as named constants, so a mistyped name
 * fails to compile instead of going unnoticed in a string; the lists at the end group the names of
 * tiles and blocks.
 */
namespace Stepwise.Game.Authoring;

/// <summary>The keys of every text the screens of made levels show; the texts are in the language tables.</summary>
internal static class AuthoringTexts
{
    public const string MakeLevel = "made.make";
    public const string MyLevels = "made.mine";
    public const string Home = "made.home";
    public const string Undo = "made.undo";
    public const string Redo = "made.redo";
    public const string Save = "made.save";
    public const string Export = "made.export";
    public const string Try = "made.try";
    public const string Back = "made.back";
    public const string Turn = "made.turn";
    public const string Erase = "made.erase";
    public const string Checking = "made.checking";
    public const string Title = "made.title";
    public const string NoTitle = "made.no_title";
    public const string Height = "made.height";
    public const string Number = "made.number";
    public const string Slots = "made.slots";
    public const string Blocks = "made.blocks";
    public const string EditorKeys = "made.keys";
    public const string Place = "made.place";
    public const string Empty = "made.empty";
    /// <summary>
    /// The verdict keys share the "made.verdict." prefix, but a key does not always follow its
    /// constant's name: SolvableLoop is "made.verdict.loop". Search the tables by the string, not
    /// by the name.
    /// </summary>
    public const string Solvable = "made.verdict.solvable";
    public const string SolvableOne = "made.verdict.solvable_one";
    public const string SolvableLoop = "made.verdict.loop";
    public const string Unsolvable = "made.verdict.unsolvable";
    public const string Unfinished = "made.verdict.unfinished";
    public const string NotLevel = "made.verdict.not_level";
    public const string Saved = "made.saved";
    public const string NotSaved = "made.not_saved";
    public const string Exported = "made.exported";
    public const string NotExported = "made.not_exported";
    public const string NotReady = "made.not_ready";
    public const string SetLine = "made.set";
    public const string NoMadeLevels = "made.none";
    public const string LeftOut = "made.left_out";
    public const string ImportedLevel = "made.imported_level";
    public const string ImportedPack = "made.imported_pack";
    public const string NotImported = "made.not_imported";

    /// <summary>
    /// Order matters to code that picks a name by position: floor is 0, start 1, and gate, the
    /// last, 7. Readonly fixes the array, not its elements, so callers must not write to it.
    /// </summary>
    public static readonly string[] TileNames =
        ["made.tile.floor", "made.tile.start", "made.tile.goal", "made.tile.teleporter", "made.tile.teleporter_end", "made.tile.plus", "made.tile.minus", "made.tile.gate"];

    /// <summary>
    /// Positions run from 0 for forward to 4 for loop, and right comes before left. A new name
    /// added anywhere but the end shifts those after it.
    /// </summary>
    public static readonly string[] BlockNames = ["made.block.forward", "made.block.back", "made.block.right", "made.block.left", "made.block.loop"];
}
