namespace Stepwise.Game.Authoring;

/// <summary>What a tile of a made level is. Each kind maps onto one of the game's node names.</summary>
public enum TileKind
{
    /// <summary>Plain floor; placed one height above a neighbour it stands in the way.</summary>
    Floor,
    Start,
    Goal,

    /// <summary>A teleporter that sends the explorer to the other end of the pair.</summary>
    TeleporterIn,

    /// <summary>The end of the pair where the explorer arrives.</summary>
    TeleporterOut,

    /// <summary>Adds its value to the counter.</summary>
    Plus,

    /// <summary>Takes its value from the counter.</summary>
    Minus,

    /// <summary>Opens (lets the explorer fall through) while the counter equals its value.</summary>
    Gate,
}
