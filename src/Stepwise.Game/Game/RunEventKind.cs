namespace Stepwise.Game.Game;

/// <summary>The moments of a timed run that <see cref="RunEvent"/> reports.</summary>
public enum RunEventKind
{
    /// <summary>The run starts; nothing has been carried out yet.</summary>
    Started,

    /// <summary>The run begins step <see cref="RunEvent.Index"/> of its list.</summary>
    Step,

    /// <summary>A check gave <see cref="RunEvent.Result"/> at step <see cref="RunEvent.Index"/> (the last step for the end of the program, −1 for an empty one); the finish handler runs next.</summary>
    Result,
}
