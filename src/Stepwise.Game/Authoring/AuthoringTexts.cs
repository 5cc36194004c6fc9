namespace Stepwise.Game.Authoring;

/// <summary>Every text the screens of made levels show, in one place.</summary>
internal static class AuthoringTexts
{
    public const string MakeLevel = "Make a level";
    public const string MyLevels = "My levels";
    public const string Home = "Home";
    public const string Undo = "Undo";
    public const string Redo = "Redo";
    public const string Save = "Save";
    public const string Export = "Export";
    public const string Try = "Try it";
    public const string Back = "Back";
    public const string Turn = "Turn start";
    public const string Erase = "Erase";
    public const string Checking = "Checking…";
    public const string TitlePrompt = "Title: ";
    public const string NoTitle = "(tap to name the level)";
    public const string Height = "Height";
    public const string Number = "Number";
    public const string Slots = "Slots";
    public const string Blocks = "Blocks";
    public const string NoMadeLevels = "No levels yet: make one, or drop a level file on the window.";
    public const string EditorKeys = "Arrows move · PgUp/PgDn height · Space places · Del erases · 1–9 pick · Ctrl+Z/Y undo/redo";

    public static readonly string[] TileNames = ["Floor", "Start", "Goal", "Teleporter", "Teleport end", "Plus", "Minus", "Gate"];

    public static readonly string[] BlockNames = ["Forward", "Back", "Right", "Left", "Loop"];
}
