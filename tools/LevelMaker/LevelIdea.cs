namespace Stepwise.LevelMaker;

/// <summary>An idea a level can be meant to need, as its source's "needs:" line names it.</summary>
public enum LevelIdea
{
    /// <summary>A loop block.</summary>
    Loop,

    /// <summary>The star block that runs "My block".</summary>
    Routine,

    /// <summary>A teleporter on the way.</summary>
    Teleporter,

    /// <summary>A counter tile on the way.</summary>
    Counter,

    /// <summary>A gate that a count opens or closes.</summary>
    Gate,
}
