namespace Stepwise.Game.Game;

/// <summary>The blocks a program is made of. The misspelt names are the game's own and are kept on purpose.</summary>
public enum OperatorType
{
    Forward = 0,
    Back = 1,
    TrunRight = 2,
    TrunLelt = 3,
    Loop = 4,

    /// <summary>The star block: runs the whole "My block" strip where it stands. Appended, so every stored number stays.</summary>
    Call = 5,
}
